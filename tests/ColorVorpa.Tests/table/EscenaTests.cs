using System.Numerics;
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class EscenaTests
{
    readonly MesaPrueba t = new();
    Scene S => t.App.Scene;

    [Fact]
    public void Construir_arma_camara_luces_y_mesa()
    {
        Assert.Same(t.M, Mesa.I);
        Assert.Equal(["Juego", "Camara", "Luz", "Lampara", "Mesa"], S.Roots.Select(n => n.Name));
        // A dim, even ambient light: the lamps make the shapes.
        Assert.True(S.AmbientColor.r is > 0 and < 0.5f && S.AmbientColor.g is > 0 and < 0.5f && S.AmbientColor.b is > 0 and < 0.5f, $"{S.AmbientColor}");

        // The camera looks down over the own seat's edge; the deck, the discard pile and every seat are in view,
        // between its near and far planes, over a dark background.
        var cam = t.M.Cam;
        Assert.Same(cam, S.MainCamera);
        Assert.Equal("Camara", cam.Node.Name);
        Assert.True(cam.Node.Forward.Y < -0.5f && cam.Node.Position.Z < t.M.Asiento(0).Z, $"camera at {cam.Node.Position} looking {cam.Node.Forward}");
        foreach (var p in new[] { Mesa.PosMazo, Mesa.PosDescarte }.Concat(Enumerable.Range(0, 4).Select(t.M.Asiento)))
        {
            var v = cam.WorldToScreenPoint(p);
            Assert.True(v.X > 0 && v.X < S.Display.Width && v.Y > 0 && v.Y < S.Display.Height && v.Z > cam.Near && v.Z < cam.Far, $"{p} on screen at {v}");
        }
        Assert.True(Escena.Contraste(cam.ClearColor, Engine.Color.Black) < 1.5f, $"background {cam.ClearColor}");

        // A sun from above that casts soft shadows, and a warm lamp over the table's middle that reaches it.
        var luz = S.Roots.Single(n => n.Name == "Luz").GetComponent<Light>()!;
        Assert.Equal((LightType.Directional, true), (luz.Type, luz.Shadows));
        Assert.True(luz.Node.Forward.Y < -0.5f && luz.Intensity is > 0 and <= 1 && luz.ShadowStrength is > 0 and < 1, $"{luz.Node.Forward} {luz.Intensity} {luz.ShadowStrength}");
        var lampara = S.Roots.Single(n => n.Name == "Lampara").GetComponent<Light>()!;
        Assert.Equal(LightType.Point, lampara.Type);
        var sobre = lampara.Node.Position;
        var medio = Enumerable.Range(0, 4).Select(t.M.Asiento).Aggregate(Vector3.Zero, (a, b) => a + b) / 4;
        Assert.True(sobre.Y > 0 && lampara.Range > sobre.Y && Vector2.Distance(new(sobre.X, sobre.Z), new(medio.X, medio.Z)) < 1,
            $"lamp at {sobre}, range {lampara.Range}, the seats around {medio}");
        Assert.True(lampara.Intensity is > 0 and <= 1 && lampara.Color.r >= lampara.Color.g && lampara.Color.g >= lampara.Color.b, $"{lampara.Color}");

        // Fixed pieces lose their colliders: only the deck card can be touched.
        Assert.Same(t.M.cartaMazo.caja, Assert.Single(S.Colliders));
        Assert.Equal(new Engine.Color(1, 1, 1, 1), t.M.anillo.Material!.Color);
        Assert.InRange(t.M.anillo.Material.Glossiness, 0.1f, 0.9f);
        Assert.False(t.M.marcaR.Visible);
        Assert.True(t.M.marcaR.Material!.EmissionEnabled);
        var oro = t.M.marcaR.Material.Color;
        Assert.True(oro.r > oro.g && oro.g > 2 * oro.b, $"gold, not {oro}");
        Assert.All(t.M.rivales, Assert.Empty);
    }

    [Fact]
    public void Flechas_forman_un_ovalo_de_ocho_uves()
    {
        var f = t.M.flechas;
        Assert.Equal("Flechas", f.Name);
        Assert.Same(t.M.raiz, f.Parent);
        Assert.Equal(new Vector3(0, 0.03f, 0.35f), f.Position);
        Assert.Equal(new Vector3(1.55f, 1, 0.95f), f.LocalScale);
        Assert.Equal(8, f.Children.Count);
        Assert.All(f.Children, x => Assert.Equal(("flecha", 2), (x.Name, x.Children.Count)));
        var barra = f.Children[0].Children[0].GetComponent<MeshRenderer>()!.Material!;
        Assert.True(barra.EmissionEnabled);
        Assert.Equal(new Engine.Color(0.35f, 0.35f, 0.35f, 0.35f), barra.EmissionColor);
    }

    [Fact]
    public void El_mazo_se_ve_a_la_izquierda_del_descarte_y_el_primer_rival_a_la_izquierda()
    {
        Assert.True(t.Pantalla(Mesa.PosMazo).X < t.Pantalla(Mesa.PosDescarte).X);
        Assert.True(t.M.EnPantalla(1).X < 960 && t.M.EnPantalla(3).X > 960);
        // The own seat is at the bottom of the screen (GUI y grows downwards).
        Assert.True(t.M.EnPantalla(0).Y > t.M.EnPantalla(2).Y);
    }

    [Theory]
    [InlineData(0, 0.01f, false)]
    [InlineData(1, 0.01f, true)]
    [InlineData(2, 0.01f, true)]
    [InlineData(3, 0.0135f, true)]
    [InlineData(108, 0.486f, true)]
    public void Altura_del_mazo(int cuantas, float alto, bool visible)
    {
        t.M.PonerMazo(cuantas);
        var bloque = t.M.grosorMazo;
        Assert.Equal(alto, bloque.LocalScale.Y, 5);
        Assert.Equal(new Vector3(-1.2f, alto / 2, 0.35f), bloque.Position, new Vec3Comparer());
        Assert.Equal(alto + 0.012f, t.M.cartaMazo.Node.Position.Y, 5);
        Assert.Equal(visible, t.M.cartaMazo.Node.ActiveInHierarchy);
        Assert.True(bloque.ActiveInHierarchy);
    }

    [Fact]
    public void Limpiar_una_mesa_vacia_solo_olvida_la_carta_de_arriba_y_oculta_la_marca()
    {
        t.M.PonerMazo(30);
        t.M.arribaAnterior = 9;
        t.M.rondaAnterior = 3;
        t.M.marcaR.Visible = true;
        t.M.Limpiar();
        Assert.Equal((-1, 3), (t.M.arribaAnterior, t.M.rondaAnterior));
        Assert.False(t.M.marcaR.Visible);
        Assert.Equal(0.135f, t.M.grosorMazo.LocalScale.Y, 5);
    }

    // The backs' "CV" reads upright from the player's seat on the deck as on a far rival's cards:
    // the label's right runs right on the screen and its top runs up.
    [Fact]
    public void El_dorso_del_mazo_se_lee_derecho_como_el_de_los_rivales()
    {
        var e = MesaPrueba.Estado();
        t.M.Aplicar(e, true);
        t.D.Frame();
        foreach (var carta in new[] { t.M.cartaMazo, t.M.rivales[2][0] })
        {
            var texto = carta.Node.Children.Single(n => n.GetComponent<TextMesh>() is { Text: "CV" });
            var cam = t.M.Cam;
            var o = cam.WorldToScreenPoint(texto.Position);
            var derecha = cam.WorldToScreenPoint(texto.Position + Rot.Apply(texto.Rotation, Vector3.UnitX) * 0.1f) - o;
            var arriba = cam.WorldToScreenPoint(texto.Position + Rot.Apply(texto.Rotation, Vector3.UnitY) * 0.1f) - o;
            Assert.True(derecha.X > 0 && arriba.Y > 0, $"{carta.Node.Name}: right {derecha}, up {arriba}");
        }
    }
}
