// The table: applying a mid-round snapshot that reuses the card objects, and the per-frame motion
// of 90 gliding cards (headless: update only, no renderer).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ColorVorpa;
using Protocolo;
using Engine;

namespace Bench.Mesas;

[MemoryDiagnoser, MedianColumn]
public class MesaBench
{
    App app = null!;
    Mesa mesa = null!;
    Estado a = null!, b = null!;
    bool par;

    [GlobalSetup]
    public void Setup()
    {
        app = App.Headless();
        mesa = app.Scene.CreateNode("Juego").AddComponent<Mesa>();
        mesa.Construir();
        a = Juego.Demo();
        // Same table, another moment of the same turn: every card object is reused.
        b = Juego.Demo();
        b.seg = 12;
        b.jugables = [3, 11];
        mesa.Aplicar(a, true);
        app.Frame(1f / 60f);
    }

    [Benchmark]
    public void AplicarMitadDeRonda()
    {
        par = !par;
        mesa.Aplicar(par ? a : b, false);
    }

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}

[MemoryDiagnoser, MedianColumn]
public class MovimientoBench
{
    App app = null!;
    readonly List<Carta> cartas = new();
    int paso;

    [GlobalSetup]
    public void Setup()
    {
        app = App.Headless();
        var mesa = app.Scene.CreateNode("Juego").AddComponent<Mesa>();
        mesa.Construir();
        var raiz = app.Scene.CreateNode("cartas");
        for (int i = 0; i < 90; i++)
            cartas.Add(Carta.Crear(i % 80, raiz, new Vector3(i % 10 - 5, 0.1f, i / 10 - 4), Rot.Euler(0, 0, 180)));
        app.Frame(1f / 60f);
    }

    /// <summary>One frame in which every card glides towards a target that moves every frame.</summary>
    [Benchmark]
    public void Cuadro()
    {
        paso++;
        for (int i = 0; i < cartas.Count; i++)
            cartas[i].Destino = new Vector3(i % 10 - 5, 0.1f + (paso & 1) * 0.3f, i / 10 - 4);
        app.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}

/// <summary>A frame of the demonstration table in a real window (run under a display, e.g. xvfb-run):
/// update, GUI pass and render submission with the table's shadows.</summary>
[MemoryDiagnoser, MedianColumn]
public class MesaVentanaBench
{
    RaylibBackend ventana = null!;
    App app = null!;

    [GlobalSetup]
    public void Setup()
    {
        Red.Servidor = "http://127.0.0.1:9";
        ventana = new RaylibBackend("bench", 1280, 720, audio: false);
        app = new App(ventana, 1280, 720);
        app.Scene.Preferences.SetString("token", "bench");
        app.Scene.Preferences.SetString("apodo_cuenta", "Orlek");
        app.Scene.CreateNode("Juego").AddComponent<Juego>();
        // Unthrottled, so the measurement is the frame and not the wait for the next one.
        app.Scene.Display.TargetFrameRate = 0;
        app.Scene.Display.RedrawAlways = true;
        var j = Juego.I;
        j.e = Juego.Demo();
        j.pantalla = Pantalla.Mesa;
        Mesa.I.Aplicar(j.e, true);
        for (int i = 0; i < 10; i++) Cuadro();
    }

    [Benchmark]
    public void Cuadro() => app.Frame(ventana.BeginFrame(app.Scene.Input, app.Scene.Display));

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
