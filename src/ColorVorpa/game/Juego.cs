// The game controller: owns the screen state, the last snapshot and the notices, and turns
// table touches into commands. Every screen is drawn by its partial files under screens/.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Juego : Component
{
    public static Juego I = null!;

    public Pantalla pantalla = Pantalla.Menu;
    public Estado? e;
    public float recibido;
    public string apodo = "";
    public string codigoSala = "";
    public string? aviso;
    public string? avisoGrande;
    public string? errorApodo;
    public string codigoAmigo = "";
    public string buscar = "";
    public float avisoHasta;
    public float avisoGrandeHasta;
    public bool reglas;
    public bool panelAmigos;
    public bool cambiandoApodo;
    public int comodinPendiente = -1;
    public int turnoAnterior = -1;
    public Vector2 desplazar;
    public List<Rect> zonas = new();

    public override void Awake()
    {
        I = this;
        Scene.Display.TargetFrameRate = 60;
        Scene.Display.NeverSleep = true;
        Scene.Display.LandscapeOnly = true;
        Node.AddComponent<Red>();
        Node.AddComponent<Actualizador>();
        Node.AddComponent<Cuenta>();
        Node.AddComponent<Mesa>().Construir();
        Sonidos.Iniciar(Node);
    }

    public float Ahora => Time.Now;

    public bool EnPartida => pantalla == Pantalla.Mesa && e != null && e.empezada == 1;

    public void Conectar(string mesa) { }

    public void Salir() { }

    public void Enviar(string json) => Red.I.Enviar(json);

    public void Mensaje(string json) { }

    public void Recibir(Estado m) { }

    public void Desconectado(string motivo) { }

    public void Avisar(string t, float seg)
    {
        aviso = t;
        avisoHasta = Ahora + seg;
    }

    public void Grande(string t)
    {
        avisoGrande = t;
        avisoGrandeHasta = Ahora + 2.4f;
    }

    public string Nombre(int i) => "?";

    public static string Limpio(string? a) => a ?? "";

    public override void Update() { }
}
