using Engine;

namespace ColorVorpa.Tests;

/// <summary>Plays the local seat of a started match to its end through the real inputs only, choosing
/// only what the snapshot allows, and checks every snapshot it sees on the way. With
/// <paramref name="teclado"/> every action is a key: the buttons' keys, digits and arrows for the hand.</summary>
sealed class Jugador(ClientePartida c, string apodo, int meta, bool teclado = false)
{
    // How many times each input was used; the test asks for every kind.
    public int Cartas, Comodines, Mazo, BotonRobar, Pasar, Colores, Retar, Robar4, Vorpa, Rondas, Instantaneas;
    // Keyboard only: cards played by their digit and by the arrows with Enter or Space.
    public int Digitos, Flechas;

    Estado? visto;
    string accion = "";
    Carta? tocada;
    bool vioFinDeRonda;
    readonly HashSet<int> rondas = new();

    Estado E => c.E ?? throw new Xunit.Sdk.XunitException($"Left the table; screen {c.J.pantalla}, notice \"{c.J.aviso}\"");
    int Yo => E.yo;

    bool MiDecision(Estado e) => e.fase switch
    {
        "turno" or "reto" => e.turno == e.yo,
        "color" => e.elige == e.yo,
        _ => false,
    };

    /// <summary>Runs frames until the condition holds, checking every new snapshot on the way, and that no
    /// refusal came since the counts given.</summary>
    void Hasta(Func<bool> cond, string que, float seg, int rechazos, int toques)
    {
        c.Esperar(() =>
        {
            if (c.Rechazos != rechazos) throw new Xunit.Sdk.XunitException($"The server refused a command: \"{c.J.aviso}\" (phase {c.E?.fase})");
            if (c.ToquesRechazados != toques) throw new Xunit.Sdk.XunitException($"A touch picked a card that may not be played: \"{c.J.aviso}\"");
            if (c.E is { } e && !ReferenceEquals(e, visto)) Revisar(e);
            return cond();
        }, que, seg);
    }

