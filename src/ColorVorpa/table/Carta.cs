// One card object on the table: its code, visuals and motion.
using Engine;

namespace ColorVorpa;

public sealed class Carta : Component
{
    public int Codigo = -1;

    public static readonly Engine.Color[] Colores =
    [
        new(0.9f, 0.16f, 0.22f, 1), new(1f, 0.8f, 0.1f, 1), new(0.12f, 0.6f, 0.3f, 1), new(0.13f, 0.43f, 0.93f, 1),
    ];

    public static readonly string[] NombresColor = ["ROJO", "AMARILLO", "VERDE", "AZUL"];

    public static Font Fuente => Font.Default;
}
