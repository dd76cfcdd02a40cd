using System.Diagnostics;
using Pruebas.Compartidas;

namespace Servidor.Tests.Nodos;

[Collection(ColeccionCluster.Nombre)]
public class SaludTests
{
    [Fact]
    public async Task Salud_dice_listo_y_el_panel_solo_se_ve_en_su_puerto_local()
    {
        var panel = global::Servidor.Nodos.Puertos.Libre();
        await using var prueba = await ServidorLocal.Iniciar(o => o.Panel = panel);
        using var listo = await prueba.Get("salud");
        Assert.Equal((200, "listo"), ((int)listo.StatusCode, await listo.Content.ReadAsStringAsync()));
        using var vivo = await prueba.Get("salud/vivo");
        Assert.Equal(200, (int)vivo.StatusCode);
        // The dashboard shows the cluster's insides: not on the players' address.
        using var fuera = await prueba.Get("panel/");
        Assert.Equal(404, (int)fuera.StatusCode);
        using var http = new HttpClient();
        using var dentro = await http.GetAsync($"http://127.0.0.1:{panel}/panel/");
        Assert.Equal(200, (int)dentro.StatusCode);
        // A page of another site whose name it pointed at 127.0.0.1 asks with that name.
        using var ajeno = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{panel}/panel/");
        ajeno.Headers.Host = $"atacante.example:{panel}";
        using var rebotado = await http.SendAsync(ajeno);
        Assert.Equal(404, (int)rebotado.StatusCode);
    }

    // Polls /salud until it answers as asked; returns the body and how long it took.
    static async Task<(string cuerpo, TimeSpan tardo)> Hasta(ServidorLocal nodo, int estado, TimeSpan plazo)
    {
        var reloj = Stopwatch.StartNew();
        var ultimo = "";
        while (reloj.Elapsed < plazo)
        {
            using var r = await nodo.Get("salud");
            ultimo = $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}";
            if ((int)r.StatusCode == estado) return (ultimo[4..], reloj.Elapsed);
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"/salud never answered {estado} within {plazo}; last: {ultimo}");
    }

    // Frozen (its port accepts, nothing answers) or killed and started again empty.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Redis_que_no_responde_da_503_nombrandolo_y_al_volver_200(bool congelado)
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        await using var nodo = await ClusterTests.Nodo(redis, pg.Direccion(pg.NuevaBase()), clave.Ruta);
        await Hasta(nodo, 200, ServidorLocal.Paciencia);
        if (congelado) redis.Congelar();
        else redis.Parar();
        try
        {
            var (cuerpo, tardo) = await Hasta(nodo, 503, TimeSpan.FromSeconds(15));
            Assert.Equal("no listo: redis", cuerpo);
            Assert.True(tardo < TimeSpan.FromSeconds(5), $"took {tardo}");
            // Liveness asks nothing of the other parts: a restart would not bring Redis back.
            using var vivo = await nodo.Get("salud/vivo");
            Assert.Equal(200, (int)vivo.StatusCode);
        }
        finally
        {
            if (congelado) redis.Seguir();
            else await redis.Volver();
        }
        Assert.Equal("listo", (await Hasta(nodo, 200, TimeSpan.FromSeconds(30))).cuerpo);
    }

    [Fact]
    public async Task PostgreSQL_parado_da_503_nombrando_las_cuentas_y_al_volver_200()
    {
        // A server of its own: this one is stopped and started again.
        var pg = PostgresPrueba.Iniciar();
        try
        {
            await using var nodo = await ServidorLocal.Iniciar(datos: pg.Direccion(pg.NuevaBase()));
            await Hasta(nodo, 200, ServidorLocal.Paciencia);
            pg.Apagar();
            var (cuerpo, tardo) = await Hasta(nodo, 503, TimeSpan.FromSeconds(15));
            Assert.Equal("no listo: cuentas", cuerpo);
            Assert.True(tardo < TimeSpan.FromSeconds(5), $"took {tardo}");
            pg.Encender();
            Assert.Equal("listo", (await Hasta(nodo, 200, TimeSpan.FromSeconds(30))).cuerpo);
        }
        finally
        {
            pg.Detener();
        }
    }
}

