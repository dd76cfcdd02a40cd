// An exception nothing caught ends the game, but first leaves a report beside the log: when, which version
// on which system, the exception with its stack, and the last lines of the log, every secret blanked. The
// next start says where it is, once.
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace ColorVorpa;

public static class Fallos
{
    const string Marca = "ultimo-informe";

    /// <summary>What the next start shows.</summary>
    public static string Aviso(string informe) => "El juego se cerró de forma inesperada. Informe guardado en " + informe;

    /// <summary>Writes a report of every unhandled exception into the log's folder.</summary>
    public static void Vigilar() => AppDomain.CurrentDomain.UnhandledException += (_, e) =>
    {
        if (Diario.Carpeta is { } carpeta && e.ExceptionObject is Exception ex)
            Informar(carpeta, ex, DateTime.UtcNow, Sistema());
    };

    /// <summary>This machine: system, architecture and the release's platform name.</summary>
    public static string Sistema() => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture + " (" + Instalacion.Rid + ")";

    /// <summary>The report's path, or null when the folder cannot be written.</summary>
    public static string? Informar(string carpeta, Exception ex, DateTime cuando, string sistema)
    {
        var texto = new StringBuilder()
            .AppendLine("Color Vorpa: informe de cierre inesperado")
            .AppendLine("Hora: " + cuando.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture))
            .AppendLine("Versión: " + VersionJuego.Nombre + " (" + VersionJuego.Codigo.ToString(CultureInfo.InvariantCulture) + ")")
            .AppendLine("Sistema: " + sistema)
            .AppendLine()
            .AppendLine(ex.ToString())
            .AppendLine()
            .AppendLine("Últimas líneas del registro:");
        foreach (var l in Diario.Ultimas()) texto.AppendLine(l);
        try
        {
            Directory.CreateDirectory(carpeta);
            var ruta = Path.Combine(carpeta, "informe-" + cuando.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(ruta, Diario.Limpio(texto.ToString()), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(carpeta, Marca), ruta);
            Diario.Escribir("[Fallos] cierre inesperado: " + ex.GetType().Name + ": " + ex.Message + " (informe: " + ruta + ")");
            return ruta;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The report a crash of an earlier run left and nobody was told of yet; told once.</summary>
    public static string? Pendiente(string carpeta)
    {
        var marca = Path.Combine(carpeta, Marca);
        try
        {
            if (!File.Exists(marca)) return null;
            var ruta = File.ReadAllText(marca).Trim();
            File.Delete(marca);
            return File.Exists(ruta) ? ruta : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
