// The waiting room: public matchmaking or a private room, its players, its options and the host's start buttons.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>
    /// OnGui calls this while the table's state says the match has not begun. The buttons only send
    /// commands or set flags, and nothing here changes e, so what is drawn follows the state.
    /// </summary>
    public void Espera(float w, float h)
    {
        // Cleared before the null check, so a pass that draws no options leaves no rectangles from
        // an earlier one.
        opcionesDonde.Clear();
        if (e == null) return;
        Caja(new Rect(0, 0, w, h), new Engine.Color(0, 0, 0, 0.45f));
        // lista is the distance from y0 down to the first name; each branch sets it to clear its
        // own heading.
        float y0 = h * 0.1f, lista;
        bool privada = e.privada == 1;
        if (privada)
        {
            Texto(new Rect(0, y0, w, s * 60), "SALA PRIVADA · comparte el código", normal);
            Texto(new Rect(0, y0 + s * 60, w, s * 160), e.mesa, titulo, Oro);
            // One full-width strip covers both lines, 60 + 160 = 220 units, so a notice cannot
            // cover the code.
            Reservar(new Rect(0, y0, w, s * 220));
            lista = s * 240;
        }
        else
        {
            Texto(new Rect(0, y0, w, s * 90), "Buscando rivales…", grande);
            Reservar(new Rect(0, y0, w, s * 90));
            var cuando = e.espera > 0
                ? string.Format("La partida empieza en {0} s (si faltan jugadores, completan bots)", e.espera)
                : "Empezando…";
            var linea = new Rect(0, y0 + s * 90, w, s * 60);
            Texto(linea, cuando, normal);
            // Only the written part of the full-width box is reserved, which leaves its empty
            // sides free for a notice.
            Reservar(Escrito(linea, cuando, normal));
            lista = s * 190;
        }

        for (int i = 0; i < e.nombres.Length; i++)
        {
            var t = i == e.yo ? "▶ " + e.nombres[i] + " (tú)" : e.nombres[i];
            // Names are 64 units apart. Four end at 3 * 64 + 60 = 252, just above the options,
            // which start 272 below the first name.
            Texto(new Rect(0, y0 + lista + s * (64 * i), w, s * 60), t, normal);
        }

        if (privada)
        {
            float hb = h * 0.8f;
            bool anfitrion = e.anfitrion == 1;
            // A server with room options says so by sending them; against one without, today's two start buttons.
            if (e.tiempo > 0)
            {
                OpcionesSala(w, y0 + lista + s * 272, anfitrion);
                // With bots off, the button stays inactive until a second player is in. An
                // unpressed button also makes this condition false, so the else has to test
                // anfitrion again or the host would see the waiting text.
                if (anfitrion && Boton(new Rect(w * 0.5f - s * 290, hb, s * 580, s * 110), "EMPEZAR", Rojo,
                        e.rellenar == 1 || e.nombres.Length > 1))
                    Enviar(Comandos.TextoEmpezar(bots: e.rellenar == 1));
                else if (!anfitrion) Texto(new Rect(0, hb, w, s * 60), "Esperando a que el anfitrión empiece…", normal);
            }
            else if (anfitrion)
            {
                if (Boton(new Rect(w * 0.5f - s * 610, hb, s * 580, s * 110), "EMPEZAR CON BOTS", Rojo, true))
                    Enviar(Comandos.TextoEmpezar(bots: true));
                // Without bots a lone host has nobody to play, so this needs at least two names.
                if (Boton(new Rect(w * 0.5f + s * 30, hb, s * 580, s * 110), "SOLO LOS DE LA SALA", Verde, e.nombres.Length > 1))
                    Enviar(Comandos.TextoEmpezar(bots: false));
            }
            else
            {
                Texto(new Rect(0, hb, w, s * 60), "Esperando a que el anfitrión empiece…", normal);
            }
            // OnGui looks at panelAmigos before it picks the screen, so from the next pass the
            // friends panel replaces the room.
            if (Boton(new Rect(w - s * 420, s * 40, s * 380, s * 90), "INVITAR AMIGOS", Azul, true)) panelAmigos = true;
        }
        // Nobody has to wait out the countdown: the empty seats go to bots now.
        else if (Boton(new Rect(w * 0.5f - s * 290, h * 0.8f, s * 580, s * 110), "EMPEZAR YA", Rojo, true, Tecla.Intro))
            Enviar(Comandos.TextoEmpezar(bots: true));

        if (Boton(new Rect(s * 40, s * 40, s * 220, s * 90), "SALIR", Gris, true)) Salir();
    }

    /// <summary>
    /// The texts below pair with these values by position: the index of a pressed label picks the
    /// value to send, so both arrays must change together.
    /// </summary>
    static readonly int[] MetasSala = [100, 200, 300, 500], TiemposSala = [10, 20, 30];
    static readonly string[] TextosMeta = ["100", "200", "300", "500"], TextosTiempo = ["10 s", "20 s", "30 s"], TextosBots = ["SÍ", "NO"];

    /// <summary>Where the last pass drew the room options: each row's label, then its choices.</summary>
    internal readonly List<Rect> opcionesDonde = new();

    // Three rows from y: the points to win, the seconds per turn, the bots. The host's choices are buttons that
    // send the change; the others see the same choices, the chosen one lit.
    void OpcionesSala(float w, float y, bool anfitrion)
    {
        // The width is reckoned for four choices: 520 + 24 + 4 * 150 + 3 * 14 = 1186 units,
        // centred. Rows with fewer choices start at the same x, so the columns line up.
        float alto = s * 66, paso = s * 80, etiqueta = s * 520, ancho = s * 150, hueco = s * 14;
        float x0 = w * 0.5f - (etiqueta + s * 24 + 4 * ancho + 3 * hueco) * 0.5f;
        // A value outside the lists gives -1: no choice is lit, and the host can press any of
        // them.
        int meta = Array.IndexOf(MetasSala, e!.meta), tiempo = Array.IndexOf(TiemposSala, e.tiempo);
        if (Fila(0, "Puntos para ganar", TextosMeta, meta) is { } m) Enviar(Comandos.TextoOpciones(meta: MetasSala[m]));
        if (Fila(1, "Tiempo por turno", TextosTiempo, tiempo) is { } t) Enviar(Comandos.TextoOpciones(tiempo: TiemposSala[t]));
        // Index 0 is "SÍ", both when lighting the choice and when reading the press.
        if (Fila(2, "Bots en asientos libres", TextosBots, e.rellenar == 1 ? 0 : 1) is { } b) Enviar(Comandos.TextoOpciones(bots: b == 0));

        // Draws one row and returns the index of the choice just pressed, or null when there is
        // none, as for players who are not the host.
        int? Fila(int fila, string nombre, string[] textos, int elegido)
        {
            float fy = y + paso * fila;
            var r = new Rect(x0, fy, etiqueta, alto);
            Linea(r, nombre, Alineado(normal, TextAnchor.MiddleRight));
            opcionesDonde.Add(r);
            Reservar(r);
            int? pulsado = null;
            for (int i = 0; i < textos.Length; i++)
            {
                var c = new Rect(x0 + etiqueta + s * 24 + i * (ancho + hueco), fy, ancho, alto);
                opcionesDonde.Add(c);
                if (anfitrion)
                {
                    // Boton runs before the comparison, so the chosen one is drawn too; pressing
                    // it sends nothing.
                    if (Boton(c, textos[i], i == elegido ? Azul : Gris, true) && i != elegido) pulsado = i;
                    // Boton has already reserved its rectangle; the plain boxes below must do it
                    // themselves.
                    continue;
                }
                Caja(c, i == elegido ? Azul : new Engine.Color(0.3f, 0.3f, 0.34f, 0.85f));
                Linea(c, textos[i], boton, new Engine.Color(1, 1, 1, i == elegido ? 1 : 0.5f));
                Reservar(c);
            }
            return pulsado;
        }
    }
}
