// Whether the publish folder's manifest carries a valid signature. With release keys to trust (always
// inside the client) the folder is served only while one of them signed it; without, it is served as
// it is and the operator is warned that today's clients will not install it. The files are read
// again only when they change, and each finding is logged once.
using Microsoft.Extensions.Logging;

namespace Servidor.Publicados;

internal sealed class CarpetaFirmada(IReadOnlyCollection<string>? confiables, ILogger<CarpetaFirmada> log)
{
    readonly object cerrojo = new();
    (DateTime, long, DateTime, long)? visto;
    bool servir;

    /// <summary>Whether files of <paramref name="carpeta"/> may be served now.</summary>
    public bool Servible(string carpeta)
    {
        var manifiesto = new FileInfo(Path.Combine(carpeta, Firma.Manifiesto));
        var firma = new FileInfo(manifiesto.FullName + Firma.Extension);
        var ahora = (manifiesto.Exists ? manifiesto.LastWriteTimeUtc : default, manifiesto.Exists ? manifiesto.Length : -1,
            firma.Exists ? firma.LastWriteTimeUtc : default, firma.Exists ? firma.Length : -1);
        lock (cerrojo)
        {
            if (visto == ahora) return servir;
            visto = ahora;
            var r = Leer(manifiesto, firma);
            servir = confiables == null || r == Firma.Resultado.Valida;
            if (r is { } hallado && hallado != Firma.Resultado.Valida)
                log.LogWarning("[Publicados] {Manifiesto} {Motivo}: {Efecto}", manifiesto.FullName, Motivo(hallado),
                    servir ? "los clientes no instalarán esa versión" : "no se sirven actualizaciones");
            return servir;
        }
    }

    // Null when there is no manifest to judge, or it could not be read just now.
    Firma.Resultado? Leer(FileInfo manifiesto, FileInfo firma)
    {
        if (!manifiesto.Exists) return null;
        try
        {
            var bytes = File.ReadAllBytes(manifiesto.FullName);
            var f = firma.Exists ? File.ReadAllBytes(firma.FullName) : null;
            return confiables == null ? Firma.Coherente(bytes, f) : Firma.Verificar(bytes, f, confiables);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Caught mid-replace: judged again on the next request.
            visto = null;
            return null;
        }
    }

    static string Motivo(Firma.Resultado r) => r switch
    {
        Firma.Resultado.SinFirma => "no lleva firma (" + Firma.Manifiesto + Firma.Extension + ")",
        Firma.Resultado.ClaveAjena => "está firmado con una clave que este servidor no conoce",
        _ => "no coincide con su firma",
    };
}
