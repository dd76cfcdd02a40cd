namespace Servidor.Tests.Nodos;

// A cluster secret made for one test, in a folder of its own, gone with the fixture.
internal sealed class ClavePrueba : IDisposable
{
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "cv-clave-" + Guid.NewGuid().ToString("N"));

    public ClavePrueba()
    {
        Directory.CreateDirectory(carpeta);
        global::Servidor.Nodos.ClaveCluster.Crear(Ruta);
    }

    public string Ruta => Path.Combine(carpeta, "clave-cluster");

    public void Dispose()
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
