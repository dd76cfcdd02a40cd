// Renders named client screens in one raylib window (one window per process) and saves a PNG of each,
// so the screens can be looked at and probed under Xvfb.
// Usage: ColorVorpa.Capturas OUTPUT_DIR WIDTHxHEIGHT [SCREEN...]   (no screen names: all of them)
using Engine;

namespace ColorVorpa.Capturas;

/// <summary>
/// Turns a table of named recipes into pictures without a game server. Main checks the arguments,
/// opens the window and, for each name, builds a new App, stores an account if the recipe wants
/// one, creates the Juego component, runs the recipe, plays 30 frames and saves the PNG. Recipes
/// write straight into the client's shared objects (Juego.I, Mesa.I, Cuenta.I, Actualizador.I), so
/// they can run only once the component exists. Llega and Recibido put a server state on screen,
/// Variante derives one from the demo match, and Amigos and Registro fill in the friends and the
/// match history.
/// </summary>
public static class Program
{
    /// <summary>
    /// ConCuenta makes Main store an account before Juego is created; Preparar runs once, after
    /// that creation and before the first frame.
    /// </summary>
    sealed record Pantallazo(bool ConCuenta, Action<Juego> Preparar);

    /// <summary>
    /// The key is both the name accepted on the command line and the PNG's file name, so it must be
    /// valid as a file name. An entry added here also joins the usage text and the run without
    /// names.
    /// </summary>
    static readonly Dictionary<string, Pantallazo> Todas = new()
    {
        ["apodo-nuevo"] = new(false, _ => { }),
        ["apodo-error"] = new(true, j =>
        {
            // The refusal is written into the form's fields directly, since no server is there to
            // give it.
            j.cambiandoApodo = true;
            j.apodo = "Orlek";
            j.errorApodo = "Ese apodo ya lo usa otro jugador";
        }),
        ["menu"] = new(true, _ => { }),
        ["menu-solicitudes"] = new(true, _ => Cuenta.I.Solicitudes =
        [
            new() { codigo = "QWE123", apodo = "Rayo" }, new() { codigo = "ASD456", apodo = "Chispa" }, new() { codigo = "ZXC789", apodo = "Nova" },
        ]),
        ["menu-volver"] = new(true, _ => Cuenta.I.MesaEnJuego = "K7QX"),
        ["reglas"] = new(true, j => j.reglas = true),
        ["conectando"] = new(true, j => j.pantalla = Pantalla.Conectando),
        ["espera-publica"] = new(true, j => Llega(j, new Estado { t = "estado", espera = 12, nombres = ["Orlek", "Rayo"], yo = 0 })),
        ["sala-anfitrion"] = new(true, j => Llega(j, new Estado { t = "estado", privada = 1, anfitrion = 1, mesa = "K7QX", nombres = ["Orlek"] })),
        ["sala-invitado"] = new(true, j => Llega(j, new Estado { t = "estado", privada = 1, mesa = "K7QX", nombres = ["Rayo", "Orlek"], yo = 1 })),
        ["sala-opciones-anfitrion"] = new(true, j => Llega(j, new Estado { t = "estado", privada = 1, anfitrion = 1, mesa = "K7QX",
            nombres = ["Orlek", "Rayo"], meta = 300, tiempo = 10, rellenar = 1 })),
        ["sala-opciones-invitado"] = new(true, j => Llega(j, new Estado { t = "estado", privada = 1, mesa = "K7QX",
            nombres = ["Rayo", "Orlek", "Chispa", "Nova"], yo = 1, meta = 100, tiempo = 30, rellenar = 0 })),
        ["partida"] = new(true, j => Llega(j, Juego.Demo())),
        ["partida-teclado"] = new(true, j =>
        {
            Llega(j, Juego.Demo());
            Mesa.I.Resaltar(2);
        }),
        ["partida-teclado-jugable"] = new(true, j =>
        {
            Llega(j, Juego.Demo());
            Mesa.I.Resaltar(5);
        }),
        ["partida-marcas"] = new(true, j =>
        {
            Carta.Marcas = true;
            Llega(j, Juego.Demo());
        }),
        ["partida-color-marcas"] = new(true, j =>
        {
            Carta.Marcas = true;
            Llega(j, Variante(e => { e.fase = "color"; e.elige = 0; e.jugables = []; e.color = 3; }));
        }),
        ["partida-reacciones"] = new(true, j =>
        {
            Llega(j, Juego.Demo());
            j.reaccionesAbiertas = true;
            // Each pair is a seat and a reaction number. The bytes are decoded to text and go in
            // through Mensaje, so the reactions enter as message text rather than as fields set by
            // hand.
            foreach (var (asiento, cual) in new[] { (1, 0), (2, 5), (0, 3), (3, 1) })
                j.Mensaje(System.Text.Encoding.UTF8.GetString(Reacciones.Mensaje(asiento, cual)));
        }),
        ["ajustes"] = new(true, j => j.ajustes = true),
        ["ajustes-renovada"] = new(true, j =>
        {
            j.ajustes = true;
            j.renovada = Juego.ClaveRenovada;
        }),
        ["partida-robada"] = new(true, j => Llega(j, Variante(e => { e.robada = 5; e.jugables = [57]; }))),
        ["partida-color"] = new(true, j => Llega(j, Variante(e => { e.fase = "color"; e.elige = 0; e.jugables = []; }))),
        // A rival chooses the first card's colour: none is in force yet.
        ["partida-sin-color"] = new(true, j => Llega(j, Variante(e => { e.fase = "color"; e.elige = 1; e.turno = 1; e.color = -1; e.arriba = 77; e.jugables = []; }))),
        ["partida-reto"] = new(true, j => Llega(j, Variante(e => { e.fase = "reto"; e.arriba = 78; e.jugables = []; }))),
        ["partida-atrapar"] = new(true, j => Llega(j, Variante(e => { e.turno = 1; e.jugables = []; e.avisos = [0, 0, 0, 0]; e.vulnerable = 2; }))),
        ["partida-ronda"] = new(true, j => Llega(j, Variante(e => { e.fase = "ronda"; e.ganador = 0; e.ganados = 87; e.cartas = [0, 5, 2, 9]; e.jugables = []; }))),
        ["partida-fin"] = new(true, j => Llega(j, Variante(e => { e.fase = "fin"; e.ganador = 3; e.campeon = 3; e.ganados = 120; e.puntos = [420, 85, 210, 520]; e.jugables = []; }))),
        // No download runs here, so the progress poll settles on the failed state.
        ["actualizacion-error"] = new(true, _ =>
        {
            var a = Actualizador.I;
            a.Disponible = true;
            a.NombreNueva = "1.4";
            a.Novedades = "Cartas más rápidas y un mazo nuevo";
            a.paso = Actualizador.Paso.Error;
        }),
        ["amigos"] = new(true, j => Amigos(j)),
        ["amigos-invitar"] = new(true, j =>
        {
            // Amigos does not touch the screen or the state, so the private room set here stays in
            // place under the panel.
            Llega(j, new Estado { t = "estado", privada = 1, anfitrion = 1, mesa = "K7QX", nombres = ["Orlek"] });
            Amigos(j);
        }),
        // The decision clock: 13 of 20 seconds left, then the last seconds of the own turn, and the colour's own time.
        ["partida-reloj"] = new(true, j => Recibido(j, Juego.Demo(), 7)),
        ["partida-reloj-apuro"] = new(true, j => Recibido(j, Juego.Demo(), 16.5f)),
        ["partida-reloj-rival"] = new(true, j => Recibido(j, Variante(e => { e.turno = 2; e.jugables = []; }), 5)),
        ["partida-color-reloj"] = new(true, j => Recibido(j, Variante(e => { e.fase = "color"; e.elige = 0; e.jugables = []; e.seg = 15; }), 4)),
        ["partida-salir"] = new(true, j =>
        {
            Llega(j, Juego.Demo());
            j.confirmarSalida = true;
        }),
        ["partida-ausente"] = new(true, j => Recibido(j, Variante(e =>
        {
            (e.turno, e.bots, e.ausente, e.jugables) = (1, [1, 1, 1, 0], [1, 0, 0, 1], []);
            // Seat 3 is the one with 0 in bots, so it gets a player's name. Seats 0 and 3 are both
            // marked absent, one flagged as a bot and the other not, which puts both cases in one
            // picture.
            e.nombres[3] = "Nova";
        }), 2)),
        ["amigos-noticias"] = new(true, j =>
        {
            Llega(j, new Estado { t = "estado", privada = 1, anfitrion = 1, mesa = "K7QX", nombres = ["Orlek"] });
            Amigos(j);
            // Amigos replaces the whole list, so the extra friends must be appended after it: 5 +
            // 3 = 8 entries.
            Cuenta.I.Amigos = [.. Cuenta.I.Amigos, new() { codigo = "JKL258", apodo = "Trueno" }, new() { codigo = "MNB369", apodo = "Pluma", enLinea = 1 },
                new() { codigo = "POI741", apodo = "Cometa" }];
            Cuenta.I.Noticiar("Invitación enviada", null, null, 60);
            Cuenta.I.Noticiar("¡Ya son amigos!", null, null, 60);
            Cuenta.I.Noticiar("Nova quiere ser tu amigo", "ACEPTAR", "ZXC789", 60);
        }),
        ["menu-historial"] = new(true, _ => Registro(20)),
        ["historial"] = new(true, j =>
        {
            Registro(20);
            j.historial = true;
        }),
        ["historial-vacio"] = new(true, j =>
        {
            // Zero matches still hand over a Historial, with zero totals and an empty list, so
            // this shows an empty record and not a missing one.
            Registro(0);
            j.historial = true;
        }),
        ["amigos-historial"] = new(true, j =>
        {
            Amigos(j);
            Registro(20);
        }),
        ["amigos-historial-invitar"] = new(true, j =>
        {
            Llega(j, new Estado { t = "estado", privada = 1, anfitrion = 1, mesa = "K7QX", nombres = ["Orlek"] });
            Amigos(j);
            Registro(20);
        }),
        ["noticias"] = new(true, _ =>
        {
            // The third argument goes with the button: a player's codigo for ACEPTAR, a mesa code
            // for UNIRSE, and null when there is no button.
            Cuenta.I.Noticiar("Rayo quiere ser tu amigo", "ACEPTAR", "QWE123", 60);
            Cuenta.I.Noticiar("Chispa te invita a su sala", "UNIRSE", "K7QX", 60);
            Cuenta.I.Noticiar("Nova aceptó tu solicitud", null, null, 60);
        }),
        // A catch announced over the table: the banner keeps off the panels and the cards where it can.
        ["partida-cartel"] = new(true, j =>
        {
            Llega(j, Juego.Demo());
            j.Grande("¡Chispa atrapó a Rayo! +2");
        }),
        // News in a match: the cards keep off the seat panels, the lines and the table's key parts.
        ["partida-noticias"] = new(true, j =>
        {
            Llega(j, Juego.Demo());
            Cuenta.I.Noticiar("Rayo quiere ser tu amigo", "ACEPTAR", "QWE123", 60);
            Cuenta.I.Noticiar("Nova aceptó tu solicitud", null, null, 60);
        }),
    };

