using System.Numerics;
using Engine;
using static ColorVorpa.Tests.MesaPrueba;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class AplicarTests
{
    readonly MesaPrueba t = new();
    ColorVorpa.Mesa M => t.M;
    static readonly Vec3Comparer Casi = new(1e-3f);

    int CartasVivas() => Todos(M.raiz).Count(n => n.Name == "Carta" && !n.Destroyed);

    int CartasListadas() => M.mano.Count + M.descarte.Count + M.rivales.Sum(l => l.Count) + 1;

    // How high a hand card rests on screen, and how far across from the hand's middle.
    float Altura(Carta c) => Vector3.Dot(c.Destino - Base(), M.Cam.Node.Up);
    float Lado(Carta c) => Vector3.Dot(c.Destino - Base(), M.Cam.Node.Right);

    // Over the deck, above its top card.
    void SobreElMazo(Vector3 p)
    {
        Assert.Equal(new Vector2(Mesa.PosMazo.X, Mesa.PosMazo.Z), new Vector2(p.X, p.Z), new Vec2Comparer(1e-3f));
        Assert.True(p.Y > M.cartaMazo.Node.Position.Y, $"{p} under the deck's top card {M.cartaMazo.Node.Position}");
    }

    // A lift a player sees: a twentieth of a card's height.
    const float Claro = Carta.Alto / 20;

    // Cards lifted alike follow one arc: the hand's middle highest, lower towards either end, the same on both sides.
    void ArcoDeLaMano(bool[] alzadas)
    {
        foreach (var grupo in M.mano.Select((c, k) => (c, k)).GroupBy(p => alzadas[p.k]))
        {
            var porLado = grupo.Select(p => (lado: MathF.Abs(Lado(p.c)), alto: Altura(p.c))).OrderBy(p => p.lado).ToList();
            for (int k = 1; k < porLado.Count; k++)
                Assert.True(porLado[k].alto <= porLado[k - 1].alto + 1e-4f, $"the arc rises towards the ends: {string.Join(" ", porLado)}");
        }
    }

    [Fact]
    public void Primera_instantanea_reparte_desde_el_mazo_y_pone_rivales_mazo_y_marca()
    {
        M.Aplicar(Estado(), false);
        Assert.Equal([3, 11, 23, 34, 44, 57, 77, 78], M.mano.Select(c => c.Codigo));
        // Dealt cards start on top of the deck.
        var nueva = M.mano[0].Node;
        SobreElMazo(nueva.Position);
        Assert.Equal([0, 5, 2, 9], M.rivales.Take(4).Select(l => l.Count));
        Assert.All(M.rivales[1], c => Assert.Equal(-1, c.Codigo));

        // The first top card of a round is turned up from the deck.
        var arriba = Assert.Single(M.descarte);
        Assert.Equal(9, arriba.Codigo);
        SobreElMazo(arriba.Node.Position);
        // The deck is as thick as its 61 cards make it, and the turn marker stands at the own seat, in turn.
        float grosor = M.grosorMazo.LocalScale.Y;
        M.PonerMazo(61);
        Assert.Equal(M.grosorMazo.LocalScale.Y, grosor, 5);
        M.PonerMazo(30);
        Assert.True(M.grosorMazo.LocalScale.Y < grosor);
        Assert.True(M.marcaR.Visible);
        Assert.Equal(new Vector3(M.Asiento(0).X, Mesa.AlturaMarca, M.Asiento(0).Z), M.marca.Position, Casi);
        Assert.Equal(CartasListadas(), CartasVivas());
    }

    [Fact]
    public void La_carta_que_vuela_va_inclinada_y_girada_al_azar_sobre_el_descarte()
    {
        M.Aplicar(Estado(), false);
        var c = M.descarte[^1];
        double u = new Random(7).NextDouble();
        float r = (float)u * 24 - 12;
        Assert.Equal((8f, 1.6f, false), (c.Velocidad, c.Escala, c.brillo!.Visible));
        Assert.Equal(Mesa.PosDescarte + new Vector3(0, 0.59344083f, 0), c.Destino);
        Assert.Equal(Rot.Mul(Rot.Euler(-26, 0, 0), Rot.Euler(0, r, 0)), c.Giro);
        // Its face (+y) looks up and towards the camera (−z).
        var cara = Rot.Apply(c.Giro, Vector3.UnitY);
        Assert.True(cara.Y > 0.85f && cara.Z < -0.4f);

        // The next top card settles this one flat on the pile, keeping the yaw read back from its turn.
        float y = Rot.ToEuler(c.Giro).Y;
        M.Aplicar(Estado(arriba: 5, ev: Juega(1, 5)), false);
        Assert.Equal(Mesa.PosDescarte + new Vector3(0, 0.03f, 0), c.Destino);
        Assert.Equal(Rot.Euler(0, y, 0), c.Giro);
    }

    [Fact]
    public void El_jugador_juega_y_vuela_la_misma_carta_de_su_mano()
    {
        M.Aplicar(Estado(), true);
        var roja3 = M.mano[0];
        var desde = roja3.Node.Position;
        M.Aplicar(Estado(mano: [11, 23, 34, 44, 57, 77, 78], arriba: 3, ev: Juega(0, 3)), false);
        Assert.Same(roja3, M.descarte[^1]);
        Assert.DoesNotContain(roja3, M.mano);
        Assert.Equal(desde, roja3.Node.Position);
        Assert.Equal(7, M.mano.Count);
        // The rest closes up: seven cards are centred again.
        Assert.Equal(0, Vector3.Dot(M.mano[3].Destino - Base(), M.Cam.Node.Right), 3);
        Assert.Equal(CartasListadas(), CartasVivas());
        // The card on the pile is the one that was in the hand, and it stays there.
        t.D.Frame();
        Assert.False(roja3.Node.Destroyed);
    }

    [Fact]
    public void Un_rival_juega_una_carta_boca_abajo_desde_su_asiento_que_llega_boca_arriba()
    {
        M.Aplicar(Estado(), true);
        M.Aplicar(Estado(arriba: 40, cartas: [8, 4, 2, 9], ev: Juega(1, 40)), false);
        var c = M.descarte[^1];
        Assert.Equal(40, c.Codigo);
        Assert.Equal(M.Asiento(1) + new Vector3(0, 0.6f, 0), c.Node.Position, Casi);
        Assert.True(Rot.Apply(c.Node.Rotation, Vector3.UnitY).Y < -0.99f);
        t.D.Advance(2);
        Assert.True(Rot.Apply(c.Node.Rotation, Vector3.UnitY).Y > 0.85f);
        Assert.Equal(4, M.rivales[1].Count);
    }

    [Fact]
    public void La_misma_carta_arriba_solo_vuela_otra_vez_con_una_jugada()
    {
        M.Aplicar(Estado(), true);
        var posiciones = M.mano.Select(c => c.Destino).ToList();
        M.Aplicar(Estado(), false);
        Assert.Single(M.descarte);
        Assert.Equal(posiciones, M.mano.Select(c => c.Destino));

        M.Aplicar(Estado(ev: Juega(2, 9)), false);
        Assert.Equal(2, M.descarte.Count);
        Assert.NotSame(M.descarte[0], M.descarte[1]);
    }

    [Fact]
    public void El_descarte_guarda_catorce_y_quita_la_mas_vieja()
    {
        M.Aplicar(Estado(arriba: 0), true);
        var primera = M.descarte[0];
        for (int i = 1; i < 14; i++) M.Aplicar(Estado(arriba: i % 13 + 16, ev: Juega(1, i)), false);
        Assert.Equal(14, M.descarte.Count);
        // Settled cards climb 0.003 per card below them.
        for (int k = 0; k < 13; k++) Assert.Equal(0.03f + 0.003f * k, M.descarte[k].Destino.Y, 5);

        M.Aplicar(Estado(arriba: 40, ev: Juega(1, 40)), false);
        Assert.Equal(14, M.descarte.Count);
        Assert.DoesNotContain(primera, M.descarte);
        t.D.Frame();
        Assert.True(primera.Node.Destroyed);
    }

    [Fact]
    public void Una_ronda_nueva_limpia_y_la_misma_carta_arriba_vuelva_a_volar()
    {
        M.Aplicar(Estado(), true);
        var viejas = M.mano.Concat(M.descarte).Concat(M.rivales.SelectMany(l => l)).ToList();
        var e = Estado();
        e.ronda = 2;
        M.Aplicar(e, false);
        Assert.Equal(Mesa.PosMazo + new Vector3(0, 0.4f, 0), Assert.Single(M.descarte).Node.Position, Casi);
        t.D.Frame();
        Assert.All(viejas, c => Assert.True(c.Node.Destroyed));
        Assert.Equal(8, M.mano.Count);
        Assert.Equal(CartasListadas(), CartasVivas());
    }

    [Fact]
    public void La_sala_de_espera_deja_la_mesa_vacia()
    {
        M.Aplicar(Estado(), true);
        M.Aplicar(new Estado { t = "estado", empezada = 0, nombres = ["Orlek", "Rayo"] }, false);
        t.D.Frame();
        Assert.Empty(M.mano);
        Assert.Empty(M.descarte);
        Assert.All(M.rivales, Assert.Empty);
        Assert.Equal((-1, -1), (M.rondaAnterior, M.arribaAnterior));
        Assert.Equal(1, CartasVivas());
        Assert.False(M.marcaR.Visible);
    }

    [Theory]
    [InlineData(4, 0, 1, -5.3f, 0.35f)]
    [InlineData(4, 0, 2, 0f, 3.5f)]
    [InlineData(4, 0, 3, 5.3f, 0.35f)]
    [InlineData(4, 2, 3, -5.3f, 0.35f)]
    [InlineData(4, 2, 2, 0f, -3.1f)]
    [InlineData(3, 0, 1, -4.59f, 1.925f)]
    [InlineData(3, 0, 2, 4.59f, 1.925f)]
    [InlineData(3, 1, 0, 4.59f, 1.925f)]
    [InlineData(2, 0, 1, 0f, 3.5f)]
    [InlineData(2, 1, 0, 0f, 3.5f)]
    public void Asientos_relativos_al_jugador(int n, int yo, int asiento, float x, float z)
    {
        var e = Estado();
        e.nombres = e.nombres[..n];
        e.cartas = e.cartas[..n];
        e.yo = yo;
        M.Aplicar(e, true);
        Assert.Equal(new Vector3(x, 0, z), M.Asiento(asiento), new Vec3Comparer(0.01f));
        if (asiento == yo) return;
        // The rival's cards lie around its seat, side by side along the seat's sideways axis.
        var l = M.rivales[asiento];
        var medio = l.Aggregate(Vector3.Zero, (s, c) => s + c.Destino) / l.Count;
        Assert.Equal(new Vector2(x, z), new Vector2(medio.X, medio.Z), new Vec2Comparer(0.01f));
    }

    [Fact]
    public void Rel_y_angulo_con_asientos_fuera_de_rango()
    {
        M.Aplicar(Estado(), true);
        Assert.Equal([3, 0, 1, 2, 3, 0], new[] { -1, 0, 1, 2, 3, 4 }.Select(M.Rel));
        Assert.Equal(-180f, M.Angulo(1));
    }

    [Fact]
    public void Un_rival_con_veinte_cartas_muestra_catorce()
    {
        M.Aplicar(Estado(cartas: [8, 20, 2, 9]), true);
        Assert.Equal(14, M.rivales[1].Count);
        M.Aplicar(Estado(cartas: [8, 3, 2, 9]), true);
        t.D.Frame();
        Assert.Equal(3, M.rivales[1].Count);
        Assert.Equal(CartasListadas(), CartasVivas());
    }

    [Theory]
    [InlineData(new[] { 5, -1, -1, 40, 41 }, 3, new[] { 5 }, new int[0], new[] { 40, 41 })]
    [InlineData(new[] { 5, 17, -1, -1, 33 }, 3, new[] { 5, 17 }, new int[0], new[] { 33 })]
    [InlineData(new[] { 99, -1, 7 }, 0, new int[0], new[] { 7 }, new int[0])]
    public void Reveladas_boca_arriba_y_mas_grandes(int[] plano, int yo, int[] s0, int[] s1, int[] s2)
    {
        var e = Estado();
        e.yo = yo;
        e.reveladas = plano;
        M.Aplicar(e, true);
        int[][] esperado = [s0, s1, s2];
        for (int s = 0; s < 3; s++)
        {
            if (s == yo) continue;
            var l = M.rivales[s];
            Assert.Equal(esperado[s], l.Take(esperado[s].Length).Select(c => c.Codigo));
            Assert.All(l.Skip(esperado[s].Length), c => Assert.Equal(-1, c.Codigo));
            for (int j = 0; j < l.Count; j++)
            {
                bool vista = j < esperado[s].Length;
                Assert.Equal(vista ? 1.3f : 1f, l[j].Escala);
                Assert.Equal(vista, Rot.Apply(l[j].Giro, Vector3.UnitY).Y > 0.99f);
            }
        }
    }

    [Fact]
    public void Separar_parte_por_negativos()
    {
        Assert.Null(Mesa.Separar(null));
        Assert.Null(Mesa.Separar([]));
        Assert.Equal([[5], [], [40, 41]], Mesa.Separar([5, -1, -1, 40, 41])!);
        Assert.Equal([[], []], Mesa.Separar([-3])!);
    }

    // −1: no colour is in force yet, the ring glows in none of them; any other value outside the four
    // is clamped like every colour the server sends.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(7, 3)]
    [InlineData(-1, -1)]
    [InlineData(-2, 0)]
    [InlineData(int.MinValue, 0)]
    public void El_anillo_brilla_del_color_en_juego_o_neutro(int color, int k)
    {
        var e = Estado();
        e.color = color;
        M.Aplicar(e, false);
        var m = M.anillo.Material!;
        Assert.True(m.EmissionEnabled);
        if (k >= 0) Assert.Same(Carta.Mat(Carta.Colores[k], 0.5f, 1.4f), m);
        else Assert.True(m.Color.r == m.Color.g && MathF.Abs(m.Color.b - m.Color.r) < 0.05f, $"neutral, not {m.Color}");
    }

    [Fact]
    public void Los_materiales_no_crecen_con_las_instantaneas()
    {
        for (int i = 0; i < 8; i++) Aplicar(i);
        int vivos = Carta.MaterialesVivos;
        for (int i = 8; i < 400; i++) Aplicar(i);
        Assert.Equal(vivos, Carta.MaterialesVivos);

        void Aplicar(int i)
        {
            var e = Estado(arriba: i % 4 * 16 + i % 10, ev: Juega(i % 4, 0));
            e.color = i % 8 - 2;
            M.Aplicar(e, false);
        }
    }

    [Theory]
    [InlineData("turno", 2, -1, 2, true)]
    [InlineData("reto", 3, -1, 3, true)]
    [InlineData("color", 0, 1, 1, true)]
    [InlineData("ronda", 2, -1, 2, false)]
    [InlineData("fin", 2, -1, 2, false)]
    [InlineData("turno", -1, -1, -1, false)]
    public void La_marca_va_al_asiento_que_actua(string fase, int turno, int elige, int asiento, bool visible)
    {
        var e = Estado();
        (e.fase, e.turno, e.elige) = (fase, turno, elige);
        M.Aplicar(e, false);
        Assert.Equal(visible, M.marcaR.Visible);
        if (asiento >= 0) Assert.Equal(M.Asiento(asiento) + new Vector3(0, Mesa.AlturaMarca, 0), M.marca.Position, Casi);
    }

    [Fact]
    public void La_marca_queda_sobre_el_fieltro()
    {
        var fieltro = M.raiz.Children.Single(n => n.LocalScale == new Vector3(13.8f, 0.06f, 8.5f));
        // A cylinder of height 2 along y: its top lies one scale unit above its centre.
        float arribaFieltro = fieltro.Position.Y + fieltro.LocalScale.Y;
        float bajoMarca = Mesa.AlturaMarca - M.marca.LocalScale.Y;
        Assert.True(bajoMarca > arribaFieltro, $"marker bottom {bajoMarca} under the felt's top {arribaFieltro}");
        Assert.True(bajoMarca - arribaFieltro < 0.01f, "the marker lies on the felt, not floating");
    }

    Vector3 Base()
    {
        var c = M.Cam.Node;
        return c.Position + c.Forward * 5.6f - c.Up * 1.8f;
    }

    [Fact]
    public void Mano_de_siete_en_abanico()
    {
        M.Aplicar(Estado(mano: [1, 2, 4, 5, 6, 7, 8]), true);
        var cam = M.Cam.Node;
        var xs = M.mano.Select(Lado).ToList();
        var ys = M.mano.Select(Altura).ToList();
        var fondos = M.mano.Select(c => -Vector3.Dot(c.Destino - Base(), cam.Forward)).ToList();
        // The middle card faces the player at the middle of the screen's lower half.
        var medio = M.Cam.WorldToScreenPoint(M.mano[3].Destino);
        var ventana = t.App.Scene.Display;
        Assert.Equal(ventana.Width / 2f, medio.X, 0);
        Assert.InRange(medio.Y, 0, ventana.Height / 2f);
        // Evenly spread and centred, each card over a part of the one before yet leaving its corner in view.
        float paso = xs[1] - xs[0];
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(paso, p.Second - p.First, 3));
        Assert.Equal(-xs[0], xs[6], 3);
        Assert.InRange(paso, Carta.Ancho / 3, Carta.Ancho);
        // Bent a little: both ends alike, lower than the middle by less than a fifth of a card.
        Assert.Equal(ys[0], ys[6], 3);
        Assert.InRange(ys[3] - ys[0], Claro / 2, Carta.Alto / 5);
        ArcoDeLaMano(new bool[7]);
        // Each card lies nearer the camera than the one on its left, so the right one covers it.
        Assert.All(fondos.Zip(fondos.Skip(1)), p => Assert.True(p.Second > p.First, $"depths {string.Join(" ", fondos)}"));
        // Face towards the camera, length up the screen, fanned: the right card leans right.
        Assert.True(Vector3.Dot(Rot.Apply(M.mano[3].Giro, Vector3.UnitY), -cam.Forward) > 0.999f);
        Assert.True(Vector3.Dot(Rot.Apply(M.mano[6].Giro, Vector3.UnitZ), cam.Right) > 0.1f);
        Assert.All(M.mano, c => Assert.False(c.brillo!.Visible));
    }

    // 19 cards sit 0.4 apart where the window has room; at 16:9 they close up further, evenly, and
    // re-close when the window changes shape.
    [Theory]
    [InlineData(2560, 1080, 0.4f)]
    [InlineData(1920, 1080, 0.35f)]
    public void Mano_de_diecinueve_se_cierra(int w, int h, float pasoMaximo)
    {
        M.Aplicar(Estado(mano: Enumerable.Range(0, 19).Select(i => i % 13).ToArray()), true);
        t.App.Scene.Display.Resize(w, h);
        t.D.Frame();
        var xs = M.mano.Select(c => Vector3.Dot(c.Destino - Base(), M.Cam.Node.Right)).ToList();
        float paso = xs[1] - xs[0];
        Assert.True(paso <= pasoMaximo + 1e-4f && paso > 0.2f, $"spacing {paso}");
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(paso, p.Second - p.First, 4));
        Assert.Equal(-xs[0], xs[18], 4);
        // Where the window has room, the full spacing.
        if (w == 2560) Assert.Equal(pasoMaximo, paso, 3);
    }

    [Fact]
    public void En_mi_turno_las_jugables_suben_y_brillan()
    {
        M.Aplicar(Estado(), true);
        var jugables = new[] { 3, 11, 77, 78, 57 };
        bool[] j = M.mano.Select(c => jugables.Contains(c.Codigo)).ToArray();
        Assert.Equal(j, M.mano.Select(c => c.brillo!.Visible));
        ArcoDeLaMano(j);
        // Each playable card stands clear above the unplayable cards beside it.
        for (int i = 0; i + 1 < 8; i++)
            if (j[i] != j[i + 1])
            {
                var (alta, baja) = j[i] ? (i, i + 1) : (i + 1, i);
                Assert.True(Altura(M.mano[alta]) > Altura(M.mano[baja]) + Claro, $"card {alta} not above card {baja}");
            }
        // The next snapshot's playable cards replace the earlier ones.
        var menos = Estado();
        menos.jugables = [57];
        M.Aplicar(menos, true);
        Assert.Equal([57], M.mano.Where(c => c.brillo!.Visible).Select(c => c.Codigo));
        var e = Estado();
        e.turno = 1;
        M.Aplicar(e, true);
        Assert.All(M.mano, c => Assert.False(c.brillo!.Visible));
    }

    [Theory]
    [InlineData(0, 0)]      // playable: above the playable ones
    [InlineData(2, 0)]      // not playable in own turn
    [InlineData(2, 1)]      // a rival's turn: nothing is playable
    public void La_carta_del_cursor_lleva_su_marco_y_solo_las_jugables_brillan(int i, int turno)
    {
        var e = Estado();
        e.turno = turno;
        M.Aplicar(e, true);
        M.Resaltar(i);
        var c = M.mano[i];
        bool jugable = turno == 0 && e.jugables.Contains(c.Codigo);
        // Playable: above the other playable ones; not playable: lifted, but below them.
        float senalada = Altura(c);
        M.Resaltar(-1);
        float sinCursor = Altura(c);
        var comoJugable = Estado();
        comoJugable.jugables = [c.Codigo];
        M.Aplicar(comoJugable, true);
        float jugableSinCursor = Altura(M.mano[i]);
        Assert.True(senalada > sinCursor + Claro, $"the cursor's card at {senalada}, {sinCursor} without it");
        if (jugable) Assert.Equal(jugableSinCursor, sinCursor, 4);
        else Assert.True(senalada < jugableSinCursor - Claro, $"an unplayable card under the cursor at {senalada}, a playable one at {jugableSinCursor}");
        M.Aplicar(e, true);
        M.Resaltar(i);
        // The glow says "playable" and nothing else; the cursor has its own frame, on its card only.
        Assert.Equal(M.mano.Select(m => turno == 0 && e.jugables.Contains(m.Codigo)), M.mano.Select(m => m.brillo!.Visible));
        Assert.Equal(M.mano.Select((m, k) => k == i), M.mano.Select(m => m.cursor!.Active));

        // The next snapshot keeps it; a hand that shrinks under it moves it to the last card.
        M.Aplicar(e, true);
        Assert.True(c.cursor!.Active);
        M.Resaltar(7);
        e.mano = [3, 11, 23];
        M.Aplicar(e, true);
        Assert.Equal(2, M.resaltada);
        Assert.True(M.mano[2].cursor!.Active);
        M.Resaltar(-1);
        Assert.Equal(turno == 0 ? [true, true, false] : [false, false, false], M.mano.Select(m => m.brillo!.Visible));
        Assert.All(M.mano, m => Assert.False(m.cursor!.Active));
    }

    [Fact]
    public void Instantaneo_pone_cada_carta_en_su_sitio()
    {
        M.Aplicar(Estado(), true);
        var todas = M.mano.Concat(M.descarte).Concat(M.rivales.SelectMany(l => l));
        Assert.All(todas, c =>
        {
            Assert.Equal(c.Destino, c.Node.Position, new Vec3Comparer(1e-5f));
            Assert.True(Quaternion.Dot(c.Giro, c.Node.Rotation) > 0.99999f);
            Assert.Equal(new Vector3(c.Escala), c.Node.LocalScale);
        });
    }

    [Fact]
    public void Una_instantanea_mal_formada_se_detiene_donde_faltan_datos_y_falla()
    {
        M.Aplicar(Estado(), true);
        var corta = Estado(mano: [3, 11], arriba: 5, cartas: [2, 5], ev: Juega(1, 5));
        Assert.Throws<InvalidDataException>(() => M.Aplicar(corta, false));
        // Everything before the rivals is done: the new top card and the hand.
        Assert.Equal(5, M.descarte[^1].Codigo);
        Assert.Equal([3, 11], M.mano.Select(c => c.Codigo));

        var sinMano = Estado(arriba: 7);
        sinMano.mano = null!;
        Assert.Throws<InvalidDataException>(() => M.Aplicar(sinMano, false));
        Assert.Equal(7, M.descarte[^1].Codigo);

        var muchos = Estado();
        muchos.nombres = Enumerable.Range(0, 11).Select(i => "j" + i).ToArray();
        muchos.cartas = Enumerable.Repeat(1, 11).ToArray();
        Assert.Throws<InvalidDataException>(() => M.Aplicar(muchos, false));

        Assert.Throws<ArgumentOutOfRangeException>(() => M.Aplicar(Estado(mano: [3, 90, 11]), false));
        t.D.Frame();
        Assert.Equal([3], M.mano.Select(c => c.Codigo));
        Assert.Equal(CartasListadas(), CartasVivas());
    }
}

sealed class Vec2Comparer(float eps) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < eps;
    public int GetHashCode(Vector2 v) => 0;
}
