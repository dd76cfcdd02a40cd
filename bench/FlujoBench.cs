// Cost of handling server messages on the main thread, and of synthesising the sounds at start-up.
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ColorVorpa;
using Engine;

namespace Bench;

[MemoryDiagnoser]
public class FlujoBench
{
    // A typical four-seat snapshot of a match in play, with a few events.
    public static readonly string Estado = """
        {"t":"estado","m":"","mesa":"","fase":"turno","nombre":"Mesa 12","salir":0,"privada":0,"yo":0,"anfitrion":0,
        "espera":0,"empezada":1,"codigo":0,"cuenta":0,"nombres":["Orlek","Rayo","Chispa","Nova"],"bots":[0,1,1,1],
        "cartas":[8,5,2,9],"puntos":[120,85,210,40],"mano":[3,11,23,34,44,57,77,78],"jugables":[3,11,77,78,57],
        "avisos":[0,0,1,0],"reveladas":[-1,-1,-1,-1],"arriba":9,"color":0,"turno":1,"dir":1,"mazo":61,"elige":-1,
        "robada":-1,"vulnerable":-1,"ronda":2,"meta":500,"ganador":-1,"ganados":0,"campeon":-1,"repartidor":3,"seg":20,
        "ev":[{"k":"juega","j":0,"c":44,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":1,"ronda":2},
        {"k":"roba","j":1,"c":-1,"n":2,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":1,"ronda":2},
        {"k":"salta","j":1,"c":-1,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":1,"ronda":2},
        {"k":"juega","j":2,"c":29,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":1,"ronda":2},
        {"k":"vorpa","j":2,"c":-1,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":1,"ronda":2},
        {"k":"juega","j":3,"c":25,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":1,"ronda":2},
        {"k":"reversa","j":3,"c":-1,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":-1,"ronda":2},
        {"k":"juega","j":2,"c":74,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":-1,"ronda":2},
        {"k":"color","j":2,"c":3,"n":0,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":-1,"ronda":2},
        {"k":"roba","j":1,"c":-1,"n":1,"por":-1,"de":-1,"culpable":0,"pts":0,"dir":-1,"ronda":2}]}
        """;

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise. The instance is shared because
    /// it caches the type's metadata; a new one per call would add that set-up to the measurement.
    /// </summary>
    static readonly JsonSerializerOptions ConCampos = new() { IncludeFields = true };

    App app = null!;
    Juego juego = null!;
    Red red = null!;

    /// <summary>
    /// Red.I is read after the Juego component has been added, and one frame runs here so that
    /// first-frame work stays out of the measurements.
    /// </summary>
    [GlobalSetup]
    public void Preparar()
    {
        app = App.Headless(1920, 1080);
        juego = app.Scene.CreateNode("Juego").AddComponent<Juego>();
        red = Red.I;
        app.Frame(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public object? Deserializar() => JsonSerializer.Deserialize<Protocolo.Estado>(Estado, ConCampos);

    [Benchmark]
    public object? DeserializarGenerado() => JsonSerializer.Deserialize(Estado, Protocolo.LectorEstado.Default.Estado);

    /// <summary>
    /// Goes through the controller's own entry point, so it covers whatever Mensaje does with the
    /// text beyond parsing it.
    /// </summary>
    [Benchmark]
    public void Mensaje() => juego.Mensaje(Estado);

    /// <summary>The pump handing 100 queued snapshots to the controller (queueing included).</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void Bombear100()
    {
        // Entries carry the current connection beside the text. The loop count must equal
        // OperationsPerInvoke, which divides the time to give a cost per message.
        for (int i = 0; i < 100; i++) red.entrada.Enqueue((red.conexion, Estado));
        red.Update();
    }

    [Benchmark]
    public void SintetizarOcho() => Sonidos.Sintetizar();
}