    // A record of `n` matches against the friends of `Amigos`, the newest first, some with bots.
    static void Registro(int n)
    {
        string[] rivales = ["Nova", "Brasa", "Lince", "Ñandú_Maximiliano", "Sombra"];
        // The index alone decides each match, so the list is the same in every run. Match 0 is a
        // win, 512 to 95, with two bots; match 1 is a loss, 141 to 505, with none.
        var ultimas = Enumerable.Range(0, n).Select(i =>
        {
            var puestos = new List<PuestoAnotado> { new() { apodo = "Orlek", puntos = i % 3 == 0 ? 512 : 140 + i } };
            puestos.Add(new() { apodo = rivales[i % rivales.Length], puntos = i % 3 == 0 ? 95 : 505 });
            // Multiples of 4 are also even, so the second bot appears only beside the first, and
            // the even test used for the match's bots flag below covers both.
            if (i % 2 == 0) puestos.Add(new() { apodo = "Rayo", puntos = 60 + i, bot = 1 });
            if (i % 4 == 0) puestos.Add(new() { apodo = "Chispa", puntos = 12, bot = 1 });
            // gane and ganador repeat the i % 3 test that chose the points above; change them
            // together or a row will contradict itself. fecha counts down from a constant, not
            // from the clock.
            return new PartidaAnotada
            {
                fecha = 1767470400 - i * 5400, bots = i % 2 == 0 ? 1 : 0, gane = i % 3 == 0 ? 1 : 0,
                ganador = i % 3 == 0 ? "Orlek" : rivales[i % rivales.Length], puestos = [.. puestos],
            };
        }).ToArray();
        // The totals multiply before the integer division: 20 matches give 37 played and 13 won, 0
        // give 0 and 0. They are not counted from the list, which holds 7 wins out of 20. The
        // codes under amigos match three of the five friends set by Amigos, so the other two have
        // no tally.
        Cuenta.I.Recordar(new Historial
        {
            partidas = 37 * n / 20, ganadas = 13 * n / 20, ultimas = ultimas,
            amigos = [new() { codigo = "ZXC789", ganadas = 4 }, new() { codigo = "FGH654", ganadas = 1 }, new() { codigo = "UIO147", ganadas = 12 }],
        });
    }

