// One card object on the table, and the card codes: colour index × 16 + value, -1 for no face.
using System.Numerics;
using Engine;
using static Protocolo.Cartas;

namespace ColorVorpa;

public sealed partial class Carta : Component
{
    public const float Ancho = 0.9f, Alto = 1.35f, Grosor = 0.022f;

    public static readonly Engine.Color[] Colores =
    [
        new(0.9f, 0.16f, 0.22f, 1), new(1f, 0.78f, 0.1f, 1), new(0.16f, 0.7f, 0.33f, 1),
        new(0.13f, 0.43f, 0.93f, 1), new(0.09f, 0.09f, 0.11f, 1),
    ];

    public static readonly string[] NombresColor = ["ROJO", "AMARILLO", "VERDE", "AZUL"];

    /// <summary>The colour sent by the server as one of the four, or −1 while none is in force (the first
    /// card's colour being chosen). Any other value is clamped like every colour read from the server:
    /// below 0 is red, above 3 blue.</summary>
    public static int EnJuego(int c) => c == -1 ? -1 : Math.Clamp(c, 0, 3);

    /// <summary>The shape of each colour, for players who cannot tell the colours apart.</summary>
    public static readonly string[] MarcasColor = ["●", "▲", "■", "◆"];

    /// <summary>Faces, the colour line and the colour buttons show each colour's shape too; off by default.</summary>
    public static bool Marcas;

    /// <summary>Colour index; the quotient is truncated, so a negative code gives 0.</summary>
    public static int ColorDe(int c) => c / 16;

    /// <summary>Value; the remainder keeps the sign of the code, so -1 gives -1.</summary>
    public static int ValorDe(int c) => c % 16;

    public static string Simbolo(int v) => v switch
    {
        <= 9 => v.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Salta => "Ø",
        Reversa => "↔",
        Mas2 => "+2",
        ValorMas4 => "+4",
        _ => "",
    };

    /// <summary>Code shown on the face; -1 = no face.</summary>
    public int Codigo = -1;
    /// <summary>World position the card glides to.</summary>
    public Vector3 Destino;
    /// <summary>World rotation the card turns to.</summary>
    public Quaternion Giro = Quaternion.Identity;
    /// <summary>Rate of the approach to the target, per second.</summary>
    public float Velocidad = 10;
    /// <summary>Uniform scale the card grows or shrinks to.</summary>
    public float Escala = 1;

    /// <summary>The only collider of the card, used for touch picking.</summary>
    internal BoxCollider caja = null!;
    /// <summary>Face sub-tree, present while the card shows a code.</summary>
    internal Node? cara;
    /// <summary>Renderer of the glow border under the face.</summary>
    internal MeshRenderer? brillo;
    internal Node? cursor;
    /// <summary>The face was built with the colour marks.</summary>
    internal bool marcada;
}
