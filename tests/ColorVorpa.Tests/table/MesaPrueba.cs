// A headless table with the real camera, a seeded random source and a four-seat snapshot builder.
using System.Numerics;
using Engine;

namespace ColorVorpa.Tests;

sealed class MesaPrueba
{
    public readonly App App = App.Headless(1920, 1080);
    public readonly HeadlessDriver D;
    public readonly ColorVorpa.Mesa M;

    public MesaPrueba()
    {
        D = new HeadlessDriver(App);
        M = App.Scene.CreateNode("Juego").AddComponent<ColorVorpa.Mesa>();
        M.Construir();
        M.azar = new Random(7);
        D.Frame();
    }

    /// <summary>A started four-seat snapshot of round 1, the player (seat 0) in turn.</summary>
    public static Estado Estado(int[]? mano = null, int arriba = 9, int[]? cartas = null, params Ev[] ev) => new()
    {
        t = "estado",
        fase = "turno",
        empezada = 1,
        yo = 0,
        nombres = ["Orlek", "Rayo", "Chispa", "Nova"],
        cartas = cartas ?? [8, 5, 2, 9],
        mano = mano ?? [3, 11, 23, 34, 44, 57, 77, 78],
        jugables = [3, 11, 77, 78, 57],
        arriba = arriba,
        color = 0,
        turno = 0,
        dir = 1,
        mazo = 61,
        elige = -1,
        ronda = 1,
        ev = ev,
    };

    public static Ev Juega(int j, int c) => new() { k = "juega", j = j, c = c };

    /// <summary>Screen point (pixels, origin bottom left) of a world point.</summary>
    public Vector2 Pantalla(Vector3 mundo)
    {
        var p = M.Cam.WorldToScreenPoint(mundo);
        return new Vector2(p.X, p.Y);
    }

    public static IEnumerable<Node> Todos(Node n)
    {
        yield return n;
        foreach (var c in n.Children)
            foreach (var d in Todos(c)) yield return d;
    }

    public static List<TextMesh> Textos(Node n) =>
        Todos(n).Select(x => x.GetComponent<TextMesh>()).OfType<TextMesh>().ToList();
}
