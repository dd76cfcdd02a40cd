using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Protocolo;
using Servidor;

namespace Pruebas.Compartidas;

// A real game server on loopback for one test or one class of tests: its own database file in a folder of its
// own, instant bots and long decision times unless the test sets others, every log line at every level for a
// test that listens (only warnings otherwise), and the account and socket calls a peer makes to it.
public sealed class ServidorLocal : IAsyncDisposable
{
    public static readonly TimeSpan Paciencia = TimeSpan.FromSeconds(20);
    readonly string carpeta;
    readonly string urls;
    readonly HttpClient http = new() { Timeout = Paciencia };

    ServidorLocal(ServidorIncrustado servidor, OpcionesServidor op, string carpeta, string urls)
    {
        Servidor = servidor;
        Opciones = op;
        this.carpeta = carpeta;
        this.urls = urls;
    }

    public ServidorIncrustado Servidor { get; private set; }
    public OpcionesServidor Opciones { get; }
    public string Datos => Opciones.Datos;

    /// <summary>Base address as the client takes it: http(s)://127.0.0.1:PORT, no trailing slash.</summary>
    public string Base => Servidor.Direccion.ToString().TrimEnd('/');

    /// <summary>Starts one; <paramref name="https"/>: on https with the certificate it makes itself, as a player
    /// hosting friends serves.</summary>
    public static async Task<ServidorLocal> Iniciar(Action<OpcionesServidor>? ajustar = null, string? datos = null,
        Action<ILoggingBuilder>? registro = null, bool https = false)
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-servidor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var op = new OpcionesServidor
        {
            Datos = datos ?? Path.Combine(carpeta, "servidor.db"),
            EsperaSeg = 0,
            TurnoSeg = 120,
            ColorSeg = 120,
            RetoSeg = 120,
            PausaSeg = 0,
            BotMin = 0,
            BotMax = 0,
            Semilla = 7,
        };
        ajustar?.Invoke(op);
        var urls = (https ? "https" : "http") + "://127.0.0.1:0";
        try
        {
            return new ServidorLocal(await ServidorIncrustado.Iniciar(op, registro is null ? LogLevel.Warning : LogLevel.Trace, registro,
                urls: urls), op, carpeta, urls);
        }
        catch
        {
            Borrar(carpeta);
            throw;
        }
    }

    /// <summary>Stops and starts again on the same database file.</summary>
    public async Task Reiniciar()
    {
        await Servidor.DisposeAsync();
        Servidor = await ServidorIncrustado.Iniciar(Opciones, LogLevel.Warning, null, urls: urls);
    }

    /// <summary>A request to the account interface; <paramref name="reenviado"/>: the client a proxy on loopback
    /// names in X-Forwarded-For.</summary>
    public async Task<(int status, JsonElement cuerpo)> Post(string ruta, string json, string? reenviado = null)
    {
        using var peticion = new HttpRequestMessage(HttpMethod.Post, Base + Rutas.Base + ruta)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        if (reenviado is not null) peticion.Headers.Add("X-Forwarded-For", reenviado);
        using var r = await http.SendAsync(peticion);
        var texto = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, texto.Length == 0 ? default : JsonDocument.Parse(texto).RootElement.Clone());
    }

    /// <summary>A new account: its token and friend code.</summary>
    public async Task<(string token, string codigo)> Cuenta(string apodo)
    {
        var (status, c) = await Post(Rutas.Cuenta, $"{{\"apodo\":\"{apodo}\"}}");
        Assert.True(status == 200, $"POST {Rutas.Cuenta} → {status} {c}");
        return (c.S("token"), c.S("codigo"));
    }

    public async Task<HttpResponseMessage> Get(string ruta) => await http.GetAsync(new Uri(Servidor.Direccion, ruta));

    public Task<ClienteCrudo> Conectar(string token, string mesa = "", int version = 4, string apodo = "cualquiera",
        string? reenviado = null) =>
        ClienteCrudo.Conectar(ClienteCrudo.Direccion(Base, token, mesa, version, apodo),
            reenviado is null ? null : o => o.SetRequestHeader("X-Forwarded-For", reenviado));

    public async ValueTask DisposeAsync()
    {
        await Servidor.DisposeAsync();
        http.Dispose();
        Borrar(carpeta);
    }

    static void Borrar(string carpeta)
    {
        try
        {
            Directory.Delete(carpeta, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
