// A small real HTTP server on a free loopback port: it publishes a manifest, its signature and a
// package, and can refuse, stall, hold the package half-way or drop it, so the updater meets real
// network answers.
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pruebas.Compartidas;
using Servidor.Publicados;

namespace ColorVorpa.Tests;

public sealed class ServidorPublicados : IDisposable
{
    public const string RutaManifiesto = "/ludomira/apk/colorvorpa.json";

    readonly ServidorSimulado servidor;

    public string Base => servidor.Base;
    /// <summary>Body of the manifest; null answers 404.</summary>
    public volatile string? Manifiesto;
    /// <summary>The manifest is answered only after this long.</summary>
    public TimeSpan RetrasoManifiesto = TimeSpan.Zero;
    public byte[] Paquete = RandomNumberGenerator.GetBytes(200_000);
    /// <summary>How the package is served: whole, not found, or half of it and then the connection drops.</summary>
    public volatile Entrega Modo = Entrega.Entera;
    // While set, packages stop half-way until it is released (true: drop them).
    volatile TaskCompletionSource<bool>? retencion;

    /// <summary>This server's release key, made for the run; the client under test trusts it.</summary>
    public ClavePublicacion Clave { get; } = ClavePublicacion.Nueva();
    /// <summary>The key whose signature of the manifest is served beside it; null: none (404).</summary>
    public volatile ClavePublicacion? Firmante;
    /// <summary>Signed instead of the manifest, which then no longer matches its signature.</summary>
    public volatile string? FirmaDe;

    /// <summary>The files of a version, served by digest under /ludomira/apk/piezas/.</summary>
    public ConcurrentDictionary<string, byte[]> Piezas { get; } = new();
    /// <summary>Bytes sent of pieces and packages.</summary>
    public long Enviados => Interlocked.Read(ref enviados);
    long enviados;

    public ConcurrentQueue<string> Pedidos { get; } = new();
    public int PedidosManifiesto => Pedidos.Count(p => p.StartsWith(RutaManifiesto + "?", StringComparison.Ordinal));
    public int PedidosPaquete => Pedidos.Count(p => p.StartsWith("/ludomira/apk/ColorVorpa", StringComparison.Ordinal));

    public enum Entrega { Entera, NoEncontrado, Cortada }

    public ServidorPublicados()
    {
        Firmante = Clave;
        servidor = ServidorSimulado.Iniciar(Responder);
    }

    public string UrlPaquete => Base + "/ludomira/apk/ColorVorpa.apk";
    public string Sha => Convert.ToHexStringLower(SHA256.HashData(Paquete));

    public static string Aviso(int codigo, string nombre, string? url, string? sha, string? novedades = "Cartas más rápidas")
    {
        static string Campo(string k, string? v) => v == null ? "" : $",\"{k}\":\"{v}\"";
        return "{\"versionCode\":" + codigo + Campo("versionName", nombre) + Campo("novedades", novedades)
            + Campo("url", url) + Campo("sha256", sha) + "}";
    }

    /// <summary>From now on packages stop half-way until <see cref="Soltar"/>.</summary>
    public void Retener() => retencion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets held packages go on, or drops their connections.</summary>
    public void Soltar(bool abortar = false)
    {
        var r = retencion;
        retencion = null;
        r?.TrySetResult(abortar);
    }

    async Task Responder(HttpContext ctx, CancellationToken fin)
    {
        var res = ctx.Response;
        try
        {
            var ruta = ctx.Features.Get<IHttpRequestFeature>()!.RawTarget;
            Pedidos.Enqueue(ruta);
            if (ruta.StartsWith(RutaManifiesto + Firma.Extension + "?", StringComparison.Ordinal))
            {
                var (m, f) = (Manifiesto, Firmante);
                if (m == null || f == null) { res.StatusCode = 404; return; }
                await res.Body.WriteAsync(Firma.Firmar(System.Text.Encoding.UTF8.GetBytes(FirmaDe ?? m), [f]), fin);
                return;
            }
            if (ruta.StartsWith(RutaManifiesto, StringComparison.Ordinal))
            {
                if (RetrasoManifiesto > TimeSpan.Zero) await Task.Delay(RetrasoManifiesto, fin);
                var m = Manifiesto;
                if (m == null) { res.StatusCode = 404; return; }
                var cuerpo = System.Text.Encoding.UTF8.GetBytes(m);
                res.ContentType = "application/json";
                await res.Body.WriteAsync(cuerpo, fin);
                return;
            }
            if (ruta.StartsWith("/ludomira/apk/piezas/", StringComparison.Ordinal))
            {
                if (!Piezas.TryGetValue(ruta["/ludomira/apk/piezas/".Length..], out var pieza)) { res.StatusCode = 404; return; }
                res.ContentLength = pieza.Length;
                await res.Body.WriteAsync(pieza, fin);
                Interlocked.Add(ref enviados, pieza.Length);
                return;
            }
            if (!ruta.StartsWith("/ludomira/apk/", StringComparison.Ordinal) || Modo == Entrega.NoEncontrado)
            {
                res.StatusCode = 404;
                return;
            }
            res.ContentLength = Paquete.Length;
            int mitad = Paquete.Length / 2;
            await res.Body.WriteAsync(Paquete.AsMemory(0, mitad), fin);
            await res.Body.FlushAsync(fin);
            if (Modo == Entrega.Cortada) { ctx.Abort(); return; }
            var r = retencion;
            if (r != null && await r.Task.WaitAsync(fin)) { ctx.Abort(); return; }
            await res.Body.WriteAsync(Paquete.AsMemory(mitad), fin);
            Interlocked.Add(ref enviados, Paquete.Length);
        }
        catch (Exception)
        {
            ctx.Abort();
        }
    }

    public void Dispose()
    {
        servidor.Dispose();
        Clave.Dispose();
    }
}
