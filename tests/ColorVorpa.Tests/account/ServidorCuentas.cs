// A small HTTP server on a free loopback port: records every request and answers as a test scripts it.
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pruebas.Compartidas;

namespace ColorVorpa.Tests;

sealed class ServidorCuentas : IDisposable
{
    public sealed record Peticion(string Metodo, string Ruta, byte[] Bytes, string? Tipo)
    {
        public string Cuerpo => Encoding.UTF8.GetString(Bytes);
    }

    readonly ServidorSimulado servidor;
    readonly ConcurrentQueue<Peticion> recibidas = new();
    int respondidas;

    public string Base => servidor.Base;

    /// <summary>The answer to a request (path under the REST base); 200 with "{}" unless a test sets it.</summary>
    public Func<Peticion, Task<(int Estado, string Cuerpo)>> Responder = _ => R(200, "{}");

    /// <summary>The Location header of an answer, when a test makes it a redirect.</summary>
    public Func<Peticion, string?> Ubicacion = _ => null;

    public static Task<(int, string)> R(int estado, string cuerpo) => Task.FromResult((estado, cuerpo));

    public ServidorCuentas() => servidor = ServidorSimulado.Iniciar(Atender);

    public Peticion[] Recibidas => recibidas.ToArray();
    public Peticion[] De(string ruta) => Recibidas.Where(p => p.Ruta == ruta).ToArray();
    public int Respondidas => Volatile.Read(ref respondidas);

    async Task Atender(HttpContext ctx, CancellationToken ct)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms, ct);
            var ruta = ctx.Request.Path.ToUriComponent();
            // The updater reads its manifest from the same host at start: not an account request.
            if (ruta == "/ludomira/apk/colorvorpa.json") { ctx.Response.StatusCode = 404; return; }
            if (ruta.StartsWith(Rutas.Base, StringComparison.Ordinal)) ruta = ruta[Rutas.Base.Length..];
            var p = new Peticion(ctx.Request.Method, ruta, ms.ToArray(), ctx.Request.ContentType);
            recibidas.Enqueue(p);
            var (estado, cuerpo) = await Responder(p).WaitAsync(ct);
            var b = Encoding.UTF8.GetBytes(cuerpo);
            ctx.Response.StatusCode = estado;
            if (Ubicacion(p) is { } donde) ctx.Response.Headers.Location = donde;
            ctx.Response.ContentLength = b.Length;
            await ctx.Response.Body.WriteAsync(b, ct);
            Interlocked.Increment(ref respondidas);
        }
        catch (Exception)
        {
            // A script that fails drops the connection, as a server that breaks does.
            ctx.Abort();
        }
    }

    public void Dispose() => servidor.Dispose();
}
