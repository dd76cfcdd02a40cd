// Re-deals the table's card objects to match a snapshot, reusing the cards that are still valid
// so they glide from where they are instead of jumping. Only targets are set here.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Mesa
{
    static readonly Vector3 Vertical = Vector3.UnitY;
    static readonly Quaternion BocaAbajo = Rot.Euler(0, 0, 180);

    static readonly Engine.Color Neutro = new(0.78f, 0.78f, 0.8f, 1);
    // The felt's top lies at 0.02: the marker disc (0.004 thick) rests just above it.
    internal const float AlturaMarca = 0.024f;
    // Room kept between the outer hand cards and the window's sides, in world units at the hand.
    const float MargenMano = 0.03f;

    readonly List<Carta> viejas = new();
    readonly HashSet<int> jugablesAhora = new();
    float aspectoMano = float.NaN;

    /// <summary>Applies snapshot <paramref name="e"/>; with <paramref name="instantaneo"/> every card is
    /// put on its target at once. A malformed snapshot stops at the step that needs the missing
    /// data and throws; the steps already done stay done.</summary>
    public void Aplicar(Estado e, bool instantaneo)
    {
        if (e.empezada == 0 || e.nombres == null || e.nombres.Length == 0)
        {
            Limpiar();
            rondaAnterior = -1;
            return;
        }
        n = e.nombres.Length;
        yo = e.yo;
        dir = e.dir;

        if (e.ronda != rondaAnterior)
        {
            Limpiar();
            rondaAnterior = e.ronda;
        }

        int p = -1;
        if (e.ev != null)
            foreach (var ev in e.ev)
                if (ev != null && ev.k == "juega") p = ev.j;

        if (e.arriba != arribaAnterior || p >= 0) Descartar(e.arriba, p);

        Repartir(e.mano ?? throw new InvalidDataException("Estado sin 'mano'."));

        jugablesAhora.Clear();
        if (e.jugables != null) jugablesAhora.UnionWith(e.jugables);
        turnoPropio = e.fase == "turno" && e.turno == yo;
        PonerMano(turnoPropio, jugablesAhora);

        var grupos = Separar(e.reveladas);
        for (int s = 0; s < n; s++)
        {
            if (s == yo) continue;
            if (s >= rivales.Length) throw new InvalidDataException($"Estado con {n} asientos; la mesa admite {rivales.Length}.");
            if (e.cartas == null || s >= e.cartas.Length) throw new InvalidDataException($"Estado sin 'cartas' del asiento {s}.");
            var l = rivales[s];
            int c = Math.Clamp(e.cartas[s], 0, 14);
            while (l.Count > c)
            {
                Carta.Quitar(l[^1].Node);
                l.RemoveAt(l.Count - 1);
            }
            while (l.Count < c) l.Add(Carta.Crear(-1, raiz, PosMazo + Vertical * 0.35f, BocaAbajo));
            PonerRival(s, l, grupos != null && grupos.Count > s ? grupos[s] : null);
        }

        PonerMazo(e.mazo);
        // Before the first card's colour is chosen no colour is in force: the ring glows neutral.
        int color = Carta.EnJuego(e.color);
        anillo.Material = color >= 0 ? Carta.Mat(Carta.Colores[color], 0.5f, 1.4f) : Carta.Mat(Neutro, 0.5f, 0.6f);

        int d = e.fase == "color" ? e.elige : e.turno;
        marcaR.Visible = d >= 0 && e.fase is "turno" or "color" or "reto";
        if (d >= 0) marca.Position = Asiento(d) + Vertical * AlturaMarca;

        if (!instantaneo) return;
        foreach (var c in mano) c.Fijar();
        foreach (var c in descarte) c.Fijar();
        foreach (var l in rivales)
            foreach (var c in l) c.Fijar();
    }

    // The new top card flies to the pile: the very hand card when the player played it, otherwise a
    // face-down card from the seat that played it or, with no play, from the deck.
    void Descartar(int arriba, int p)
    {
        Carta? volando = null;
        if (p == yo)
        {
            int i = Indice(mano, arriba);
            if (i >= 0)
            {
                volando = mano[i];
                mano.RemoveAt(i);
            }
        }
        volando ??= Carta.Crear(arriba, raiz, (p < 0 ? PosMazo + Vertical * 0.4f : Asiento(p) + Vertical * 0.6f), BocaAbajo);
        volando.Mostrar(arriba);
        volando.Brilla = false;
        volando.Senalada = false;
        volando.Velocidad = 8;

        if (descarte.Count > 0)
        {
            int k = descarte.Count - 1;
            var previa = descarte[k];
            previa.Giro = Rot.Euler(0, Rot.ToEuler(previa.Giro).Y, 0);
            previa.Destino = PosDescarte + Vertical * (0.03f + 0.003f * Math.Min(k, 30));
        }

        // Lifted so that the tilted card's near edge stays at the height of a settled card at index 30.
        float r = (float)azar.NextDouble() * 24 - 12;
        volando.Escala = EscalaDescarte;
        volando.Destino = PosDescarte + Vertical * 0.59344083f;
        volando.Giro = Rot.Mul(Rot.Euler(-InclinaDescarte, 0, 0), Rot.Euler(0, r, 0));

        descarte.Add(volando);
        while (descarte.Count > 14)
        {
            Carta.Quitar(descarte[0].Node);
            descarte.RemoveAt(0);
        }
        arribaAnterior = arriba;
    }

    // The hand becomes exactly the snapshot's codes, keeping the card objects whose code stays.
    void Repartir(int[] codigos)
    {
        viejas.Clear();
        viejas.AddRange(mano);
        mano.Clear();
        try
        {
            foreach (int c in codigos)
            {
                int i = Indice(viejas, c);
                if (i >= 0)
                {
                    mano.Add(viejas[i]);
                    viejas.RemoveAt(i);
                }
                else mano.Add(Carta.Crear(c, raiz, PosMazo + Vertical * 0.35f, BocaAbajo));
            }
        }
        finally
        {
            // Also on a card that cannot be shown, so no unlisted card stays on the table.
            foreach (var v in viejas) Carta.Quitar(v.Node);
            viejas.Clear();
        }
    }

    static int Indice(List<Carta> l, int codigo)
    {
        for (int i = 0; i < l.Count; i++)
            if (l[i].Codigo == codigo) return i;
        return -1;
    }

    /// <summary>Fans the hand on a shallow arc in front of the camera, playable cards lifted and glowing.
    /// In a narrow window the cards close up (and the arc flattens with them) until the outer ones
    /// lie inside the view.</summary>
    public void PonerMano(bool miTurno, IReadOnlySet<int> jugables)
    {
        turnoPropio = miTurno;
        aspectoMano = Aspecto;
        int k = mano.Count;
        float paso = PasoMano(k);
        // A hand that shrank keeps the highlight on its last card.
        if (resaltada >= k) resaltada = k - 1;
        for (int i = 0; i < k; i++)
        {
            var c = mano[i];
            bool jugable = miTurno && jugables.Contains(c.Codigo);
            bool senalada = i == resaltada;
            // The cursor lifts a card that cannot be played less than a playable one: only the glow
            // and the height of the playable ones say "playable".
            (c.Destino, c.Giro) = LugarEnMano(i, k, paso, senalada ? jugable ? Realce : RealceInjugable : jugable ? 0.24f : 0);
            c.Brilla = jugable;
            c.Senalada = senalada;
            c.Velocidad = 11;
        }
    }

    /// <summary>Where card i of a hand of k lies, lifted by <paramref name="alzada"/>: on a shallow arc in
    /// front of the camera, each later card slightly nearer it so it covers the one before.</summary>
    (Vector3, Quaternion) LugarEnMano(int i, int k, float paso, float alzada)
    {
        var cam = Cam.Node;
        Vector3 F = cam.Forward, U = cam.Up;
        float x = paso * (i - (k - 1) / 2f);
        var pos = cam.Position + F * 5.6f - U * 1.8f + cam.Right * x + U * (alzada - 0.035f * x * x) - F * (0.012f * i);
        // Length up the screen, face towards the camera.
        return (pos, Rot.Mul(Rot.Look(U, -F), Rot.Euler(0, 3.2f * x, 0)));
    }

    float Aspecto => Scene.Display.Width / MathF.Max(Scene.Display.Height, 1);

    /// <summary>Spacing of a hand of k cards: 7.6 / k, at most 0.72, and narrower still when the outer
    /// cards would leave the view. The hand lies square to the camera 5.6 ahead, so the view's half
    /// width there is the limit for the outer card's centre plus its turned half width.</summary>
    float PasoMano(int k)
    {
        float paso = MathF.Min(7.6f / Math.Max(k, 1), 0.72f);
        if (k < 2) return paso;
        // The last card is the nearest, so the narrowest part of the view it must fit in.
        float profundidad = 5.6f - 0.012f * (k - 1);
        float limite = profundidad * MathF.Tan(Cam.FieldOfView * MathF.PI / 360f) * Aspecto - MargenMano;
        float Borde(float p)
        {
            float x = p * (k - 1) / 2f, giro = 3.2f * x * MathF.PI / 180f;
            return x + Carta.Ancho / 2 * MathF.Cos(giro) + Carta.Alto / 2 * MathF.Abs(MathF.Sin(giro));
        }
        if (Borde(paso) <= limite) return paso;
        // The outer edge grows with the spacing, so halving the interval finds the widest that fits.
        float bajo = 0, alto = paso;
        for (int n = 0; n < 24; n++)
        {
            float medio = (bajo + alto) / 2;
            if (Borde(medio) <= limite) bajo = medio; else alto = medio;
        }
        return bajo;
    }

    /// <summary>Lays the hand out again when the window's shape changed since it was laid out.</summary>
    void SeguirVentana()
    {
        if (mano.Count > 0 && Aspecto != aspectoMano) PonerMano(turnoPropio, jugablesAhora);
    }

    /// <summary>Lift of the playable card under the keyboard's cursor: above the other playable ones.</summary>
    public const float Realce = 0.36f;

    /// <summary>Lift of a card that cannot be played under the cursor: below the playable ones.</summary>
    public const float RealceInjugable = 0.12f;

    /// <summary>Highlights the hand card at index <paramref name="i"/> (-1 none) and lays the hand out again.</summary>
    public void Resaltar(int i)
    {
        resaltada = i;
        PonerMano(turnoPropio, jugablesAhora);
    }

    /// <summary>Builds every face again after the colour marks were turned on or off.</summary>
    public void Remarcar()
    {
        foreach (var c in descarte) c.Remarcar();
        foreach (var l in rivales)
            foreach (var c in l) c.Remarcar();
        foreach (var c in mano) c.Remarcar();
        PonerMano(turnoPropio, jugablesAhora);
    }

    /// <summary>Lays a rival's cards side by side in front of seat <paramref name="i"/>, pointing at the
    /// centre; the first cards of <paramref name="ver"/> show face up and larger.</summary>
    public void PonerRival(int i, List<Carta> l, List<int>? ver)
    {
        var S = Asiento(i);
        var t = new Vector3(Centro.X - S.X, 0, Centro.Z - S.Z);
        var q = t.Length() > 0.00001f ? Rot.Look(Vector3.Normalize(t), Vector3.UnitY) : Quaternion.Identity;
        var lado = Rot.Apply(q, Vector3.UnitX);
        int k = l.Count;
        float paso = MathF.Min(3.2f / Math.Max(k, 1), 0.32f);
        for (int j = 0; j < k; j++)
        {
            var c = l[j];
            float h = paso * (j - (k - 1) / 2f);
            if (ver != null && j < ver.Count)
            {
                c.Mostrar(ver[j]);
                c.Escala = 1.3f;
                c.Giro = q;
            }
            else c.Giro = Rot.Mul(q, Rot.Euler(0, 6 * h, 180));
            c.Velocidad = 9;
            c.Destino = S + lado * h + Vertical * (0.03f + 0.03f * j);
        }
    }

    /// <summary>Splits the flat revealed list into one group per seat at each negative value; null when empty.</summary>
    public static List<List<int>>? Separar(int[]? plano)
    {
        if (plano == null || plano.Length == 0) return null;
        var grupos = new List<List<int>> { new() };
        foreach (int v in plano)
        {
            if (v < 0) grupos.Add(new List<int>());
            else grupos[^1].Add(v);
        }
        return grupos;
    }

    /// <summary>Seat relative to the player: 0 is the player, then around the oval in seat order.</summary>
    public int Rel(int i) => ((i - yo) % n + n) % n;

    public float Angulo(int rel) => rel * -360f / n - 90f;

    /// <summary>World position of seat <paramref name="i"/>: the player's place on the camera's side, the
    /// others on an ellipse around the centre.</summary>
    public Vector3 Asiento(int i)
    {
        int r = Rel(i);
        if (r == 0) return new Vector3(0, 0, -3.1f);
        float a = Angulo(r) * MathF.PI / 180f;
        return new Vector3(Centro.X + 5.3f * MathF.Cos(a), Centro.Y, Centro.Z + 3.15f * MathF.Sin(a));
    }
}