    /// <summary>
    /// The change edits the demo state in place, and fields it leaves alone keep their demo values.
    /// Nothing here derives one field from another, so a recipe that changes fase or turno must
    /// also set elige, jugables and the like to agree with it.
    /// </summary>
    static Estado Variante(Action<Estado> cambio)
    {
        var e = Juego.Demo();
        cambio(e);
        return e;
    }

    /// <summary>
    /// Overwrites the requests, friends and search results, then opens the panel. The friends cover
    /// three cases: online, online and playing, and offline.
    /// </summary>
    static void Amigos(Juego j)
    {
        var c = Cuenta.I;
        c.Solicitudes = [new() { codigo = "QWE123", apodo = "Rayo" }, new() { codigo = "ASD456", apodo = "Chispa" }];
        c.Amigos =
        [
            new() { codigo = "ZXC789", apodo = "Nova", enLinea = 1 },
            new() { codigo = "RTY321", apodo = "Brasa", enLinea = 1, jugando = 1 },
            new() { codigo = "FGH654", apodo = "Lince" },
            new() { codigo = "VBN987", apodo = "Ñandú", enLinea = 1 },
            new() { codigo = "UIO147", apodo = "Sombra" },
        ];
        // Twelve results, JUG001 to JUG012: those divisible by 3 are online, hace runs from 7 to
        // 84, and only the second has a request already sent.
        c.Encontrados = Enumerable.Range(1, 12)
            .Select(i => new Jugador { codigo = $"JUG{i:000}", apodo = "Jugador" + i, enLinea = i % 3 == 0 ? 1 : 0, hace = i * 7, enviada = i == 2 ? 1 : 0 })
            .ToArray();
        j.desplazar = new System.Numerics.Vector2(0, 120);
        j.panelAmigos = true;
    }

