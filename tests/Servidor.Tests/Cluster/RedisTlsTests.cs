using Pruebas.Compartidas;
using Servidor.Cluster;
using Servidor.Tests.Nodos;
using StackExchange.Redis;

namespace Servidor.Tests.Cluster;

// The cluster's Redis behind a password and TLS: a node reaches it only when the address names the password
// and a way to trust its certificate (the operator's CA, or the certificate's own fingerprint).
[Collection(ColeccionCluster.Nombre)]
public class RedisTlsTests
{
    const string Clave = "s3creto-de-redis";

    public enum Forma { Ca, Huella, CaAjena, HuellaAjena, SinConfianza, ClaveMala, SinClave }

    [Theory]
    [InlineData(Forma.Ca, true)]
    [InlineData(Forma.Huella, true)]
    [InlineData(Forma.CaAjena, false)]
    [InlineData(Forma.HuellaAjena, false)]
    [InlineData(Forma.SinConfianza, false)]
    [InlineData(Forma.ClaveMala, false)]
    [InlineData(Forma.SinClave, false)]
    public async Task Solo_entra_quien_tiene_la_clave_y_confia_en_el_certificado(Forma forma, bool entra)
    {
        await using var redis = await RedisPrueba.IniciarTls(Clave);
        await using var ajeno = forma == Forma.CaAjena ? await RedisPrueba.IniciarTls(Clave) : null;
        var url = forma switch
        {
            Forma.CaAjena => $"rediss://:{Clave}@127.0.0.1:{redis.Puerto}?ca={Uri.EscapeDataString(ajeno!.Ca)}",
            Forma.Ca => $"rediss://:{Clave}@127.0.0.1:{redis.Puerto}?ca={Uri.EscapeDataString(redis.Ca)}",
            Forma.Huella => $"rediss://:{Clave}@127.0.0.1:{redis.Puerto}#sha256={redis.Huella}",
            Forma.HuellaAjena => $"rediss://:{Clave}@127.0.0.1:{redis.Puerto}#sha256={new string('a', 64)}",
            Forma.SinConfianza => $"rediss://:{Clave}@127.0.0.1:{redis.Puerto}",
            Forma.ClaveMala => $"rediss://:otra@127.0.0.1:{redis.Puerto}?ca={Uri.EscapeDataString(redis.Ca)}",
            _ => $"rediss://127.0.0.1:{redis.Puerto}?ca={Uri.EscapeDataString(redis.Ca)}",
        };
        var opciones = DireccionRedis.Leer(url);
        opciones.ConnectTimeout = 3000;
        opciones.ConnectRetry = 1;
        await using var conexion = await ConnectionMultiplexer.ConnectAsync(opciones);
        var respuesta = conexion.IsConnected ? await conexion.GetDatabase().PingAsync().ContinueWith(t => t.IsCompletedSuccessfully) : false;
        Assert.Equal(entra, respuesta);
    }

    [Theory]
    [InlineData("http://127.0.0.1:6379", "--cluster espera")]
    [InlineData("redis://:s3creto@127.0.0.1:6379?ca=/etc/ca.pem", "son para rediss://")]
    [InlineData("redis://:s3creto@127.0.0.1:6379#sha256=00", "64 cifras")]
    [InlineData("rediss://:s3creto@127.0.0.1:6379?otra=1", "solo admite ?ca=")]
    [InlineData("rediss://:s3creto@127.0.0.1:6379/x", "es un número")]
    [InlineData("rediss://:s3creto@127.0.0.1:6379?ca=/no/existe.pem", "no se pudo leer la CA")]
    public void Una_direccion_mala_se_rechaza_sin_repetir_la_clave(string url, string dice)
    {
        var e = Assert.Throws<InvalidOperationException>(() => DireccionRedis.Leer(url));
        Assert.Contains(dice, e.Message);
        Assert.DoesNotContain("s3creto", e.Message);
    }

    // The README's form: password and CA in the address, given by environment.
    [Fact]
    public async Task Un_nodo_juega_sobre_redis_con_clave_y_tls()
    {
        await using var redis = await RedisPrueba.IniciarTls(Clave);
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        await using var nodo = await ServidorLocal.Iniciar(o => (o.Cluster, o.PuertoSilo, o.ClaveCluster) =
            ($"rediss://:{Clave}@127.0.0.1:{redis.Puerto}?ca={Uri.EscapeDataString(redis.Ca)}", global::Servidor.Nodos.Puertos.Libre(), clave.Ruta),
            pg.Direccion(pg.NuevaBase()));
        var (ta, _) = await nodo.Cuenta("Tulia");
        var (tb, _) = await nodo.Cuenta("Brisa");
        await using var sala = await nodo.Conectar(ta, "NUEVA");
        var codigo = (await sala.Estado()).S("mesa");
        // Joining by code reads the room from Redis.
        await using var otra = await nodo.Conectar(tb, codigo);
        Assert.Equal(codigo, (await otra.Estado()).S("mesa"));
    }
}
