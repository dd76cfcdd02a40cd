// Start-up: options and settings, then the client's scene in a native window.
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine;
using Servidor;

namespace ColorVorpa;

public static partial class Program
{
    const string Titulo = "Color Vorpa";
    public const string SinSonido = "sin sonido: no hay dispositivo de audio";

    static readonly Option<string?> Captura = new("--captura")
    {
        Description = "Guarda una captura PNG de la ventana en FICHERO y termina.",
        HelpName = "FICHERO",
    };

    /// <summary>
    /// Only the parse to a number happens here; the range is checked in Ejecutar, and Jugar passes
    /// the value to App.Run next to the capture file name.
    /// </summary>
    static readonly Option<float> CapturaTras = new("--captura-tras")
    {
        Description = "Segundos de juego antes de la captura.",
        HelpName = "SEGUNDOS",
        DefaultValueFactory = _ => 2f,
    };

    /// <summary>
    /// Kept as text so that TamanoVentana can parse it and Ejecutar can answer a malformed size
    /// with its own message and exit code 2.
    /// </summary>
    static readonly Option<string> Ventana = new("--ventana")
    {
        Description = "Tamaño de la ventana, ANCHOxALTO.",
        HelpName = "ANCHOxALTO",
        DefaultValueFactory = _ => "1280x720",
    };

    static readonly Option<string> Perfil = new("--perfil")
    {
        Description = "Perfil de preferencias (otra cuenta en el mismo equipo).",
        HelpName = "NOMBRE",
        DefaultValueFactory = _ => "default",
    };

    /// <summary>
    /// No default on purpose: a missing option stays null, which lets DireccionServidor.Configurada
    /// fall through to the environment variable.
    /// </summary>
    static readonly Option<string?> Servidor = new("--servidor")
    {
        Description = "Servidor de juego (https://servidor[:puerto], con #sha256=HUELLA al final si su certificado es propio; "
            + "http:// solo en este equipo). "
            + "Sin él se usa " + DireccionServidor.Variable + ", y si tampoco está, un servidor propio en este equipo con bots.",
        HelpName = "URL",
    };

    /// <summary>
    /// The port may be left out, so presence and value are separate questions: Ejecutar asks
    /// GetResult whether the option was given and GetValue for the port.
    /// </summary>
    static readonly Option<int?> Anfitrion = new("--anfitrion")
    {
        Description = "Juega como anfitrión para amigos en tu red: el servidor propio escucha en todas las interfaces "
            + "por https en PUERTO (" + PuertoAnfitrion + " si no se indica), con su propio certificado, y el menú muestra la dirección para ellos.",
        HelpName = "PUERTO",
        Arity = ArgumentArity.ZeroOrOne,
    };

    const int PuertoAnfitrion = 8443;

    static readonly Option<string?> Publicar = new("--publicar")
    {
        Description = "El servidor propio ofrece la versión publicada en CARPETA (la de scripts/publicar) a quien se conecte; "
            + "solo si la firmó una clave que este juego conoce.",
        HelpName = "CARPETA",
    };

    static readonly Option<bool> ConEscritorio = new("--escritorio")
    {
        Description = "Añade el juego al menú del sistema (en Windows, también al escritorio) y termina.",
    };

