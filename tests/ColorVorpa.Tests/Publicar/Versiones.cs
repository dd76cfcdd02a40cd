// Real releases built once for the tests that need them: 1.3 for Linux, Windows and Apple silicon,
// and 1.4 for Linux, each folder with its signed manifest and per-file lists, all signed by one key
// made for the run.
using Publicar;
using Servidor.Publicados;

namespace ColorVorpa.Tests;

public sealed class Versiones : IDisposable
{
    public string Carpeta { get; } = Directory.CreateTempSubdirectory("cv-versiones").FullName;
    public ClavePublicacion Clave { get; } = ClavePublicacion.Nueva();
    public string V13 => Path.Combine(Carpeta, "1.3");
    public string V14 => Path.Combine(Carpeta, "1.4");
    public static readonly string[] Rids13 = ["linux-x64", "win-x64", "osx-arm64"];
    public Dictionary<string, string> Paquetes13 { get; } = new();

    static string Repositorio => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));

    public Versiones()
    {
        Publicacion Nueva(string version, int codigo, string destino) =>
            new(Repositorio, version, codigo, destino, "Notas de " + version) { Registro = TextWriter.Null, Claves = [Clave] };
        var t13 = Task.Run(() => Nueva("1.3", 4, V13).Ejecutar(Rids13));
        var t14 = Task.Run(() => Nueva("1.4", 5, V14).Ejecutar(["linux-x64"]));
        Task.WaitAll(t13, t14);
        foreach (var (rid, archivo) in Rids13.Zip(t13.Result)) Paquetes13[rid] = archivo;
    }

    public void Dispose()
    {
        Clave.Dispose();
        try { Directory.Delete(Carpeta, true); } catch (IOException) { }
    }
}
