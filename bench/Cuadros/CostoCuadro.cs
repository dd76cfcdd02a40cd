// Frame cost of the real client window, scene by scene: each scene runs in its own process (one
// window per process, fresh game state) for a fixed time, and reports the whole process's CPU
// (user + system of every thread, the GL driver's included, read from /proc) per second of wall
// time and the frames it presented. Run under a display: xvfb-run -a -s "-screen 0 1280x720x24".
// Usage: Bench cuadros [SEGUNDOS] [ESCENA...]
using System.Diagnostics;
using System.Globalization;
using ColorVorpa;
using Protocolo;
using Engine;

namespace Bench.Cuadros;

public static class CostoCuadro
{
    const float Calentamiento = 2f;

    sealed record Escena(bool ConCuenta, Action<Juego, App> Preparar, Action<Juego, float>? Cada = null);

    static readonly Dictionary<string, Escena> Escenas = new()
    {
        ["apodo"] = new(false, (_, _) => { }),
        ["menu"] = new(true, (_, _) => { }),
        ["espera"] = new(true, (j, _) => Llega(j, new Estado { t = "estado", espera = 30, nombres = ["Orlek", "Rayo"], yo = 0 }, true)),
        ["mesa"] = new(true, (j, _) => Llega(j, Juego.Demo(), true)),
        // A new round every 1.5 s: the hand is dealt again from the deck and glides in.
        ["reparto"] = new(true, (j, _) => Llega(j, Juego.Demo(), true), (j, t) =>
        {
            int ronda = (int)(t / 1.5f) + 2;
            if (j.e != null && j.e.ronda != ronda)
            {
                var e = Juego.Demo();
                e.ronda = ronda;
                Llega(j, e, false);
            }
        }),
        ["amigos"] = new(true, (j, _) =>
        {
            var c = Cuenta.I;
            c.Amigos =
            [
                new() { codigo = "ZXC789", apodo = "Nova", enLinea = 1 },
                new() { codigo = "RTY321", apodo = "Brasa", enLinea = 1, jugando = 1 },
                new() { codigo = "FGH654", apodo = "Lince" },
            ];
            j.panelAmigos = true;
        }),
        // Without a window manager (Xvfb) a window cannot be iconified; hiding it takes the same path.
        ["minimizada"] = new(true, (_, app) => RaylibBackend.HideWindow()),
    };

    static void Llega(Juego j, Estado e, bool instantaneo)
    {
        j.e = e;
        j.pantalla = Pantalla.Mesa;
        j.recibido = j.Ahora;
        Mesa.I.Aplicar(e, instantaneo);
    }

    /// <summary>Runs every named scene (all of them by default) in a child process and prints a table.</summary>
    public static int Correr(string[] args)
    {
        float segundos = 10;
        int i = 0;
        if (args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) { segundos = s; i = 1; }
        var nombres = args.Length > i ? args[i..] : Escenas.Keys.ToArray();
        foreach (var n in nombres)
            if (!Escenas.ContainsKey(n)) { Console.Error.WriteLine($"Escena desconocida {n}; hay: {string.Join(", ", Escenas.Keys)}"); return 2; }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("Hace falta una pantalla: xvfb-run -a -s \"-screen 0 1280x720x24\" …");
            return 2;
        }
        Console.WriteLine($"{"escena",-12} {"núcleos",8} {"cuadros/s",10} {"3D redibujado",14} {"sombras/s",10}   ({segundos:0.#} s cada una, 1280x720)");
        foreach (var n in nombres)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Started as "dotnet Bench.dll" the process is the host: the child needs the assembly too.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(CostoCuadro).Assembly.Location);
            psi.ArgumentList.Add("cuadros-escena");
            psi.ArgumentList.Add(n);
            psi.ArgumentList.Add(segundos.ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string salida = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var linea = salida.Split('\n').LastOrDefault(l => l.StartsWith("= ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || linea == null)
            {
                Console.WriteLine($"{n,-12} falló (código {p.ExitCode}): {err.Result.Trim()}");
                continue;
            }
            var partes = linea.Split(' ');
            Console.WriteLine($"{n,-12} {partes[1],8} {partes[2],10} {partes[3],14} {partes[4],10}");
        }
        return 0;
    }

    /// <summary>The child: one scene in a real window, measured after a warm-up.</summary>
    public static int Escena1(string[] args)
    {
        var escena = Escenas[args[0]];
        float segundos = float.Parse(args[1], CultureInfo.InvariantCulture);
        Red.Servidor = "http://127.0.0.1:9";
        using var ventana = new RaylibBackend("Color Vorpa", 1280, 720, audio: false);
        using var app = new App(ventana, 1280, 720);
        if (escena.ConCuenta)
        {
            app.Scene.Preferences.SetString("token", "bench");
            app.Scene.Preferences.SetString("codigo", "ABC123");
            app.Scene.Preferences.SetString("apodo_cuenta", "Orlek");
        }
        app.Scene.CreateNode("Juego").AddComponent<Juego>();
        escena.Preparar(Juego.I, app);
        var medidor = app.Scene.CreateNode("Medidor").AddComponent<Medidor>();
        medidor.Ventana = ventana;
        medidor.Cada = escena.Cada;
        medidor.Hasta = Calentamiento + segundos;
        app.Run();
        double cpu = medidor.Cpu1 - medidor.Cpu0, reloj = medidor.Reloj1 - medidor.Reloj0;
        long cuadros = medidor.Cuadros1 - medidor.Cuadros0;
        // The share of the 3D picture drawn again per frame shown, and shadow map renders per second.
        double parte = cuadros == 0 ? 0 : (medidor.Pixeles1 - medidor.Pixeles0) / (cuadros * 1280.0 * 720.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"= {cpu / reloj:0.00} {cuadros / reloj:0.0} {parte * 100:0.0}% {(medidor.Sombras1 - medidor.Sombras0) / reloj:0.0}"));
        return 0;
    }

    /// <summary>User + system CPU seconds of the whole process, all threads.</summary>
    public static double CpuProceso(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces: fields are counted after its closing parenthesis.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line (utime, stime) are 12 and 13 after the name and state.
        return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    sealed class Medidor : Component
    {
        public RaylibBackend Ventana = null!;
        public Action<Juego, float>? Cada;
        public float Hasta;
        public double Cpu0, Cpu1, Reloj0, Reloj1;
        public long Cuadros0, Cuadros1, Sombras0, Sombras1;
        public double Pixeles0, Pixeles1;
        readonly Stopwatch reloj = Stopwatch.StartNew();
        bool midiendo;

        public override void Update()
        {
            float t = (float)reloj.Elapsed.TotalSeconds;
            Cada?.Invoke(Juego.I, t);
            if (!midiendo && t >= Calentamiento)
            {
                midiendo = true;
                (Cpu0, Reloj0, Cuadros0) = (CpuProceso(Environment.ProcessId), reloj.Elapsed.TotalSeconds, Ventana.FramesPresented);
                (Pixeles0, Sombras0) = (Ventana.ScenePixels, Ventana.ShadowRenders);
            }
            else if (midiendo && t >= Hasta)
            {
                (Cpu1, Reloj1, Cuadros1) = (CpuProceso(Environment.ProcessId), reloj.Elapsed.TotalSeconds, Ventana.FramesPresented);
                (Pixeles1, Sombras1) = (Ventana.ScenePixels, Ventana.ShadowRenders);
                Scene.Display.Quit();
            }
        }
    }
}
