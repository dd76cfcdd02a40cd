// A small HTTP server on a free loopback port: records every request and answers as a test scripts it.
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace ColorVorpa.Tests;

sealed class ServidorCuentas : IDisposable
{
    public sealed record Peticion(string Metodo, string Ruta, byte[] Bytes, string? Tipo)
    {
        public string Cuerpo => Encoding.UTF8.GetString(Bytes);
    }

    readonly HttpListener escucha;
    readonly ConcurrentQueue<Peticion> recibidas = new();
    int respondidas;

    public string Base { get; }

    /// <summary>The answer to a request (path under the REST base); 200 with "{}" unless a test sets it.</summary>
    public Func<Peticion, Task<(int Estado, string Cuerpo)>> Responder = _ => R(200, "{}");

    /// <summary>The Location header of an answer, when a test makes it a redirect.</summary>
    public Func<Peticion, string?> Ubicacion = _ => null;

    public static Task<(int, string)> R(int estado, string cuerpo) => Task.FromResult((estado, cuerpo));

    public ServidorCuentas()
    {
        escucha = EscuchaLocal.Abrir(out var b);
        Base = b;
        _ = Task.Run(Bucle);
    }

    public Peticion[] Recibidas => recibidas.ToArray();
    public Peticion[] De(string ruta) => Recibidas.Where(p => p.Ruta == ruta).ToArray();
    public int Respondidas => Volatile.Read(ref respondidas);

    async Task Bucle()
    {
        while (escucha.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await escucha.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Atender(ctx);
        }
    }

    async Task Atender(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var ruta = ctx.Request.Url!.AbsolutePath;
            // The updater reads its manifest from the same host at start: not an account request.
            if (ruta == "/ludomira/apk/colorvorpa.json") { ctx.Response.StatusCode = 404; ctx.Response.Close(); return; }
            if (ruta.StartsWith(Rutas.Base, StringComparison.Ordinal)) ruta = ruta[Rutas.Base.Length..];
            var p = new Peticion(ctx.Request.HttpMethod, ruta, ms.ToArray(), ctx.Request.ContentType);
            recibidas.Enqueue(p);
            var (estado, cuerpo) = await Responder(p);
            var b = Encoding.UTF8.GetBytes(cuerpo);
            ctx.Response.StatusCode = estado;
            if (Ubicacion(p) is { } donde) ctx.Response.RedirectLocation = donde;
            ctx.Response.ContentLength64 = b.Length;
            await ctx.Response.OutputStream.WriteAsync(b);
            ctx.Response.Close();
            Interlocked.Increment(ref respondidas);
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose() => EscuchaLocal.Cerrar(escucha);
}
