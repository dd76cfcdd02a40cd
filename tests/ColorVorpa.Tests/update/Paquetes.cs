// Small release archives built in memory: a whole install, or one with a hostile entry.
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace ColorVorpa.Tests;

public static class Paquetes
{
    /// <summary>One entry: a file with its text, a folder (name ending in "/"), or a link to <paramref name="Enlace"/>.</summary>
    public sealed record Entrada(string Nombre, string Texto = "", string? Enlace = null, bool Duro = false);

    /// <summary>What a release carries: the pointer and a build of that version for this platform.</summary>
    public static Entrada[] Instalacion(string version) =>
    [
        new("ColorVorpa/"), new("ColorVorpa/actual", version + "\n"), new("ColorVorpa/" + version + "/"),
        new("ColorVorpa/" + version + "/" + ColorVorpa.Instalacion.Ejecutable(ColorVorpa.Instalacion.Rid), "#!/bin/sh\n"),
        new("ColorVorpa/" + version + "/ColorVorpa.dll", "dll"),
    ];

    public static byte[] TarGz(params Entrada[] entradas)
    {
        using var m = new MemoryStream();
        using (var gz = new GZipStream(m, CompressionLevel.Fastest, leaveOpen: true))
        using (var tar = new TarWriter(gz, TarEntryFormat.Pax))
            foreach (var e in entradas)
            {
                var tipo = e.Enlace != null ? (e.Duro ? TarEntryType.HardLink : TarEntryType.SymbolicLink)
                    : e.Nombre.EndsWith('/') ? TarEntryType.Directory : TarEntryType.RegularFile;
                var t = new PaxTarEntry(tipo, e.Nombre) { Mode = (UnixFileMode)Convert.ToInt32("755", 8) };
                if (e.Enlace != null) t.LinkName = e.Enlace;
                else if (tipo == TarEntryType.RegularFile) t.DataStream = new MemoryStream(Encoding.UTF8.GetBytes(e.Texto));
                tar.WriteEntry(t);
            }
        return m.ToArray();
    }

    /// <summary>A zip; a link is an entry whose Unix mode marks it as one, holding the target.</summary>
    public static byte[] Zip(params Entrada[] entradas)
    {
        using var m = new MemoryStream();
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var e in entradas)
            {
                var z = zip.CreateEntry(e.Nombre);
                if (e.Enlace != null) z.ExternalAttributes = Convert.ToInt32("120777", 8) << 16;
                using var w = new StreamWriter(z.Open());
                w.Write(e.Enlace ?? e.Texto);
            }
        return m.ToArray();
    }
}
