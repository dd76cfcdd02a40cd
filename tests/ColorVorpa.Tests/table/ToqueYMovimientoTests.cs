/*
 * Covers picking cards with a screen point and the motion that Mesa and its cards make from frame
 * to frame. Aplicar lays out a snapshot: with true the cards are put in place at once, with false
 * they start away from Destino and glide there as frames run. Picking tests therefore use true,
 * and the gliding tests use false and advance the clock themselves.
 */
using System.Numerics;
using Engine;
using static ColorVorpa.Tests.MesaPrueba;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class ToqueYMovimientoTests
{
    readonly MesaPrueba t = new();
    ColorVorpa.Mesa M => t.M;

    [Fact]
    public void Carta_de_mano_devuelve_la_carta_bajo_el_punto_y_la_posterior_donde_se_solapan()
    {
        M.Aplicar(Estado(), true);
        for (int i = 0; i < M.mano.Count; i++)
            Assert.Same(M.mano[i], M.CartaDeMano(t.Pantalla(M.mano[i].Destino)));
        for (int i = 0; i + 1 < M.mano.Count; i++)
        {
            // Halfway between two neighbours both cards lie under the point, and the later one in
            // the hand must win.
            var entre = t.Pantalla((M.mano[i].Destino + M.mano[i + 1].Destino) / 2);
            Assert.Same(M.mano[i + 1], M.CartaDeMano(entre));
        }
    }

    [Fact]
    public void Mazo_descarte_y_rivales_no_son_cartas_de_mano()
    {
        M.Aplicar(Estado(), true);
        var mazo = t.Pantalla(M.cartaMazo.Node.Position);
        Assert.Null(M.CartaDeMano(mazo));
        Assert.True(M.TocaMazo(mazo));
        var pila = t.Pantalla(M.descarte[0].Node.Position);
        Assert.Null(M.CartaDeMano(pila));
        Assert.False(M.TocaMazo(pila));
        Assert.Null(M.CartaDeMano(t.Pantalla(M.rivales[2][0].Node.Position)));
        var mano = t.Pantalla(M.mano[0].Node.Position);
        Assert.False(M.TocaMazo(mano));
        Assert.Null(M.CartaDeMano(new Vector2(3, 3)));
        Assert.False(M.TocaMazo(new Vector2(3, 3)));
    }

    [Fact]
    public void Toca_mazo_tambien_atraviesa_una_carta_de_mano_delante()
    {
        M.Aplicar(Estado(), true);
        var ojo = M.Cam.Node.Position;
        var mazo = M.cartaMazo.Node.Position;
        var delante = M.mano[2];
        // Any point on the line from the eye to the deck projects to the same pixel, so the card
        // covers the deck on screen.
        delante.Destino = ojo + Vector3.Normalize(mazo - ojo) * 4;
        // Without this the card would still be at its old place, since setting Destino only gives
        // it somewhere to glide to.
        delante.Fijar();
        var punto = t.Pantalla(mazo);
        Assert.Same(delante, M.CartaDeMano(punto));
        // TocaMazo ignores what lies in front, so a caller that wants the hand card to win has to
        // ask CartaDeMano first.
        Assert.True(M.TocaMazo(punto));
    }

    [Fact]
    public void Con_el_mazo_vacio_no_se_toca_el_mazo()
    {
        var e = Estado();
        e.mazo = 0;
        M.Aplicar(e, true);
        // Aims at about the height the top card has with an empty deck, 0.01 + 0.012 = 0.022, so
        // the answer is false because that card is inactive and not because the point misses.
        Assert.False(M.TocaMazo(t.Pantalla(Mesa.PosMazo + new Vector3(0, 0.02f, 0))));
    }

    [Fact]
    public void En_pantalla_del_propio_asiento_es_la_proyeccion_sobre_el_jugador()
    {
        M.Aplicar(Estado(), true);
        var p = M.Cam.WorldToScreenPoint(new Vector3(0, 0.4f, -3.1f));
        // WorldToScreenPoint measures y from the bottom and EnPantalla from the top, hence 1080 -
        // p.Y.
        Assert.Equal(new Vector2(p.X, 1080 - p.Y), M.EnPantalla(0));
        Assert.InRange(M.EnPantalla(0).X, 959, 961);
    }

    [Fact]
    public void Las_cartas_se_acercan_sin_depender_del_ritmo_y_se_asientan()
    {
        M.Aplicar(Estado(), false);
        var c = M.descarte[0];
        var lejos = Vector3.Distance(c.Destino, c.Node.Position);
        var posicion = c.Node.Position;
        // A frame of zero length must not move anything.
        t.App.Frame(0);
        Assert.Equal(posicion, c.Node.Position);

        // With Velocidad 8, ln 2 / 8 seconds halves the way.
        t.App.Frame(MathF.Log(2) / 8);
        Assert.Equal(lejos / 2, Vector3.Distance(c.Destino, c.Node.Position), 3);

        t.D.Advance(3);
        Assert.All(M.mano.Concat(M.descarte).Concat(M.rivales.SelectMany(l => l)), x =>
        {
            Assert.True(Vector3.Distance(x.Destino, x.Node.Position) < 1e-3f);
            // A quaternion and its negative are the same turn, so a dot product near -1 is as good
            // as one near 1.
            Assert.True(Quaternion.Dot(x.Giro, x.Node.Rotation) is > 0.9999f or < -0.9999f);
            Assert.True(MathF.Abs(x.Escala - x.Node.LocalScale.X) < 1e-3f);
        });
    }

    [Fact]
    public void Una_velocidad_enorme_llega_en_un_fotograma()
    {
        M.Aplicar(Estado(), false);
        var c = M.mano[0];
        // Velocidad times the frame time is now far above 1; the step must stop at the target
        // instead of shooting past it.
        c.Velocidad = 1e9f;
        t.D.Frame();
        Assert.Equal(c.Destino, c.Node.Position, new Vec3Comparer(1e-5f));
        Assert.True(Quaternion.Dot(c.Giro, c.Node.Rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(1, -22f)]
    [InlineData(-1, 22f)]
    [InlineData(0, 0f)]
    public void Las_flechas_giran_segun_la_direccion(int dir, float grados)
    {
        var e = Estado();
        e.dir = dir;
        M.Aplicar(e, true);
        var antes = Rot.ToEuler(M.flechas.Rotation).Y;
        t.D.Step = 0.25f;
        // Four steps of 0.25 s make one second, so grados is also the speed in degrees per second.
        t.D.Frames(4);
        // Brings the difference into -180 to 180 when the angle wraps: from 10 to 348 is 338, (338
        // + 540) % 360 = 158, and 158 - 180 = -22.
        float girado = (Rot.ToEuler(M.flechas.Rotation).Y - antes + 540) % 360 - 180;
        Assert.Equal(grados, girado, 2);
        Assert.Equal(new Vector3(1.55f, 1, 0.95f), M.flechas.LocalScale);
    }

    [Fact]
    public void La_marca_late_pero_no_oculta()
    {
        M.Aplicar(Estado(), false);
        t.D.Frames(5);
        float T = t.App.Scene.Time.Now;
        // The sine swings the size between 0.5 × 1.6 + 0.4 = 1.2 and 1 × 1.6 + 0.4 = 2.
        float s = (MathF.Sin(4 * T) * 0.25f + 0.75f) * 1.6f + 0.4f;
        Assert.Equal(new Vector3(s, 0.002f, s), M.marca.LocalScale, new Vec3Comparer(1e-5f));

        var e = Estado();
        e.fase = "ronda";
        M.Aplicar(e, false);
        t.D.Frames(7);
        // In phase "ronda" the pulse stops: s is still the size from before the seven frames.
        Assert.Equal(new Vector3(s, 0.002f, s), M.marca.LocalScale, new Vec3Comparer(1e-5f));
    }
}
