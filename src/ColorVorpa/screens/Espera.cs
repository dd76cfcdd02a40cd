// The waiting room: public matchmaking or a private room, its players and the host's start buttons.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    public void Espera(float w, float h)
    {
        if (e == null) return;
        Caja(new Rect(0, 0, w, h), new Engine.Color(0, 0, 0, 0.45f));
        float y0 = h * 0.1f, lista;
        bool privada = e.privada == 1;
        if (privada)
        {
            Texto(new Rect(0, y0, w, s * 60), "SALA PRIVADA · comparte el código", normal);
            Texto(new Rect(0, y0 + s * 60, w, s * 160), e.mesa, titulo, Oro);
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
            Reservar(Escrito(linea, cuando, normal));
            lista = s * 190;
        }

        for (int i = 0; i < e.nombres.Length; i++)
        {
            var t = i == e.yo ? "▶ " + e.nombres[i] + " (tú)" : e.nombres[i];
            Texto(new Rect(0, y0 + lista + s * (64 * i), w, s * 60), t, normal);
        }

        if (privada)
        {
            float hb = h * 0.8f;
            if (e.anfitrion == 1)
            {
                if (Boton(new Rect(w * 0.5f - s * 610, hb, s * 580, s * 110), "EMPEZAR CON BOTS", Rojo, true))
                    Enviar(Comandos.TextoEmpezar(bots: true));
                if (Boton(new Rect(w * 0.5f + s * 30, hb, s * 580, s * 110), "SOLO LOS DE LA SALA", Verde, e.nombres.Length > 1))
                    Enviar(Comandos.TextoEmpezar(bots: false));
            }
            else
            {
                Texto(new Rect(0, hb, w, s * 60), "Esperando a que el anfitrión empiece…", normal);
            }
            if (Boton(new Rect(w - s * 420, s * 40, s * 380, s * 90), "INVITAR AMIGOS", Azul, true)) panelAmigos = true;
        }
        // Nobody has to wait out the countdown: the empty seats go to bots now.
        else if (Boton(new Rect(w * 0.5f - s * 290, h * 0.8f, s * 580, s * 110), "EMPEZAR YA", Rojo, true, Tecla.Intro))
            Enviar(Comandos.TextoEmpezar(bots: true));

        if (Boton(new Rect(s * 40, s * 40, s * 220, s * 90), "SALIR", Gris, true)) Salir();
    }
}
