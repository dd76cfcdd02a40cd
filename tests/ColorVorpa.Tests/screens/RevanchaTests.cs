// The rematch: REVANCHA on the final panel with the ready marks, and the wait for it once asked for.
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class RevanchaTests : IDisposable
{
    public void Dispose() => Cuenta.I.Noticias.Clear();

    // A decided private match of four, seat 2 ("Chispa", 210 points) the champion, seat 1 ready for a rematch.
    static Estado Final(int revancha = 1) => new()
    {
        t = "estado", fase = "fin", yo = 0, empezada = 1, privada = 1, mesa = "K7QX", anfitrion = 1,
        nombres = ["Orlek", "Wwwwwwwwwwwwwwww", "Chispa", "Nova"],
        bots = [0, 0, 1, 1], ausente = [0, 0, 0, 0], cartas = [8, 5, 0, 9], puntos = [120, 85, 210, 40], avisos = [0, 0, 0, 0],
        arriba = 9, turno = -1, dir = 1, elige = -1, robada = -1, vulnerable = -1,
        ronda = 4, meta = 200, ganador = 2, campeon = 2, seg = 41, revancha = revancha, listos = revancha == 1 ? [0, 1, 0, 0] : [],
    };

    static Rect Boton(Escena x, string texto) => x.J.zonas.Single(z => Escena.Cerca(z, x.Etiqueta(texto)!.Value.Rect));

    static void Dentro(Rect a, Rect b, string que) =>
        Assert.True(a.x >= b.x - 0.01f && a.y >= b.y - 0.01f && a.xMax <= b.xMax + 0.01f && a.yMax <= b.yMax + 0.01f, $"{que}: {a} outside {b}");

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void El_panel_final_ofrece_la_revancha_y_marca_a_quien_la_pidio(int w, int h)
    {
        var x = new Escena(w, h);
        var e = Final();
        // Away at the end: no away line over the results (it would cover the rows and their marks).
        (e.bots[0], e.ausente[0]) = (1, 1);
        x.Mostrar(e);
        Assert.Null(x.J.ausenteDonde);
        var panel = x.J.zonas.First(z => x.Etiqueta("¡CHISPA GANÓ LA PARTIDA!") is { } t && Escena.Cerca(new Rect(z.x, z.y + x.S * 20, z.width, x.S * 90), t.Rect));
        Rect revancha = Boton(x, "REVANCHA"), volver = Boton(x, "VOLVER AL MENÚ");
        Dentro(revancha, panel, "REVANCHA");
        Dentro(volver, panel, "VOLVER AL MENÚ");
        Assert.False(revancha.Overlaps(volver));
        Assert.Equal([Juego.Verde], x.Relleno(revancha));

        // One mark, in the margin of the ready seat's row, clear of every row's words.
        var marcas = x.Etiquetas.Where(l => l.Text == "LISTO" && l.Color == new Engine.Color(1, 1, 1, 1)).ToList();
        var marca = Assert.Single(marcas).Rect;
        Dentro(marca, panel, "the mark");
        var fila = x.Etiqueta("3. Wwwwwwwwwwwwwwww")!.Value.Rect;
        Assert.True(marca.center.Y > fila.y && marca.center.Y < fila.yMax, $"the mark {marca} is not by the row {fila}");
        Assert.DoesNotContain(x.Etiquetas, l => l.Text != "LISTO" && (l.Text.Contains(". ") || l.Text.Contains(" / ")) && l.Rect.Overlaps(marca));
        Assert.DoesNotContain(x.J.zonas, z => z != panel && z.Overlaps(marca));
        DisposicionTests.EtiquetasCaben(x);
    }

    // A server of before sends no rematch: the panel of always.
    [Fact]
    public void Sin_revancha_del_servidor_solo_queda_volver_al_menu()
    {
        var x = new Escena(800, 600);
        x.Mostrar(Final(revancha: 0));
        Assert.True(x.Hay("VOLVER AL MENÚ"));
        Assert.False(x.Hay("REVANCHA") || x.Hay("LISTO"));
    }

    [Theory]
    [InlineData(800, 600, 1, 1)]
    [InlineData(1920, 1080, 1, 1)]
    [InlineData(1280, 720, 1, 0)]
    [InlineData(800, 600, 0, 0)]
    public void Quien_pidio_la_revancha_espera_con_las_marcas_de_cada_asiento(int w, int h, int privada, int anfitrion)
    {
        var x = new Escena(w, h);
        var e = Final();
        (e.privada, e.anfitrion, e.listos) = (privada, anfitrion, [1, 1, 0, 0]);
        // Seat 3 a player away: not a free seat.
        (e.bots[3], e.ausente[3]) = (1, 1);
        x.Mostrar(e, hace: 3.5f);
        Assert.True(x.Hay("REVANCHA"));
        Assert.False(x.Hay("VOLVER AL MENÚ"));
        Assert.True(x.Hay(privada == 1 ? "Sala K7QX · la mesa se cierra en 38 s" : "La mesa se cierra en 38 s"));

        // Each seat's name with its mark beside it on the same line: ready, a bot's, waiting.
        string[] nombres = ["▶ Orlek (tú)", "Wwwwwwwwwwwwwwww", "Chispa", "Nova"];
        string[] marcas = ["LISTO", "LISTO", "BOT", "esperando…"];
        var hechas = x.Etiquetas.Where(l => marcas.Contains(l.Text) && l.Color.a > 0.5f && l.Color.r > 0.5f).Select(l => l.Rect).ToList();
        for (int i = 0; i < 4; i++)
        {
            var nombre = x.Etiqueta(nombres[i])!.Value.Rect;
            var marca = x.Etiquetas.Where(l => l.Text == marcas[i] && hechas.Contains(l.Rect)).Select(l => l.Rect)
                .Single(r => r.center.Y > nombre.y && r.center.Y < nombre.yMax);
            Assert.True(marca.x >= nombre.xMax - 0.01f, $"seat {i}: the mark {marca} on the name {nombre}");
            Dentro(marca, new Rect(0, 0, w, h), "the mark");
        }
        DisposicionTests.EtiquetasCaben(x);

        // The host starts it; a guest waits for the host; at a quick table everyone's mark starts it.
        Assert.Equal(anfitrion == 1, x.Hay("EMPEZAR"));
        Assert.Equal(privada == 1 && anfitrion == 0, x.Hay("Esperando a que el anfitrión empiece…"));
        Assert.Equal(privada == 0, x.Hay("Empieza cuando todos estén listos"));
        Assert.Equal(privada == 1, x.Hay("INVITAR AMIGOS"));
        var botones = x.J.zonas.Where(z => z.width < w).ToList();
        foreach (var b in botones)
        {
            Dentro(b, new Rect(0, 0, w, h), "a button");
            Assert.DoesNotContain(x.Etiquetas, l => (nombres.Contains(l.Text) || marcas.Contains(l.Text)) && l.Rect.Overlaps(b));
        }
        // Nothing of the table behind takes a touch.
        Assert.Contains(new Rect(0, 0, w, h), x.J.zonas);
    }

    [Fact]
    public void Si_la_mesa_cierra_quedan_los_resultados_sin_revancha()
    {
        var x = new Escena(1280, 720);
        var e = Final();
        e.listos = [1, 0, 0, 0];
        x.Mostrar(e);
        Assert.True(x.Hay("Esperando a que el anfitrión empiece…") || x.Hay("EMPEZAR"));
        x.J.Desconectado("Se perdió la conexión");
        x.D.Frame();
        Assert.Equal(Pantalla.Mesa, x.J.pantalla);
        Assert.True(x.Hay("¡CHISPA GANÓ LA PARTIDA!") && x.Hay("VOLVER AL MENÚ"));
        Assert.False(x.Hay("REVANCHA") || x.Hay("LISTO"));
        Assert.Equal("La revancha ya no es posible: la mesa se cerró", x.J.aviso);
    }

    [Fact]
    public void La_revancha_reparte_de_nuevo_aunque_empiece_en_la_misma_ronda()
    {
        var x = new Escena();
        var e = Final();
        (e.ronda, e.reveladas, e.arriba) = (1, [3, 6, -1, 20, 21, -1, -1, 40], 9);
        x.J.Recibir(e);
        x.D.Frame();
        var nueva = Escena.Instantanea();
        nueva.ronda = 1;
        x.J.Recibir(nueva);
        x.D.Frame();
        // Only the new top card on the pile, only the new hand in the hand.
        Assert.Single(ColorVorpa.Mesa.I.descarte);
        Assert.Equal(nueva.mano.Order(), ColorVorpa.Mesa.I.mano.Select(c => c.Codigo).Order());
    }
}
