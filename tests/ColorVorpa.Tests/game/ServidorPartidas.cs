using System.Text.Json;
using Pruebas.Compartidas;

namespace ColorVorpa.Tests;

/// <summary>One game server in this process for the tests of a class: its own database file, instant bots,
/// a fixed seed, a target reached in a few rounds, and decision times short enough that a stuck test ends
/// soon yet longer than a test waits for an answer, so the server never plays for the client unnoticed.</summary>
public sealed class ServidorPartidas : IAsyncLifetime
{
    public const int Meta = 300;

    ServidorLocal? servidor;

    /// <summary>Base address as the client takes it: http://127.0.0.1:PORT, no trailing slash.</summary>
    public string Base => servidor!.Base;

    public async Task InitializeAsync() => servidor = await ServidorLocal.Iniciar(o =>
    {
        o.EsperaSeg = 1;
        (o.TurnoSeg, o.ColorSeg, o.RetoSeg) = (8, 8, 8);
        o.PausaSeg = 0.3;
        o.CierreSeg = 30;
        o.Meta = Meta;
        // Instant bots make this client answer faster than a person could; the flood limit is not under test.
        o.ComandosPorSegundo = 1000;
        o.Semilla = 1;
    });

    public async Task DisposeAsync()
    {
        if (servidor != null) await servidor.DisposeAsync();
    }

    public async Task<JsonElement> Post(string ruta, string json)
    {
        var (status, cuerpo) = await servidor!.Post(ruta, json);
        Assert.True(status is >= 200 and < 300, $"POST {ruta} → {status} {cuerpo}");
        return cuerpo;
    }

    /// <summary>A new account over the REST interface: (token, friend code, nickname as stored).</summary>
    public async Task<(string token, string codigo, string apodo)> NuevaCuenta(string apodo)
    {
        var c = await Post("/cuenta", "{\"apodo\":\"" + apodo + "\"}");
        return (c.GetProperty("token").GetString()!, c.GetProperty("codigo").GetString()!, c.GetProperty("apodo").GetString()!);
    }

    /// <summary>The whole client on this server with a new account stored, as after a finished first start.</summary>
    internal async Task<ClientePartida> ClienteConCuenta(string apodo)
    {
        var (token, codigo, guardado) = await NuevaCuenta(apodo);
        var c = new ClientePartida(Base);
        c.Guardar(token, codigo, guardado);
        return c;
    }

    /// <summary>A second player speaking the game protocol over its own WebSocket.</summary>
    public Task<ClienteCrudo> Conectar(string apodo, string token, string mesa) =>
        servidor!.Conectar(token, mesa, VersionJuego.Codigo, apodo);
}
