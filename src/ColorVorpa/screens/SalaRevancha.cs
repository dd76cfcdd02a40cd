// The wait for a rematch, once the player asked for it: the same seats and who is ready, the time left before
// the table closes, and the host's start.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>The decided match's table waits for a rematch, and this player asked for it.</summary>
    internal bool EnRevancha => e is { fase: "fin", revancha: 1 } && DeAsiento(e.listos, e.yo) == 1;

    readonly Rotulo rotCierre = new();
    Rotulo[] rotRevancha = [];

    public void SalaRevancha(float w, float h)
    {
        var e = this.e!;
        var todo = new Rect(0, 0, w, h);
        // Nothing of the table behind is to be touched.
        zonas.Add(todo);
        Caja(todo, new Engine.Color(0, 0, 0, 0.72f));
        float y0 = h * 0.1f;
        Reservar(Titulo(new Rect(0, y0, w, s * 90), "REVANCHA", Oro));
        int quedan = Math.Max(0, e.seg - (int)MathF.Floor(Ahora - recibido));
        var cierre = e.privada == 1
            ? rotCierre.Con("Sala {1} · la mesa se cierra en {0} s", quedan, e.mesa)
            : rotCierre.Con("La mesa se cierra en {0} s", quedan, 0);
        var linea = new Rect(0, y0 + s * 90, w, s * 60);
        Linea(linea, cierre, normal);
        Reservar(Escrito(linea, cierre, normal));

        var izq = Alineado(normal, TextAnchor.MiddleLeft);
        var der = Alineado(pequeno, TextAnchor.MiddleRight);
        for (int i = 0; i < e.nombres.Length; i++)
        {
            var r = new Rect(w * 0.5f - s * 520, y0 + s * 190 + s * (72 * i), s * 1040, s * 62);
            Caja(r, i == e.yo ? new Engine.Color(1, 0.8f, 0.2f, 0.2f) : new Engine.Color(1, 1, 1, 0.06f));
            var nombre = i == e.yo ? Rotulo.De(ref rotRevancha, i).Con("▶ ", e.nombres[i], static (a, n) => a + n + " (tú)") : e.nombres[i];
            Linea(new Rect(r.x + s * 20, r.y, r.width * 0.68f, s * 62), nombre, izq);
            var estado = new Rect(r.xMax - s * 236, r.y, s * 220, s * 62);
            if (DeAsiento(e.listos, i) == 1) MarcaListo(new Rect(r.xMax - s * 148, r.y + s * 6, s * 132, s * 50));
            // A seat nobody plays from here: a bot's, or one whose player went.
            else if (DeAsiento(e.bots, i) == 1 && DeAsiento(e.ausente, i) != 1) Linea(estado, "BOT", der, new Engine.Color(1, 1, 1, 0.6f));
            else Linea(estado, "esperando…", der, new Engine.Color(1, 1, 1, 0.75f));
        }

        float hb = h * 0.8f;
        if (e.privada != 1) Linea(new Rect(0, hb, w, s * 60), "Empieza cuando todos estén listos", normal);
        else if (e.anfitrion != 1) Linea(new Rect(0, hb, w, s * 60), "Esperando a que el anfitrión empiece…", normal);
        // Whoever is here plays; the seats of those who went go to bots.
        else if (Boton(new Rect(w * 0.5f - s * 290, hb, s * 580, s * 110), "EMPEZAR", Rojo, true, Tecla.Intro))
            Enviar(Comandos.TextoEmpezar(bots: true));
        if (e.privada == 1 && Boton(new Rect(w - s * 420, s * 40, s * 380, s * 90), "INVITAR AMIGOS", Azul, true)) panelAmigos = true;
        if (Boton(new Rect(s * 40, s * 40, s * 220, s * 90), "SALIR", Gris, true)) Salir();
    }

    /// <summary>The mark of a player ready for the rematch.</summary>
    void MarcaListo(Rect r)
    {
        Caja(r, Verde);
        Linea(r, "LISTO", pequeno);
    }
}
