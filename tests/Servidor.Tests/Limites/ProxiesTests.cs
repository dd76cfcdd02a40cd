using System.Net.WebSockets;
using Pruebas.Compartidas;

namespace Servidor.Tests.Limites;

// A reverse proxy on loopback in front of the server: who the player is, as the proxy forwards it.
public class ProxiesTests
{
    [Theory]
    // The proxy is trusted: each forwarded client has its own allowance.
    [InlineData("127.0.0.1", "203.0.113.7 203.0.113.7 203.0.113.8 203.0.113.7", "200 200 200 429")]
    // Nobody is trusted: the header is ignored and everyone is the proxy.
    [InlineData(null, "203.0.113.7 203.0.113.7 203.0.113.8 203.0.113.7", "200 200 429 429")]
    [InlineData("10.0.0.0/8", "203.0.113.7 203.0.113.7 203.0.113.8 203.0.113.7", "200 200 429 429")]
    // One IPv6 /64 is one subscriber.
    [InlineData("127.0.0.1,::1", "2001:db8:1:2::5 2001:db8:1:2:ffff::9 2001:db8:1:3::1 2001:db8:1:2::7", "200 200 200 429")]
    public async Task Las_cuentas_nuevas_por_direccion_cuentan_al_cliente_que_nombra_el_proxy(string? proxies, string clientes, string esperado)
    {
        await using var prueba = await ServidorLocal.Iniciar(o => (o.Proxies, o.CuentasPorMinuto) = (proxies, 2));
        var estados = new List<int>();
        var i = 0;
        foreach (var cliente in clientes.Split(' '))
            estados.Add((await prueba.Post("/cuenta", $"{{\"apodo\":\"Tras{i++}\"}}", reenviado: cliente)).status);
        Assert.Equal(esperado, string.Join(' ', estados));
    }

    [Fact]
    public async Task Las_conexiones_por_direccion_cuentan_a_cada_cliente_del_proxy_y_no_al_proxy()
    {
        await using var prueba = await ServidorLocal.Iniciar(o => (o.Proxies, o.ConexionesPorDireccion, o.CuentasPorMinuto) = ("127.0.0.1", 2, 0));
        var abiertas = new List<ClienteCrudo>();
        // Four players through one proxy: more connections from loopback than the cap.
        foreach (var cliente in new[] { "198.51.100.1", "198.51.100.2", "198.51.100.3", "198.51.100.3" })
        {
            var (token, _) = await prueba.Cuenta("Tras" + abiertas.Count);
            var c = await prueba.Conectar(token, "NUEVA", reenviado: cliente);
            Assert.Equal("estado", (await c.Recibir())!.Value.S("t"));
            abiertas.Add(c);
        }
        var (otro, _) = await prueba.Cuenta("Tercera");
        var e = await Assert.ThrowsAsync<WebSocketException>(() => prueba.Conectar(otro, "NUEVA", reenviado: "198.51.100.3"));
        Assert.Contains("429", e.Message);
        foreach (var c in abiertas) await c.DisposeAsync();
    }
}
