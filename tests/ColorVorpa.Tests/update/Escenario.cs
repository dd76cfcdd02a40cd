// One run of the client against the test server: temporary downloads folder and registry, a
// recording opener and browser, and a headless Juego with an updater built on those.
using Engine;

namespace ColorVorpa.Tests;

public sealed class Escenario : IDisposable
{
    readonly string servidorAntes = Red.Servidor;

    public string Carpeta { get; }
    public string Registro { get; }
    public ServidorPublicados Servidor { get; }
    public Preferences Prefs { get; } = Preferences.InMemory();
    public List<string> Abiertos { get; } = new();
    public List<string> Navegados { get; } = new();
    public List<string> Avisos { get; } = new();
    /// <summary>The thread each warning was written from.</summary>
    public List<int> HilosDeAvisos { get; } = new();
    public Descargas Puente { get; private set; } = null!;
    public App App { get; private set; } = null!;
    public HeadlessDriver D { get; private set; } = null!;

    public Escenario(ServidorPublicados? servidor = null, string? carpeta = null)
    {
        Carpeta = carpeta ?? Directory.CreateTempSubdirectory("cv-descargas").FullName;
        Registro = Path.Combine(Carpeta, "estado", "descargas.json");
        Servidor = servidor ?? new ServidorPublicados();
        Red.Servidor = Servidor.Base;
    }

    /// <summary>The release install the updater runs from; a build run from source unless a test installs one.</summary>
    public Instalacion? Instalada { get; set; }
    /// <summary>The options of this run, handed on to a version the updater starts.</summary>
    public string[] Opciones { get; set; } = [];
    /// <summary>Time limit of the manifest request.</summary>
    public TimeSpan Limite { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The updater of the current run.</summary>
    public Actualizador A { get; private set; } = null!;

    /// <summary>Executables the updater started, with their options.</summary>
    public List<(string exe, string[] opciones)> Lanzados { get; } = new();

    /// <summary>Starts a new run: a fresh updater and bridge (as after a restart), same folder and store.</summary>
    public Escenario Arrancar(bool conPuente = true)
    {
        App?.Dispose();
        Puente = new Descargas(Carpeta, Registro, abrir: Abiertos.Add);
        App = App.Headless(1920, 1080);
        App.Scene.Preferences = Prefs;
        D = new HeadlessDriver(App);
        var nodo = App.Scene.CreateNode("Juego");
        nodo.Attach(A = new Actualizador(new Actualizador.Entorno
        {
            Puente = conPuente ? Puente : null,
            Instalada = Instalada,
            Opciones = Opciones,
            Claves = [Servidor.Clave.Publica],
            Limite = Limite,
            Navegador = Navegados.Add,
            Advertir = t =>
            {
                Avisos.Add(t);
                HilosDeAvisos.Add(Environment.CurrentManagedThreadId);
            },
            Lanzar = (exe, opciones) => Lanzados.Add((exe, opciones)),
        }));
        nodo.AddComponent<Juego>();
        D.Frame();
        return this;
    }

    public Actualizador.Paso Paso => A.paso;

    public string Paquete => Path.Combine(Carpeta, "ColorVorpa.apk");

    /// <summary>Files in the downloads folder, partial ones included.</summary>
    public string[] Archivos => Directory.GetFiles(Carpeta).Select(Path.GetFileName).ToArray()!;

    /// <summary>Runs one manifest check to its end, beside the schedule.</summary>
    public void Revisar()
    {
        var r = A.StartRoutine(A.Revisar());
        Assert.True(D.RunUntil(() => r.Done), "the check did not end");
    }

    public void Dispose()
    {
        Servidor.Soltar(abortar: true);
        App?.Dispose();
        Servidor.Dispose();
        Red.Servidor = servidorAntes;
        try { Directory.Delete(Carpeta, true); } catch (IOException) { }
    }
}