    static readonly Option<bool> ConDemo = new("--demo")
    {
        Description = "Muestra una partida de demostración en la mesa, sin servidor.",
    };

    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        // The command line library's own texts (usage, errors, --help) follow the UI language.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("es");
        var raiz = new RootCommand("Color Vorpa: juego de cartas en línea para dos a cuatro jugadores.")
        {
            Captura, CapturaTras, Ventana, Perfil, Servidor, Anfitrion, Publicar, ConDemo, ConEscritorio,
        };
        raiz.SetAction(Ejecutar);
        // --version names the game's own build, as stamped by the release script.
        foreach (var v in raiz.Options.OfType<VersionOption>()) v.Action = new MostrarVersion();
        Instalacion.Opciones = args;
        return raiz.Parse(args).Invoke();
    }

    // A desktop session ending (SIGTERM) or Ctrl+C (SIGINT) ends the game like closing its window:
    // the loop stops, the built-in server closes its connections and its data is saved.
    static volatile bool salir;
    static volatile Display? pantalla;
    // Hosting: the address for friends, once the built-in server has it.
    static readonly TaskCompletionSource<string?> paraAmigos = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // The embedded server could not start: the window closes and the program says so.
    static volatile bool fallo;
    static string motivo = "";

    /// <summary>
    /// The order matters: salir is set before pantalla is read, while Jugar publishes pantalla
    /// before it reads salir. Swapping either pair would open a gap in which a signal is lost and
    /// the window stays open.
    /// </summary>
    static void PedirSalida(PosixSignalContext ctx)
    {
        // Cancels the default handling, which would end the process at once and skip the finally
        // block in Ejecutar that stops the embedded server.
        ctx.Cancel = true;
        salir = true;
        pantalla?.Quit();
    }

    static int Ejecutar(System.CommandLine.ParseResult opciones)
    {
        Registrar();
        var instalada = Instalacion.Actual();
        if (opciones.GetValue(ConEscritorio))
        {
            if (instalada == null || Environment.ProcessPath is not { } exe)
            {
                Console.Error.WriteLine("--escritorio es para el juego instalado desde una versión publicada, no para el que corre desde el código.");
                return 2;
            }
            try { Console.WriteLine(Escritorio.Crear(exe)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("No se pudo añadir el juego al menú: " + ex.Message);
                return 1;
            }
            return 0;
        }
        if (instalada != null && Environment.ProcessPath is { } esteExe) Escritorio.Seguir(esteExe);
        using var terminar = PosixSignalRegistration.Create(PosixSignal.SIGTERM, PedirSalida);
        using var interrumpir = PosixSignalRegistration.Create(PosixSignal.SIGINT, PedirSalida);
        if (!TamanoVentana(opciones.GetValue(Ventana)!, out int ancho, out int alto))
        {
            Console.Error.WriteLine($"--ventana \"{opciones.GetValue(Ventana)}\" no es válido: usa ANCHOxALTO, por ejemplo 1280x720.");
            return 2;
        }
        string perfil = opciones.GetValue(Perfil)!;
        if (!PerfilValido(perfil))
        {
            Console.Error.WriteLine($"--perfil \"{perfil}\" no es válido: usa letras, cifras, '-' o '_' (hasta 40).");
            return 2;
        }
        float tras = opciones.GetValue(CapturaTras);
        if (!(tras >= 0))
        {
            Console.Error.WriteLine("--captura-tras necesita un número de segundos positivo.");
            return 2;
        }

        bool demo = opciones.GetValue(ConDemo);
        Juego.VentanaElegida = opciones.GetResult(Ventana) is { Implicit: false };
        bool anfitrion = opciones.GetResult(Anfitrion) != null;
        int puerto = opciones.GetValue(Anfitrion) ?? PuertoAnfitrion;
        if (anfitrion && puerto is < 1 or > 65535)
        {
            Console.Error.WriteLine($"--anfitrion {puerto} no es un puerto válido: usa 1 a 65535.");
            return 2;
        }
        var configurada = DireccionServidor.Configurada(opciones.GetValue(Servidor), Environment.GetEnvironmentVariable(DireccionServidor.Variable));
        ServidorIncrustado? propio = null;
        Task<ServidorIncrustado>? enMarcha = null;
        if (anfitrion && (configurada != null || demo))
        {
            Console.Error.WriteLine("--anfitrion usa el servidor propio: no se puede combinar con --servidor, " + DireccionServidor.Variable + " ni --demo.");
            return 2;
        }
        var publicar = opciones.GetValue(Publicar);
        if (publicar != null && (configurada != null || demo))
        {
            Console.Error.WriteLine("--publicar usa el servidor propio: no se puede combinar con --servidor, " + DireccionServidor.Variable + " ni --demo.");
            return 2;
        }
        if (configurada != null)
        {
            var valida = DireccionServidor.Validar(configurada, out var huella, out var error);
            if (valida == null)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            Red.Servidor = valida;
            Red.Huella = huella;
        }
        else if (demo)
        {
            // Nothing listens on the discard port: account polls and update checks fail quietly.
            Red.Servidor = "http://127.0.0.1:9";
        }
        else
        {
            // The window opens while the server starts; what needs the server waits for `Red.Arranque`.
            var propias = new OpcionesServidor { Datos = Carpetas.Cuentas, Publicar = publicar, ClavesPublicacion = [.. ManifiestoFirmado.DeEsteJuego] };
            var arranque = ServidorIncrustado.Arrancar(propias, anfitrion ? puerto : null, RegistroDelServidor.Usar);
            Red.Servidor = arranque.Direccion.GetLeftPart(UriPartial.Authority);
            Red.Arranque = arranque.Listo.ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    motivo = $"No se pudo arrancar el servidor propio: {t.Exception?.GetBaseException().Message}";
                    Console.Error.WriteLine(motivo);
                    fallo = true;
                    pantalla?.Quit();
                    return;
                }
                propio = t.Result;
                // Hosting, this client checks its own server's certificate like any friend's client does. Set
                // here, before `Red.Arranque` completes: every request that reads it waits for that first.
                Red.Huella = propio.Huella;
                if (anfitrion)
                {
                    paraAmigos.TrySetResult(propio.Compartir.FirstOrDefault());
                    propio.Anunciar(Console.Out);
                }
            }, TaskScheduler.Default);
            enMarcha = arranque.Listo;
        }
        try
        {
            var r = salir || fallo ? 0 : Jugar(opciones, ancho, alto, perfil, tras, demo, enMarcha != null ? CuentasPorServidor.Propio : CuentasPorServidor.Clave(Red.Servidor, Red.Huella));
            if (fallo) SystemMessage.Error(Titulo, motivo);
            return fallo ? 1 : r;
        }
        finally
        {
            // A window closed before the server was up still stops it.
            if (enMarcha != null)
                try { Red.Arranque.Wait(); } catch (AggregateException) { }
            propio?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    static bool registrando;

    // Files an older release left in the old places move first; then everything printed also goes to the
    // log, and a crash leaves a report.
    static void Registrar()
    {
        if (registrando) return;
        registrando = true;
        Carpetas.MudarLasViejas();
        Diario.Abrir(Carpetas.Registros);
        Console.SetOut(Diario.Copia(Console.Out));
        Console.SetError(Diario.Copia(Console.Error));
        Fallos.Vigilar();
        Diario.Escribir("[Juego] Color Vorpa " + VersionJuego.Nombre + " (" + VersionJuego.Codigo.ToString(CultureInfo.InvariantCulture) + ") en " + Fallos.Sistema());
    }

    static int Jugar(System.CommandLine.ParseResult opciones, int ancho, int alto, string perfil, float tras, bool demo, string servidor)
    {
        RaylibBackend ventana;
        try { ventana = new RaylibBackend(Titulo, ancho, alto); }
        catch (InvalidOperationException ex)
        {
            var texto = $"No se pudo abrir la ventana: {ex.Message}";
            Console.Error.WriteLine(texto);
            SystemMessage.Error(Titulo, texto);
            return 1;
        }
        if (ventana.Audio == null) Console.Error.WriteLine(SinSonido);
        using var app = new App(ventana, ancho, alto);
        Configurar(app.Scene, perfil, demo, servidor);
        app.Scene.CreateNode("Juego").AddComponent<Juego>();
        // The address friends use shows once the built-in server is up; the game takes it on its own thread.
        paraAmigos.Task.ContinueWith(t =>
        {
            app.Context.Post(_ => Juego.ParaAmigos = t.Result, null);
            app.Scene.Display.Wake();
        }, TaskScheduler.Default);
        if (!demo && Diario.Carpeta is { } registros && Fallos.Pendiente(registros) is { } informe)
        {
            Console.Error.WriteLine("[Fallos] " + Fallos.Aviso(informe));
            Cuenta.I.Noticiar(Fallos.Aviso(informe), null, null, 30);
        }
        if (demo) MostrarDemo();
        pantalla = app.Scene.Display;
        // A stop asked for, or a built-in server that failed, before the window was up.
        if (salir || fallo) app.Scene.Display.Quit();
        app.Run(opciones.GetValue(Captura), tras);
        pantalla = null;
        try { Juego.I.GuardarVentana(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("[Ajustes] " + ex.Message); }
        return 0;
    }

    /// <summary>Everything the scene needs before the game node exists: the profile's preferences with
    /// the account of this run's server, or for the demonstration a throwaway account named like its own seat.</summary>
    static void Configurar(Scene escena, string perfil, bool demo, string servidor)
    {
        if (demo)
        {
            escena.Preferences = Preferences.InMemory();
            escena.Preferences.SetString("token", "demo");
            escena.Preferences.SetString("apodo_cuenta", Juego.Demo().nombres[0]);
            return;
        }
        var carpeta = Path.Combine(Carpetas.Preferencias, perfil);
        escena.Preferences = Preferences.Open(Path.Combine(carpeta, "preferencias.json"));
        var datosPropios = new OpcionesServidor { Datos = Carpetas.Cuentas }.Datos;
        CuentasPorServidor.Elegir(escena.Preferences, servidor, token => ServidorIncrustado.Conoce(datosPropios, token));
        Diario.Ocultar(escena.Preferences.GetString("token"));
    }

    /// <summary>Lays the demonstration snapshot on the table as if it had just arrived.</summary>
    static void MostrarDemo()
    {
        var j = Juego.I;
        j.e = Juego.Demo();
        j.pantalla = Pantalla.Mesa;
        j.recibido = j.Ahora;
        Mesa.I.Aplicar(j.e, true);
    }

    sealed class MostrarVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(System.CommandLine.ParseResult _)
        {
            Console.WriteLine(VersionJuego.Nombre + " (" + VersionJuego.Codigo.ToString(CultureInfo.InvariantCulture) + ")");
            return 0;
        }
    }

    /// <summary>
    /// " 1280X720 " gives 1280 and 720. Signs, inner spaces, a third part or a number too large for
    /// int are refused. On false the outputs may still hold parsed numbers: "100x720" leaves 100
    /// and 720, so callers must check the result first.
    /// </summary>
    public static bool TamanoVentana(string texto, out int ancho, out int alto)
    {
        ancho = alto = 0;
        var partes = texto.Trim().ToLowerInvariant().Split('x');
        return partes.Length == 2
            && int.TryParse(partes[0], NumberStyles.None, CultureInfo.InvariantCulture, out ancho)
            && int.TryParse(partes[1], NumberStyles.None, CultureInfo.InvariantCulture, out alto)
            && ancho is >= 320 and <= 16384 && alto is >= 240 and <= 16384;
    }

    // The profile names a folder: no separators or dots, so it never leaves the config folder.
    public static bool PerfilValido(string perfil) => NombrePerfil().IsMatch(perfil);

    /// <summary>
    /// One to forty ASCII letters, digits, hyphens or underscores; an empty name is refused.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex NombrePerfil();
}
