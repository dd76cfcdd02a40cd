// The rules screen and the fixed demonstration snapshot.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>
    /// Display text only: figures such as the 7 cards and the 500 points are typed in, so a change
    /// to the rules of play has to be repeated here by hand.
    /// </summary>
    static readonly string TextoReglas = string.Join("\n",
        "• Cada uno empieza con 7 cartas. Juega una del mismo COLOR, NÚMERO o SÍMBOLO que la de arriba, o un comodín.",
        "• Si no juegas, toca el mazo para robar una. Si la robada sirve, puedes jugarla; si no, pasa el turno.",
        "• Ø SALTA: el siguiente pierde el turno.   ↔ REVERSA: cambia el sentido (entre dos, salta).",
        "• +2: el siguiente roba 2 y pierde el turno (no se acumulan).",
        "• COMODÍN: eliges el color.   +4: eliges el color y el siguiente roba 4 y pierde el turno.",
        "• El +4 solo es legal si no tienes cartas del color en juego. El siguiente puede RETARLO: si era ilegal, quien lo jugó roba 4; si era legal, el que retó roba 6.",
        "• Al quedarte con UNA carta toca ¡VORPA! Si no lo dices y alguien te ATRAPA antes de que el siguiente juegue, robas 2.",
        "• Gana la ronda quien se queda sin cartas y suma los puntos de las cartas de los demás: números su valor, Salta/Reversa/+2 20, comodines 50.",
        "• Gana la partida el primero que llegue a 500 puntos.");

    readonly Rotulo rotTeclas = new();

    static string TeclasCon(string lugar) => string.Join("\n",
        "TECLADO: ← → eligen carta · Intro o Espacio la juegan · 1…9 y 0 juegan la 1.ª…10.ª carta · R roba · P pasa · V ¡VORPA! · A atrapa · E reacciones · F11 pantalla completa · Esc vuelve.",
        "Al elegir color: 1…4, o R rojo, A amarillo, V verde, Z azul · Ante un +4: R lo reta, Intro roba 4.",
        "¿Te cuesta distinguir los colores? En AJUSTES (" + lugar + " del menú) activa las marcas: ● rojo, ▲ amarillo, ■ verde, ◆ azul.");

    /// <summary>"arriba a la izquierda", "abajo a la derecha", "arriba en el centro"…: the screen region
    /// a rectangle's centre lies in.</summary>
    internal static string LugarEn(Rect r, float w, float h)
    {
        var c = r.center;
        int fila = c.Y < h / 3 ? 0 : c.Y > 2 * h / 3 ? 2 : 1, columna = c.X < w / 3 ? 0 : c.X > 2 * w / 3 ? 2 : 1;
        return Lugares[fila * 3 + columna];
    }

    // The same strings every pass, so the text made from them is made once.
    static readonly string[] Lugares =
    [
        "arriba a la izquierda", "arriba en el centro", "arriba a la derecha",
        "a la izquierda", "en el centro", "a la derecha",
        "abajo a la izquierda", "abajo en el centro", "abajo a la derecha",
    ];

    /// <summary>Where the rules and keys are drawn, and the scroll position when they do not fit.</summary>
    internal Rect reglasDonde;
    internal Vector2 desplazarReglas;

    public void Reglas(float w, float h)
    {
        Caja(new Rect(0, 0, w, h), new Engine.Color(0.02f, 0.03f, 0.08f, 0.96f));
        Texto(new Rect(0, h * 0.03f, w, s * 90), "REGLAS", grande, Oro);
        var volver = new Rect(w * 0.5f - s * 200, h - s * 140, s * 400, s * 100);
        // From under the title to just above VOLVER: the text shrinks to fit, down to a size still read
        // with ease, and scrolls below that.
        float x = w * 0.08f, y = h * 0.15f, ancho = w * 0.84f, libre = volver.y - s * 20 - y;
        // Where the menu draws its settings button, in words.
        var teclas = rotTeclas.Con(LugarEn(BotonAjustes(), w, h), "", (l, _) => TeclasCon(l));
        var comun = Alineado(pequeno, TextAnchor.UpperLeft);
        var estilo = comun;
        float separa = s * 30;
        float Alto(GuiStyle st) => G.CalcHeight(TextoReglas, st, ancho) + separa + G.CalcHeight(teclas, st, ancho);
        for (int tam = comun.FontSize - 1; Alto(estilo) > libre && tam >= MinimoReglas; tam--)
            estilo = Tamano(comun, tam);
        float todo = Alto(estilo), altoReglas = G.CalcHeight(TextoReglas, estilo, ancho);
        reglasDonde = new Rect(x, y, ancho, MathF.Min(todo, libre));
        var vista = reglasDonde;
        bool desliza = todo > libre;
        if (desliza)
        {
            zonas.Add(vista);
            desplazarReglas = G.BeginScrollView(vista, desplazarReglas, new Rect(0, 0, ancho, todo));
            (x, y) = (0, 0);
        }
        G.Label(new Rect(x, y, ancho, altoReglas), TextoReglas, estilo);
        // The keys and the colour marks right under the rules, in gold so they read as a block apart.
        Texto(new Rect(x, y + altoReglas + separa, ancho, todo - altoReglas - separa), teclas, estilo, Oro);
        if (desliza) G.EndScrollView();
        if (Boton(volver, "VOLVER", Gris, true, Tecla.Intro)) reglas = false;
    }

    /// <summary>The smallest size the rules shrink to before they scroll instead.</summary>
    const int MinimoReglas = 15;

    GuiStyle Tamano(GuiStyle st, int tam)
    {
        if (!reducidos.TryGetValue((st, tam), out var copia))
            reducidos[(st, tam)] = copia = new GuiStyle(st) { FontSize = tam };
        return copia;
    }

    /// <summary>A fixed snapshot of a running match, for showing the table without a server.</summary>
    public static Estado Demo() => new()
    {
        t = "estado",
        empezada = 1,
        yo = 0,
        nombres = ["Orlek", "Rayo", "Chispa", "Nova"],
        bots = [0, 1, 1, 1],
        cartas = [8, 5, 2, 9],
        puntos = [120, 85, 210, 40],
        mano = [3, 11, 23, 34, 44, 57, 77, 78],
        jugables = [3, 11, 77, 78, 57],
        fase = "turno",
        arriba = 9,
        color = 0,
        turno = 0,
        dir = 1,
        mazo = 61,
        vulnerable = -1,
        elige = -1,
        robada = -1,
        avisos = [0, 0, 1, 0],
        ganador = -1,
        campeon = -1,
        ronda = 2,
        meta = 500,
        seg = 20,
        ev = [],
    };
}
