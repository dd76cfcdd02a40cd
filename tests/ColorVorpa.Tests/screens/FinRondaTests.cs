using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class FinRondaTests
{
    static Rect Panel(float w, float h, float s) => new(w * 0.5f - s * 640, h * 0.14f, s * 1280, h * 0.72f);

    [Theory]
    [InlineData("ronda", 0, "¡GANASTE LA RONDA!")]
    [InlineData("fin", 0, "¡GANASTE LA PARTIDA!")]
    [InlineData("fin", 3, "¡#3 GANÓ LA PARTIDA!")]
    [InlineData("ronda", 1, "¡#1 GANÓ LA RONDA!")]
    [InlineData("ronda", -1, "¡#-1 GANÓ LA RONDA!")]
    public void El_titulo_nombra_al_ganador(string fase, int ganador, string titulo)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.ganador, e.ganados) = (fase, ganador, 37);
        x.Mostrar(e);
        titulo = titulo.Replace("#" + ganador, x.J.Nombre(ganador).ToUpperInvariant());
        var l = x.Etiqueta(titulo)!.Value;
        var p = Panel(1920, 1080, 1);
        Assert.Equal((new Rect(p.x, p.y + 20, 1280, 90), Juego.Oro, 64), (l.Rect, l.Color, l.FontSize));
        Assert.Equal(new Rect(p.x, p.y + 110, 1280, 60), x.Etiqueta("+37 puntos por las cartas de los demás")!.Value.Rect);
        Assert.Contains(p, x.J.zonas);
        Assert.Equal([new Engine.Color(0.02f, 0.03f, 0.08f, 0.9f)], x.Relleno(p));

        bool fin = fase == "fin";
        Assert.Equal(fin, x.Hay("VOLVER AL MENÚ"));
        Assert.Equal(!fin, x.Hay("La siguiente ronda empieza en unos segundos…"));
        if (fin) Assert.Equal([Juego.Rojo], x.Relleno(new Rect(960 - 300, p.yMax - 140, 600, 110)));
        else Assert.Equal(new Rect(p.x, p.yMax - 100, 1280, 60), x.Etiqueta("La siguiente ronda empieza en unos segundos…")!.Value.Rect);
    }

    [Fact]
    public void La_clasificacion_va_de_mas_a_menos_puntos_y_dora_la_fila_propia()
    {
        var x = new Escena(1280, 720);
        var e = Escena.Instantanea();
        (e.fase, e.ganador, e.yo) = ("ronda", 2, 2);
        x.Mostrar(e);
        float s = x.S;
        var p = Panel(1280, 720, s);
        // Points 120, 85, 210, 40: seats 2, 0, 1, 3.
        int[] orden = [2, 0, 1, 3];
        for (int k = 0; k < 4; k++)
        {
            var r = new Rect(p.x + s * 160, p.y + s * 200 + s * (70 * k), s * 960, s * 62);
            var fila = x.Etiqueta($"{k + 1}. {x.J.Nombre(orden[k])}")!.Value;
            Assert.Equal(new Rect(r.x + s * 20, r.y, r.width * 0.6f, s * 62), fila.Rect);
            var pts = x.Etiqueta($"{e.puntos[orden[k]]} / 500")!.Value;
            Assert.Equal(new Rect(r.x, r.y, r.width - s * 20, s * 62), pts.Rect);
            Assert.Equal([orden[k] == 2 ? new Engine.Color(1, 0.8f, 0.2f, 0.2f) : new Engine.Color(1, 1, 1, 0.06f)], x.Relleno(r));
        }
        Assert.Equal(p.y + s * 472, p.y + s * 200 + s * 210 + s * 62, 3);
        // The shared styles keep their centred alignment; the rows use copies.
        Assert.Equal(TextAnchor.MiddleCenter, x.J.normal.Alignment);
    }

}
