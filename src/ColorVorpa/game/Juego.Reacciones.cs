// Quick reactions at the table: the row of them the REACCIONES button opens, the one chosen sent by its
// number, and each seat's last one shown as a bubble by its panel for a moment.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    const string ClaveReacciones = "reacciones_ajenas";
    // What a server without reactions answers to one.
    const string ComandoDesconocido = "Comando desconocido";
    internal const string SinReaccionesAqui = "Este servidor no admite reacciones";
    /// <summary>How long a bubble stays, and how long after sending one the row waits (the server's own pace).</summary>
    internal const float DuraBurbuja = 3, PausaReaccion = 2;
    /// <summary>How far from its panel a bubble may go (at scale 1) before it would no longer read as that seat's.</summary>
    internal const float Cerca = 100;

    /// <summary>The row of reactions is open.</summary>
    public bool reaccionesAbiertas;
    /// <summary>Whether the other players' reactions show and sound; the player's own always do.</summary>
    public bool reaccionesAjenas = true;
    /// <summary>This connection's server answered a reaction as an unknown command: the button goes.</summary>
    bool sinReacciones;
    float reaccionEnviada = float.NegativeInfinity;
    // By seat: the reaction on show and until when.
    (int Cual, float Hasta)[] burbujas = [];

    /// <summary>Where the last pass drew each bubble, with its seat.</summary>
    internal readonly List<(int Asiento, Rect Donde)> burbujasDonde = new();

    static readonly Tecla TeclaReacciones = new("E", Key.E);
    static readonly Tecla[] TeclasReaccion = Enumerable.Range(1, Reacciones.Textos.Length)
        .Select(i => new Tecla(Numero(i), Key.Digit0 + i)).ToArray();

    void CargarReacciones() => reaccionesAjenas = Prefs.GetString(ClaveReacciones) != "0";

    public void ReaccionesAjenas(bool si)
    {
        reaccionesAjenas = si;
        Guardar(ClaveReacciones, si ? "1" : "0");
    }

    /// <summary>A new table: no bubbles, the row closed, and reactions offered again until its server refuses one.</summary>
    void OlvidarReacciones()
    {
        reaccionesAbiertas = false;
        sinReacciones = false;
        reaccionEnviada = float.NegativeInfinity;
        Array.Clear(burbujas);
    }

    bool PuedeReaccionar => EnPartida && !sinReacciones;

    void Reaccionar(int cual)
    {
        reaccionesAbiertas = false;
        reaccionEnviada = Ahora;
        Enviar(Comandos.TextoReaccion(cual));
    }

    /// <summary>A reaction message: a bubble by its sender's panel, unless it is another player's and those are muted.</summary>
    void Reaccion(string json)
    {
        if (e == null || Reacciones.Leer(json) is not var (j, r) || j >= e.nombres.Length) return;
        if (j != e.yo && !reaccionesAjenas) return;
        if (burbujas.Length < e.nombres.Length) Array.Resize(ref burbujas, e.nombres.Length);
        burbujas[j] = (r, Ahora + DuraBurbuja);
        Sonidos.Sonar(Sonidos.Reaccion, 0.35f);
    }

    /// <summary>A refusal that answers the reaction just sent: that server has none, which is said once, softly.</summary>
    bool ReaccionRechazada(Estado m)
    {
        if (m.m != ComandoDesconocido || Ahora - reaccionEnviada > 5) return false;
        sinReacciones = true;
        reaccionesAbiertas = false;
        Avisar(SinReaccionesAqui, 3f);
        return true;
    }

    /// <summary>The REACCIONES button and, while open, the row under the window's top, clear of the table's key parts
    /// and of the buttons; each reaction keeps its number key.</summary>
    void BotonReacciones(Rect donde, float w, float h)
    {
        if (!PuedeReaccionar) return;
        Dibujado(Elemento.Reacciones, 0, donde);
        if (Boton(donde, "REACCIONES", reaccionesAbiertas ? Azul : Gris, true, TeclaReacciones)) reaccionesAbiertas = !reaccionesAbiertas;
        if (!reaccionesAbiertas) return;

        var textos = Reacciones.Textos;
        float hueco = s * 12, alto = s * 80, unaFila = -hueco;
        Span<float> anchos = stackalloc float[textos.Length];
        for (int i = 0; i < textos.Length; i++)
        {
            // Room beside the label for its key's hint.
            anchos[i] = MathF.Max(s * 110, G.CalcSize(textos[i], boton).X + s * 84);
            unaFila += anchos[i] + hueco;
        }
        // One row, or two of four, whichever first finds room off everything drawn; else off the buttons and the
        // table's key parts at least. Smaller when too wide for the window.
        int porFila = 0;
        float escala = 1;
        Rect libre = default;
        int todas = textos.Length, mitad = (todas + 1) / 2;
        foreach (var (despejar, n) in (ReadOnlySpan<(Despeje, int)>)[(Despeje.Todo, todas), (Despeje.Todo, mitad), (Despeje.Mesa, todas), (Despeje.Mesa, mitad)])
        {
            float largo = 0;
            for (int f = 0; f < todas; f += n)
            {
                float este = -hueco;
                for (int i = f; i < Math.Min(f + n, todas); i++) este += anchos[i] + hueco;
                largo = MathF.Max(largo, este);
            }
            int filas = (todas + n - 1) / n;
            (porFila, escala) = (n, MathF.Min(1, (w - s * 16) / largo));
            var fila = new Rect(w / 2 - largo * escala / 2, donde.yMax + s * 24, largo * escala, (filas * alto + (filas - 1) * hueco) * escala);
            if (LibreEnLaPartida(fila, w, h, despejar, out libre)) break;
        }
        // No room anywhere: one row, as near its usual place as it goes.
        if (!sobrePartida.Libre(libre))
        {
            (porFila, escala) = (todas, MathF.Min(1, (w - s * 16) / unaFila));
            LibreEnLaPartida(new Rect(w / 2 - unaFila * escala / 2, donde.yMax + s * 24, unaFila * escala, alto * escala), w, h, Despeje.Mesa, out libre);
        }
        Dibujado(Elemento.FilaReacciones, 0, libre);
        Caja(new Rect(libre.x - s * 8, libre.y - s * 8, libre.width + s * 16, libre.height + s * 16), new Engine.Color(0.02f, 0.03f, 0.08f, 0.92f));
        bool lista = Ahora - reaccionEnviada >= PausaReaccion;
        float x = libre.x, y = libre.y;
        for (int i = 0; i < textos.Length; i++)
        {
            if (i > 0 && i % porFila == 0) (x, y) = (libre.x, y + (alto + hueco) * escala);
            var r = new Rect(x, y, anchos[i] * escala, alto * escala);
            x += (anchos[i] + hueco) * escala;
            if (Boton(r, textos[i], Gris, lista, TeclasReaccion[i])) Reaccionar(i);
        }
    }

    /// <summary>Each seat's reaction on show, by its panel: over it, else beside or under it, clear of what the match
    /// screen drew so far and of the table's key parts.</summary>
    void Burbujas(DisposicionPartida d, float w, float h)
    {
        burbujasDonde.Clear();
        for (int i = 0; i < burbujas.Length && i < d.Paneles.Length; i++)
        {
            var (cual, hasta) = burbujas[i];
            if (Ahora >= hasta) continue;
            var texto = Reacciones.Textos[cual];
            var p = d.Paneles[i];
            float alto = s * 50, ancho = MathF.Min(G.CalcSize(texto, normal).X + s * 48, p.width);
            var arriba = d.Vorpas[i];
            Rect? mejor = null;
            float lejos = float.PositiveInfinity;
            // First the slot over the panel, kept free for its seat's calls; else beside, under or over the panel.
            foreach (var usual in (ReadOnlySpan<Rect>)[
                new Rect(arriba.x + (arriba.width - ancho) / 2, arriba.y, ancho, alto),
                new Rect(p.xMax + s * 12, p.y + (p.height - alto) / 2, ancho, alto),
                new Rect(p.x - s * 12 - ancho, p.y + (p.height - alto) / 2, ancho, alto),
                new Rect(p.x + (p.width - ancho) / 2, p.yMax + s * 12, ancho, alto),
                new Rect(p.x + (p.width - ancho) / 2, p.y - s * 12 - alto, ancho, alto)])
            {
                if (!LibreEnLaPartida(usual, w, h, Despeje.Todo, out var libre)) continue;
                float distancia = Distancia(libre, p);
                // Moved nearer another seat, it would read as that one's.
                if (distancia > Cerca * s || MasCerca(libre, distancia, i, d, e!.nombres.Length)) continue;
                if (distancia < lejos) (mejor, lejos) = (libre, distancia);
            }
            // With no room by the panel, the bubble covers the panel's own name line rather than a button.
            var r = mejor ?? new Rect(p.x, p.y, p.width, s * 50);
            burbujasDonde.Add((i, r));
            Reservar(r);
            Caja(r, new Engine.Color(0.97f, 0.97f, 1f, 0.95f));
            Linea(r, texto, normal, new Engine.Color(0.1f, 0.1f, 0.2f, 1));
        }
    }

    static bool MasCerca(Rect r, float distancia, int asiento, DisposicionPartida d, int n)
    {
        for (int otro = 0; otro < n && otro < d.Paneles.Length; otro++)
            if (otro != asiento && Distancia(r, d.Paneles[otro]) <= distancia) return true;
        return false;
    }

    /// <summary>The gap between two rectangles, 0 when they touch or overlap.</summary>
    internal static float Distancia(Rect a, Rect b) =>
        MathF.Max(0, MathF.Max(a.x - b.xMax, b.x - a.xMax)) + MathF.Max(0, MathF.Max(a.y - b.yMax, b.y - a.yMax));
}