    // As the controller takes it, so the clock knows the decision's full time, received hace seconds ago.
    static void Recibido(Juego j, Estado e, float hace)
    {
        j.Recibir(e);
        Mesa.I.Aplicar(e, true);
        // Written last, so it replaces any time Recibir may have stored. With hace at 16.5, a
        // 20-second decision has 3.5 seconds left.
        j.recibido = j.Ahora - hace;
    }

    /// <summary>
    /// Sets the state and screen without going through Recibir, and counts it as received now. Use
    /// Recibido instead when the picture depends on how much of the decision's time has run.
    /// </summary>
    static void Llega(Juego j, Estado e)
    {
        j.e = e;
        j.pantalla = Pantalla.Mesa;
        j.recibido = j.Ahora;
        Mesa.I.Aplicar(e, true);
    }

    /// <summary>
    /// Returns 0 when the pictures are saved, and 2 for bad arguments or an unknown screen name.
    /// </summary>
    public static int Main(string[] args)
    {
        // The length is tested first, so args[1] is read only when it exists.
        if (args.Length < 2 || !ColorVorpa.Program.TamanoVentana(args[1], out int w, out int h))
        {
            Console.Error.WriteLine("Usage: ColorVorpa.Capturas OUTPUT_DIR WIDTHxHEIGHT [SCREEN...]; screens: " + string.Join(", ", Todas.Keys));
            return 2;
        }
        var nombres = args.Length > 2 ? args[2..] : Todas.Keys.ToArray();
        // Every name is checked before the folder or the window is created, so a misspelt last
        // name does not leave a partial set of pictures.
        foreach (var n in nombres)
            if (!Todas.ContainsKey(n)) { Console.Error.WriteLine($"Unknown screen {n}"); return 2; }
        Directory.CreateDirectory(args[0]);
        // Nothing listens on the discard port: polls and update checks fail quietly.
        Red.Servidor = "http://127.0.0.1:9";
        using var ventana = new RaylibBackend("Color Vorpa", w, h, audio: false);
        foreach (var nombre in nombres)
        {
            var p = Todas[nombre];
            var app = new App(ventana, w, h);
            if (p.ConCuenta)
            {
                // Stored before the component is created, so the account is already there when
                // Juego starts. The nickname is the one the recipes use for the player's own seat.
                app.Scene.Preferences.SetString("token", "captura");
                app.Scene.Preferences.SetString("codigo", "ABC123");
                app.Scene.Preferences.SetString("apodo_cuenta", "Orlek");
            }
            // Must come before Preparar, which is handed Juego.I and needs it to be this screen's
            // component.
            app.Scene.CreateNode("Juego").AddComponent<Juego>();
            p.Preparar(Juego.I);
            // Snapshots are laid out instantly; fixed frame times make the pictures repeat from run to run.
            for (int i = 0; i < 30; i++)
            {
                // The result is discarded, so the loop runs its 30 frames whatever BeginFrame
                // returns; at 1/60 each, that is half a second of game time before the picture.
                _ = ventana.BeginFrame(app.Scene.Input, app.Scene.Display);
                app.Frame(1f / 60f);
            }
            ventana.SaveScreenshot(Path.Combine(args[0], nombre + ".png"));
        }
        return 0;
    }
}
