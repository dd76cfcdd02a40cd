// The single request routine of the account service: one POST with a JSON body, awaited frame by
// frame on the main thread, ending in one completion with the status (0 = no answer) and the body.
using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace ColorVorpa;

public sealed partial class Cuenta
{
    /// <summary>Seconds a whole request may take before it counts as no answer.</summary>
    public static float Limite = 10f;

    // One client for the server setting; each request carries its own time limit. It follows no
    // redirect: the token goes only to the address it was meant for.
    static HttpClient cliente => Anclaje.Compartido(redirecciones: false);

    /// <summary>Sends one request and calls <paramref name="fin"/> once on the main thread with the status
    /// (0 when no answer came) and the body; never called when the owning component is destroyed first.
    /// With status 0 the text says what failed, in the words shown to the player.</summary>
    public static IEnumerator Post(string ruta, string json, Action<long, string> fin)
    {
        var tarea = Enviar(Direccion(ruta), json, TimeSpan.FromSeconds(Limite));
        while (!tarea.IsCompleted) yield return null;
        var (code, texto) = tarea.Result;
        fin(code, texto);
    }

    /// <summary>The address of an operation; null when the server setting is not https (or http on loopback),
    /// since the token must never travel in the clear.</summary>
    public static Uri? Direccion(string ruta)
    {
        if (Uri.TryCreate(Red.Servidor.TrimEnd('/') + Rutas.Base + ruta, UriKind.Absolute, out var u)
            && DireccionServidor.Segura(u))
            return u;
        Console.Error.WriteLine("[Cuenta] dirección del servidor no válida: " + Red.Servidor);
        return null;
    }

    static async Task<(long, string)> Enviar(Uri? url, string json, TimeSpan limite)
    {
        if (url == null) return (0, "No se pudo conectar: la dirección del servidor no es segura (hace falta https)");
        using var corte = new CancellationTokenSource(limite);
        var cuerpo = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        cuerpo.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var pedido = new HttpRequestMessage(HttpMethod.Post, url) { Content = cuerpo };
        try
        {
            await Red.Listo(corte.Token).ConfigureAwait(false);
            using var r = await cliente.SendAsync(pedido, HttpCompletionOption.ResponseContentRead, corte.Token).ConfigureAwait(false);
            return ((long)r.StatusCode, await r.Content.ReadAsStringAsync(corte.Token).ConfigureAwait(false));
        }
        // Refused, unreachable, timed out or cut off: all of them are "no answer".
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return (0, Anclaje.Rechazado(pedido) ? Anclaje.Rechazo : FalloConexion.Texto(url, ex));
        }
    }
}
