// One run of the client against the test server: temporary downloads folder and registry, a
// recording opener and browser, the updater's statics reset, and a headless Juego.
using Engine;

namespace ColorVorpa.Tests;

public sealed class Escenario : IDisposable
{
    readonly Descargas? puenteAntes = Actualizador.Puente;
    readonly string servidorAntes = Red.Servidor;
    readonly Action<string> navegadorAntes = Actualizador.Navegador;
    readonly Action<string> advertirAntes = Actualizador.Advertir;
    readonly TimeSpan limiteAntes = Actualizador.Limite;
    readonly Instalacion? instaladaAntes = Actualizador.Instalada;
    readonly Action<string, string[]> lanzarAntes = Actualizador.Lanzar;
    readonly IReadOnlyList<string> clavesAntes = ManifiestoFirmado.Claves;

    public string Carpeta { get; }
    public string Registro { get; }
    public ServidorPublicados Servidor { get; }
    public Preferences Prefs { get; } = Preferences.InMemory();
    public List<string> Abiertos { get; } = new();
    public List<string> Navegados { get; } = new();
    public List<string> Avisos { get; } = new();
    public Descargas Puente { get; private set; } = null!;
    public App App { get; private set; } = null!;
    public HeadlessDriver D { get; private set; } = null!;

    public Escenario(ServidorPublicados? servidor = null, string? carpeta = null)
    {
        Carpeta = carpeta ?? Directory.CreateTempSubdirectory("cv-descargas").FullName;
        Registro = Path.Combine(Carpeta, "estado", "descargas.json");
        Servidor = servidor ?? new ServidorPublicados();
        Red.Servidor = Servidor.Base;
        ManifiestoFirmado.Claves = [Servidor.Clave.Publica];
        Actualizador.Navegador = Navegados.Add;
        Actualizador.Advertir = Avisos.Add;
        // A build run from source unless a test installs a release.
        Actualizador.Instalada = null;
        Actualizador.Lanzar = (exe, opciones) => Lanzados.Add((exe, opciones));
    }

    /// <summary>Executables the updater started, with their options.</summary>
    public List<(string exe, string[] opciones)> Lanzados { get; } = new();

    /// <summary>Starts a new run: fresh statics and bridge (as after a restart), same folder and store.</summary>
    public Escenario Arrancar(bool conPuente = true)
    {
        App?.Dispose();
        Actualizador.Reiniciar();
        Puente = new Descargas(Carpeta, Registro, abrir: Abiertos.Add);
        Actualizador.Puente = conPuente ? Puente : null;
        App = App.Headless(1920, 1080);
        App.Scene.Preferences = Prefs;
        D = new HeadlessDriver(App);
        App.Scene.CreateNode("Juego").AddComponent<Juego>();
        D.Frame();
        return this;
    }

    public Actualizador.Paso Paso => Actualizador.paso;

    public string Paquete => Path.Combine(Carpeta, "ColorVorpa.apk");

    /// <summary>Files in the downloads folder, partial ones included.</summary>
    public string[] Archivos => Directory.GetFiles(Carpeta).Select(Path.GetFileName).ToArray()!;

    /// <summary>Runs one manifest check to its end, beside the schedule.</summary>
    public void Revisar()
    {
        var r = Actualizador.I.StartRoutine(Actualizador.I.Revisar());
        Assert.True(D.RunUntil(() => r.Done), "the check did not end");
    }

    public void Dispose()
    {
        Servidor.Soltar(abortar: true);
        App?.Dispose();
        Servidor.Dispose();
        Actualizador.Reiniciar();
        Actualizador.Puente = puenteAntes;
        Actualizador.Navegador = navegadorAntes;
        Actualizador.Advertir = advertirAntes;
        Actualizador.Limite = limiteAntes;
        Actualizador.Instalada = instaladaAntes;
        Actualizador.Lanzar = lanzarAntes;
        Red.Servidor = servidorAntes;
        ManifiestoFirmado.Claves = clavesAntes;
        try { Directory.Delete(Carpeta, true); } catch (IOException) { }
    }
}
