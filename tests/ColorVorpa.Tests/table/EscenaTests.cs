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
        Assert.Equal(new Engine.Color(0.3f, 0.3f, 0.36f, 1), S.AmbientColor);

        var cam = t.M.Cam;
        Assert.Same(cam, S.MainCamera);
        Assert.Equal("Camara", cam.Node.Name);
        Assert.Equal(new Vector3(0, 8.4f, -7.3f), cam.Node.Position);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -8.4f, 7.45f)), cam.Node.Forward, new Vec3Comparer());
        Assert.Equal((42f, 0.1f, 60f, new Engine.Color(0.04f, 0.05f, 0.1f, 1)), (cam.FieldOfView, cam.Near, cam.Far, cam.ClearColor));

        var luz = S.Roots.Single(n => n.Name == "Luz").GetComponent<Light>()!;
        Assert.Equal((LightType.Directional, 0.85f, true, 0.55f), (luz.Type, luz.Intensity, luz.Shadows, luz.ShadowStrength));
        Assert.Equal(new Vector3(-0.224f, -0.848f, 0.480f), luz.Node.Forward, new Vec3Comparer(2e-3f));
        var lampara = S.Roots.Single(n => n.Name == "Lampara").GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 16f, 0.55f, new Engine.Color(1, 0.9f, 0.75f, 1)), (lampara.Type, lampara.Range, lampara.Intensity, lampara.Color));
        Assert.Equal(new Vector3(0, 5.5f, 0.3f), lampara.Node.Position);

        // Fixed pieces lose their colliders: only the deck card can be touched.
        Assert.Same(t.M.cartaMazo.caja, Assert.Single(S.Colliders));
        Assert.Equal(new Engine.Color(1, 1, 1, 1), t.M.anillo.Material!.Color);
        Assert.Equal(0.5f, t.M.anillo.Material.Glossiness);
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
