// The single WebSocket connection to the game server and its per-frame message pump.
using Engine;

namespace ColorVorpa;

public sealed class Red : Component
{
    public static Red I = null!;

    /// <summary>Base address of the game server (https://host, or http:// on loopback).</summary>
    public static string Servidor = "https://127.0.0.1";

    public override void Awake() => I = this;

    public void Conectar(string apodo, string mesa) { }

    public void Enviar(string json) { }

    public void Cerrar() { }
}