    public void Jugar(float maxSeg = 40)
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Assert.True(reloj.Elapsed.TotalSeconds < maxSeg, $"The match did not end within {maxSeg} s");
            int rechazos = c.Rechazos, toques = c.ToquesRechazados;
            Hasta(() => c.E is null || c.E.fase == "fin" || MiDecision(c.E), "my decision or the end", 15,
                rechazos, toques);
            if (E.fase == "fin") return;
            var antes = E;
            tocada = null;
            Actuar();
            Hasta(() => !ReferenceEquals(c.E, antes), "the server's answer to " + accion, 5, rechazos, toques);
            // The touched card itself was played, not a neighbour (with two of a code either may fly).
            if (tocada != null && antes.mano.Count(x => x == tocada.Codigo) == 1)
                Assert.DoesNotContain(tocada, Mesa.I.mano);
        }
    }

    /// <summary>One action for the current snapshot.</summary>
    void Actuar()
    {
        var e = E;
        if (e.fase == "color")
        {
            c.Estado("Elige el color");
            Assert.Null(c.D.FindLabel("X"));
            Pulsar(Carta.NombresColor[MejorColor(e)]);
            Colores++;
            return;
        }
        if (e.cartas[Yo] <= 2 && e.avisos[Yo] == 0)
        {
            // The call is made while the server waits for this seat, so the count it is based on holds.
            Pulsar(c.D.FindLabel("¡¡VORPA!!") != null ? "¡¡VORPA!!" : "¡VORPA!");
            Vorpa++;
            return;
        }
        if (e.fase == "reto")
        {
            c.Etiqueta("¡TE TIRARON UN +4!");
            c.Estado("Te tiraron un +4");
            if ((Retar + Robar4) % 2 == 0) { Pulsar("RETAR"); Retar++; }
            else { Pulsar("ROBAR 4"); Robar4++; }
            return;
        }

        // Own turn.
        if (e.robada >= 0)
        {
            c.Estado("Juega la carta robada o pasa");
            Assert.Null(c.D.FindLabel("ROBAR"));
            // After a draw only the drawn card may still be played.
            Assert.Single(e.jugables);
            if (Pasar <= Cartas / 4) { Pulsar("PASAR"); Pasar++; return; }
            Tocar(e.jugables[0]);
            return;
        }
        c.Estado("¡Tu turno! Juega una carta o toca el mazo");
        Assert.Null(c.D.FindLabel("PASAR"));
        if (e.jugables.Length > 0)
        {
            // A black card first whenever there is one, so the colour dialog comes up often.
            var negra = e.jugables.Where(Negra).DefaultIfEmpty(-1).First();
            Tocar(negra >= 0 ? negra : e.jugables[0]);
            return;
        }
        if ((Mazo + BotonRobar) % 2 == 0 && !teclado)
        {
            c.ManoQuieta();
            var p = c.PuntoDelMazo();
            accion = $"a touch on the deck at {p}";
            c.D.Touch(p);
            Mazo++;
        }
        else
        {
            Pulsar("ROBAR");
            BotonRobar++;
        }
    }

    void Pulsar(string boton)
    {
        accion = "\"" + boton + "\"";
        if (!teclado)
        {
            c.D.Press(boton);
            return;
        }
        c.Etiqueta(boton);
        int color = Array.IndexOf(Carta.NombresColor, boton);
        // The colours alternate between their place and their initial; the hint names both.
        var tecla = color >= 0 ? (Colores % 2 == 0 ? Key.Digit1 + color : "RAVZ"[color] - 'A' + Key.A) : boton switch
        {
            "ROBAR" or "RETAR" => Key.R,
            "PASAR" => Key.P,
            "¡VORPA!" or "¡¡VORPA!!" => Key.V,
            "ROBAR 4" => Key.Enter,
            _ => throw new Xunit.Sdk.XunitException($"No key for \"{boton}\""),
        };
        if (color >= 0) c.Etiqueta($"{color + 1} · {"RAVZ"[color]}");
        else c.Etiqueta(tecla == Key.Enter ? "Intro" : tecla.ToString());
        accion += " by its key " + tecla;
        c.D.PressKey(tecla);
    }

    static bool Negra(int codigo) => codigo >= 64 && codigo <= 79;

    void Tocar(int codigo)
    {
        c.ManoQuieta();
        var carta = Mesa.I.mano.First(x => x.Codigo == codigo);
        if (teclado) PorTeclado(carta);
        else
        {
            // Every other touch lands where the card covers its neighbour.
            var p = c.PuntoDeCarta(carta, solapado: (Cartas + Comodines) % 2 == 1);
            accion = $"a touch on hand card {codigo} at {p}";
            c.D.Touch(p);
        }
        tocada = carta;
        // A wild goes like any card: the server asks for its colour next.
        if (Negra(codigo)) Comodines++;
        else Cartas++;
    }

    /// <summary>Plays a hand card by its digit, or walks the highlight to it with the arrows and plays it
    /// with Enter or Space; the two ways take turns.</summary>
    void PorTeclado(Carta carta)
    {
        var mano = Mesa.I.mano;
        int i = mano.IndexOf(carta);
        if (i < 10 && Digitos <= Flechas)
        {
            accion = $"hand card {carta.Codigo} by the digit of place {i + 1}";
            c.D.PressKey(Key.Digit0 + (i + 1) % 10);
            Digitos++;
            return;
        }
        // From no highlight → starts at the first card, ← at the last; each press moves it by one.
        for (int pasos = 0; Mesa.I.resaltada != i; pasos++)
        {
            Assert.True(pasos <= mano.Count, $"the arrows did not bring the highlight to place {i + 1}");
            c.D.PressKey(Mesa.I.resaltada < 0 ? (i < mano.Count / 2 ? Key.Right : Key.Left)
                : Mesa.I.resaltada < i ? Key.Right : Key.Left);
        }
        Assert.True(carta.brillo!.Visible, "the highlighted card glows");
        accion = $"hand card {carta.Codigo} highlighted at place {i + 1}";
        c.D.PressKey(Flechas % 2 == 0 ? Key.Enter : Key.Space);
        Flechas++;
    }

    /// <summary>The colour most of the hand's coloured cards have.</summary>
    static int MejorColor(Estado e)
    {
        var n = new int[4];
        foreach (var x in e.mano)
            if (!Negra(x)) n[Math.Clamp(x / 16, 0, 3)]++;
        return Array.IndexOf(n, n.Max());
    }

    /// <summary>What every snapshot of a quick match against three bots must keep, and what the table and
    /// the screen make of it once it has been applied and drawn.</summary>
    void Revisar(Estado e)
    {
        visto = e;
        Instantaneas++;
        Assert.Equal("estado", e.t);
        Assert.Equal(1, e.empezada);
        Assert.Equal(4, e.nombres.Length);
        foreach (var porAsiento in new[] { e.bots, e.cartas, e.puntos, e.avisos }) Assert.Equal(4, porAsiento.Length);
        Assert.Equal(apodo, e.nombres[e.yo]);
        Assert.Equal(0, e.bots[e.yo]);
        Assert.Equal(3, e.bots.Sum());
        Assert.Equal(meta, e.meta);
        Assert.Contains(e.fase, (string[])["turno", "color", "reto", "ronda", "fin"]);
        Assert.InRange(e.color, 0, 3);
        Assert.Contains(e.dir, (int[])[1, -1]);
        Assert.Equal(e.cartas[e.yo], e.mano.Length);
        var resto = e.mano.ToList();
        foreach (var j in e.jugables) Assert.True(resto.Remove(j), $"playable {j} is not in the hand");
        if (e.fase != "turno" || e.turno != e.yo) Assert.Empty(e.jugables);
        Assert.Equal(e.fase == "fin", e.campeon >= 0);
        if (e.fase is "ronda" or "fin") Assert.InRange(e.ganador, 0, 3);
        if (e.fase == "fin") Assert.True(e.puntos[e.campeon] >= meta, "the champion reached the target");
        rondas.Add(e.ronda);
        Rondas = rondas.Count;

        // The table lays out exactly the snapshot's hand, in its order.
        Assert.Equal(e.mano, Mesa.I.mano.Select(x => x.Codigo));

        if (!c.J.EnPartida) return;
        // Drawn by the pass of the frame it arrived in.
        Assert.NotNull(c.D.FindLabel("Tú"));
        Assert.Equal(3, c.D.LabelTexts.Where(t => t.EndsWith("  · BOT")).Distinct().Count());
        Assert.NotNull(c.D.FindLabel("COLOR: " + Carta.NombresColor[e.color]));
        if (e.fase == "ronda")
        {
            Assert.NotNull(c.D.FindLabel("La siguiente ronda empieza en unos segundos…"));
            vioFinDeRonda = true;
        }
        if (e.fase == "fin")
        {
            Assert.NotNull(c.D.FindLabel("VOLVER AL MENÚ"));
            Assert.Contains(c.D.LabelTexts, t => t.EndsWith(" LA PARTIDA!"));
        }
        // A rival's turn: the status line names the rival.
        if (e.fase == "turno" && e.turno != e.yo)
            c.Estado("Turno de " + e.nombres[e.turno]);
    }

    public bool VioFinDeRonda => vioFinDeRonda;

    public override string ToString() =>
        $"{Instantaneas} snapshots, {Rondas} rounds; cards {Cartas}, wilds {Comodines}, colours {Colores}, deck {Mazo}, ROBAR {BotonRobar}, " +
        $"PASAR {Pasar}, VORPA {Vorpa}, RETAR {Retar}, ROBAR 4 {Robar4}" + (teclado ? $"; by digit {Digitos}, by arrows {Flechas}" : "");
}
