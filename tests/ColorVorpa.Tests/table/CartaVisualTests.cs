/*
 * Checks how a card is built, redrawn and removed, by making cards under a headless table and
 * reading the resulting node tree. A test usually gets its card from Nueva, finds parts by node
 * name or child order, and compares their materials, texts and sizes with numbers worked out by
 * hand. Names such as "cara", "rombo" and "brillo", and the order in which children are added, are
 * thus part of what is tested. Removal waits for the end of a frame, so tests that look for
 * leftovers run t.D.Frame() first.
 */
using System.Numerics;
using Engine;

namespace ColorVorpa.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters because building a table
/// also sets the static Mesa.I, which a second table built at the same time would replace.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public class CartaVisualTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so cards left on this table don't
    /// reach the next test.
    /// </summary>
    readonly MesaPrueba t = new();

    Carta Nueva(int codigo) => Carta.Crear(codigo, t.M.raiz, new Vector3(1, 2, 3), Rot.Euler(0, 30, 0));

    /// <summary>
    /// Compares channel by channel within 0.001, because the expected colours in the theory rows
    /// are rounded to three decimals.
    /// </summary>
    static void Cerca(Engine.Color esperado, Engine.Color real)
    {
        Assert.True(MathF.Abs(esperado.r - real.r) < 1e-3f && MathF.Abs(esperado.g - real.g) < 1e-3f &&
                    MathF.Abs(esperado.b - real.b) < 1e-3f && MathF.Abs(esperado.a - real.a) < 1e-3f,
            $"esperado {esperado}, es {real}");
    }

    [Fact]
    public void Mat_opaco_guarda_la_primera_lisura_y_el_emisivo_se_reutiliza_aparte()
    {
        // The smoothness check below holds only if this call is the first to ask for the colour:
        // materials are kept and handed out again, so an earlier caller's value would come back
        // instead of 0.3.
        var c = new Engine.Color(0.123f, 0.456f, 0.789f, 1);
        var opaco = Carta.Mat(c, 0.3f, 0);
        // For an opaque material the smoothness plays no part in the lookup: asking for 0.9
        // returns the one made with 0.3.
        Assert.Same(opaco, Carta.Mat(c, 0.9f, 0));
        Assert.Equal(0.3f, opaco.Glossiness);
        Assert.False(opaco.EmissionEnabled);

        var emisivo = Carta.Mat(c, 0.5f, 2);
        Assert.NotSame(opaco, emisivo);
        Assert.True(emisivo.EmissionEnabled);
        // Emission is the colour times the strength, alpha included: 0.123 × 2 = 0.246 and 1 × 2 =
        // 2.
        Assert.Equal(new Engine.Color(0.246f, 0.912f, 1.578f, 2), emisivo.EmissionColor);
        Assert.Same(emisivo, Carta.Mat(c, 0.5f, 2));
        Assert.NotSame(emisivo, Carta.Mat(c, 0.5f, 1));
        Assert.Same(opaco, Carta.Mat(c, 0.5f, 0));
    }

    [Fact]
    public void Crear_hace_una_carta_con_un_solo_collider_que_reposa_donde_nace()
    {
        var c = Nueva(-1);
        // One frame of movement must leave the card where it is, which holds only if Destino and
        // Giro start out equal to the pose given to Crear.
        t.D.Frame();
        Assert.Equal("Carta", c.Node.Name);
        Assert.Same(t.M.raiz, c.Node.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), c.Node.Position) < 1e-5f);
        Assert.Equal(new Vector3(1, 2, 3), c.Destino);
        Assert.Equal(Rot.Euler(0, 30, 0), c.Giro);
        // Searches the whole subtree, so a collider left on the disc or any other piece would fail
        // the test, not just a second one on the root.
        var cajas = MesaPrueba.Todos(c.Node).Select(n => n.GetComponent<BoxCollider>()).OfType<BoxCollider>().ToList();
        Assert.Same(c.caja, Assert.Single(cajas));
        Assert.Equal(new Vector3(0.9f, 0.088f, 1.35f), c.caja.Size, new Vec3Comparer());
        Assert.Null(c.Node.Find("cara"));
        var disco = c.Node.Find("disco")!;
        Assert.Equal(new Engine.Color(1, 0.45f, 0.08f, 1), disco.GetComponent<MeshRenderer>()!.Material!.Color);
        var logo = Assert.Single(MesaPrueba.Textos(c.Node));
        Assert.Equal("CV", logo.Text);
        Assert.Equal(96, logo.FontSize);
        // The back's label faces down (−y), the side a face-down card shows.
        Assert.True(Vector3.Distance(-Vector3.UnitY, Rot.Apply(logo.Node.LocalRotation, -Vector3.UnitZ)) < 1e-5f);
    }

    [Theory]
    [InlineData(6, 3)]
    [InlineData(25, 3)]
    [InlineData(41, 3)]
    [InlineData(57, 3)]
    [InlineData(8, 0)]
    [InlineData(16, 0)]
    [InlineData(78, 0)]
    public void Sixes_and_nines_are_underlined_below_each_value_as_it_reads(int codigo, int rayas)
    {
        // The value is the code modulo 16: 25, 41 and 57 all give 9, while 16 gives 0. Three lines
        // means one for the centre and one for each of the two corners.
        var c = Nueva(codigo);
        var cara = c.Node.Find("cara")!;
        var subrayados = cara.Children.Where(n => n.Name == "subrayado").ToList();
        Assert.Equal(rayas, subrayados.Count);
        // Each value in its own colour (not the shadows) has its line just under it, in the text's own frame.
        var valores = MesaPrueba.Textos(cara).Where(x => x.Text is "6" or "9" && x.Color.a == 1).ToList();
        Assert.Equal(rayas, valores.Count);
        foreach (var v in valores)
        {
            var abajo = Rot.Apply(v.Node.LocalRotation, -Vector3.UnitY);
            // Bars carry no link to their text, so each value is paired with the nearest one.
            var raya = subrayados.MinBy(r => Vector3.Distance(r.LocalPosition, v.Node.LocalPosition))!;
            var d = raya.LocalPosition - v.Node.LocalPosition;
            // Limits scale with the text: a CharacterSize of 0.025 gives an em of 0.24, so the
            // line must lie 0.072 to 0.144 below the value's centre and less than 0.012 to the
            // side.
            float em = 9.6f * v.CharacterSize;
            Assert.InRange(Vector3.Dot(d, abajo), 0.3f * em, 0.6f * em);
            Assert.True((d - Vector3.Dot(d, abajo) * abajo).Length() < 0.05f * em, $"{codigo}: line beside its value, {d}");
            Assert.Equal(v.Color, raya.GetComponent<MeshRenderer>()!.Material!.Color);
        }
    }

    /// <summary>
    /// Plate index and symbol both come from the code: 59 is 3 × 16 + 11, so colour 3 and "↔". In
    /// the row for 77 the centre's numbers are unused, since the test returns before reading them.
    /// </summary>
    [Theory]
    // code, plate colour index, centre symbol ("" none), centre size, centre colour, shadow alpha, corner, corner size
    [InlineData(77, 4, "", 0, 0, 0, 0, 0, "C", 0.025f)]
    [InlineData(78, 4, "+4", 0.05f, 1, 1, 1, 0.8f, "+4", 0.02f)]
    [InlineData(21, 1, "5", 0.066f, 0.55f, 0.429f, 0.055f, 0.3f, "5", 0.025f)]
    [InlineData(10, 0, "Ø", 0.066f, 0.63f, 0.112f, 0.154f, 0.3f, "Ø", 0.025f)]
    [InlineData(12, 0, "+2", 0.05f, 0.63f, 0.112f, 0.154f, 0.3f, "+2", 0.02f)]
    [InlineData(59, 3, "↔", 0.066f, 0.091f, 0.301f, 0.651f, 0.3f, "↔", 0.025f)]
    [InlineData(34, 2, "2", 0.066f, 0.112f, 0.49f, 0.231f, 0.3f, "2", 0.025f)]
    public void Cara_segun_el_codigo(int codigo, int k, string centro, float tam, float r, float g, float b, float sombra,
        string esquina, float tamEsquina)
    {
        var c = Nueva(codigo);
        var cara = c.Node.Find("cara")!;
        // The plate has to be the face's first child; adding a piece before it breaks this lookup.
        Assert.Equal(Carta.Colores[k], cara.Children[0].GetComponent<MeshRenderer>()!.Material!.Color);

        var rombo = cara.Find("rombo")!;
        Assert.Equal(new Vector3(1, 1, 1.38f), rombo.LocalScale);
        var piezas = rombo.Children.Select(p => p.GetComponent<MeshRenderer>()!.Material!.Color).ToList();
        // A wild card's rhombus has one piece per playable colour, in the order of Colores and
        // without the wild's own index 4; other cards have a single white piece.
        Assert.Equal(k == 4 ? Carta.Colores[..4] : [new Engine.Color(1, 1, 1, 1)], piezas);
        if (k == 4)
        {
            // Red towards the top edge, yellow right, green left, blue bottom.
            var dirs = rombo.Children.Select(p => Vector3.Normalize(p.LocalPosition)).ToList();
            Assert.True(Vector3.Distance(Vector3.UnitZ, dirs[0]) < 1e-4f && Vector3.Distance(Vector3.UnitX, dirs[1]) < 1e-4f);
            Assert.True(Vector3.Distance(-Vector3.UnitX, dirs[2]) < 1e-4f && Vector3.Distance(-Vector3.UnitZ, dirs[3]) < 1e-4f);
            Assert.Equal(0.1937f, rombo.Children[0].LocalPosition.Length(), 3);
        }

        var textos = MesaPrueba.Textos(cara);
        // Relies on creation order: the centre's shadow and symbol come first if there are any,
        // then shadow and letter for each corner.
        var esquinas = textos.TakeLast(4).ToList();
        Assert.All(esquinas, x => Assert.Equal((esquina, tamEsquina), (x.Text, x.CharacterSize)));
        // Yellow plates swap the scheme, with dark letters over a pale shadow, where the others
        // have white letters over a dark one.
        var letra = k == 1 ? new Engine.Color(0.25f, 0.18f, 0, 1) : new Engine.Color(1, 1, 1, 1);
        var sombraEsquina = k == 1 ? new Engine.Color(1, 1, 1, 0.5f) : new Engine.Color(0, 0, 0, 0.55f);
        Assert.Equal([sombraEsquina, letra, sombraEsquina, letra], esquinas.Select(x => x.Color));

        if (centro == "")
        {
            Assert.Equal(4, textos.Count);
            return;
        }
        Assert.Equal(6, textos.Count);
        var (sombraCentro, simbolo) = (textos[0], textos[1]);
        Assert.Equal((centro, tam), (simbolo.Text, simbolo.CharacterSize));
        Assert.Equal((centro, tam), (sombraCentro.Text, sombraCentro.CharacterSize));
        Cerca(new Engine.Color(r, g, b, 1), simbolo.Color);
        Assert.Equal(new Engine.Color(0, 0, 0, sombra), sombraCentro.Color);
        Assert.Equal(Carta.MatTexto, simbolo.Material);
    }

    [Fact]
    public void El_brillo_es_una_losa_emisiva_oculta_que_brilla_enciende()
    {
        var c = Nueva(5);
        var brillo = c.Node.Find("cara")!.Find("brillo")!.GetComponent<MeshRenderer>()!;
        Assert.Same(c.brillo, brillo);
        Assert.False(brillo.Visible);
        var m = brillo.Material!;
        Assert.True(m.EmissionEnabled);
        Assert.True(m.Color.r > m.Color.g && m.Color.g > m.Color.b, $"warm, not {m.Color}");
        c.Brilla = true;
        Assert.True(brillo.Visible);
        c.Brilla = false;
        Assert.False(brillo.Visible);
    }

    [Fact]
    public void The_cursor_is_a_white_frame_outside_the_glow_with_a_chevron_above_the_card()
    {
        var c = Nueva(5);
        var cursor = c.cara!.Find("cursor")!;
        Assert.Same(c.cursor, cursor);
        Assert.False(cursor.Active);
        var brillo = c.cara.Find("brillo")!;
        // LocalScale is the full width, so half of it is the distance from the centre to the edge.
        float glowX = brillo.LocalScale.X / 2, glowZ = brillo.LocalScale.Z / 2;
        int fuera = 0, encima = 0;
        foreach (var p in cursor.Children)
        {
            var m = p.GetComponent<MeshRenderer>()!.Material!;
            Assert.True(m.Color.r == m.Color.g && m.Color.g == m.Color.b && m.Color.r == 1, $"white, not {m.Color}");
            Assert.NotEqual(c.brillo!.Material!.Color, m.Color);
            // Each stroke of the frame lies wholly beyond the glow's edge; the chevron is above the card's top.
            var r = p.LocalPosition;
            float ex = p.LocalScale.X / 2, ez = p.LocalScale.Z / 2;
            // A stroke counts as outside when its inner edge, centre distance minus half size,
            // clears the glow on at least one axis; a side stroke needs only X, a top or bottom
            // one only Z.
            if (MathF.Abs(r.X) - ex > glowX || MathF.Abs(r.Z) - ez > glowZ) fuera++;
            if (r.Z > Carta.Alto / 2 + 0.12f) encima++;
        }
        // The chevron's two strokes fall in both counts, so fuera is 6 and the difference leaves
        // the frame's four sides.
        Assert.Equal(4, fuera - encima);
        Assert.Equal(2, encima);
        c.Senalada = true;
        Assert.True(cursor.Active);
    }

    [Fact]
    public void Mostrar_el_mismo_codigo_no_reconstruye_y_otro_la_reemplaza()
    {
        var c = Nueva(5);
        var cara = c.cara;
        c.Mostrar(5);
        Assert.Same(cara, c.cara);

        c.Mostrar(40);
        // Lets a removal put off to the end of the frame finish, so that the old face is no longer
        // counted among the children.
        t.D.Frame();
        Assert.True(cara!.Destroyed);
        Assert.Equal(40, c.Codigo);
        Assert.Single(c.Node.Children, n => n.Name == "cara");
    }

    [Fact]
    public void Mostrar_negativo_quita_cara_y_brillo()
    {
        var c = Nueva(5);
        c.Mostrar(-1);
        // With no face there is no glow to switch on; the setter must accept that without
        // throwing.
        c.Brilla = true;
        t.D.Frame();
        Assert.Equal(-1, c.Codigo);
        Assert.Null(c.Node.Find("cara"));
        Assert.Null(c.brillo);
        Assert.DoesNotContain(t.App.Scene.Renderers, r => r.Node.Name == "brillo" && r.Visible);
    }

    [Fact]
    public void Codigo_de_ochenta_o_mas_deja_la_cara_vacia_y_falla()
    {
        var c = Nueva(5);
        // 80 / 16 is 5, one past the last index of Colores. The failure comes after the old face
        // has been given up, so the card keeps code 80 and an empty face rather than its former
        // look.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Mostrar(80));
        t.D.Frame();
        Assert.Equal(80, c.Codigo);
        Assert.Empty(Assert.Single(c.Node.Children, n => n.Name == "cara").Children);
        Assert.Null(c.brillo);
    }

    [Fact]
    public void Crear_con_un_codigo_imposible_no_deja_carta_suelta()
    {
        // Counts before and after instead of expecting none, because the table has cards of its
        // own.
        int antes = MesaPrueba.Todos(t.M.raiz).Count(n => n.Name == "Carta");
        Assert.Throws<ArgumentOutOfRangeException>(() => Nueva(95));
        t.D.Frame();
        Assert.Equal(antes, MesaPrueba.Todos(t.M.raiz).Count(n => n.Name == "Carta"));
    }

    [Fact]
    public void Quitar_espera_al_fin_del_fotograma_e_ignora_lo_que_falta()
    {
        var c = Nueva(5);
        Carta.Quitar(null);
        Carta.Quitar(c.Node);
        Assert.False(c.Node.Destroyed);
        t.D.Frame();
        Assert.True(c.Node.Destroyed);
        // A second call on a node already destroyed must do nothing, both here and when the next
        // frame ends.
        Carta.Quitar(c.Node);
        t.D.Frame();
    }
}

sealed class Vec3Comparer(float eps = 1e-4f) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
    /// <summary>
    /// Vectors within eps count as equal and equal items must share a hash, so only a constant
    /// fits.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
