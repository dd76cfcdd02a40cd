// The heads-up display over the table while a match runs: seat panels, round line, exit, status
// line with its countdown, colour in play, the call, draw and pass buttons, and the dialogs.
using System.Globalization;
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    static readonly string[] Cuentas = ["", "  · 1", "  · 2", "  · 3", "  · 4", "  · 5", "  · 6", "  · 7", "  · 8", "  · 9", "  · 10"];

    Rotulo[] rotNombre = [], rotCuenta = [];
    readonly Rotulo rotRonda = new(), rotFase = new(), rotEstado = new(), rotColor = new();

    /// <summary>Entry i of a per-seat array, or null when the snapshot has none for that seat.</summary>
    static int? DeAsiento(int[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;

    public void Partida(float w, float h)
    {
        var e = this.e!;
        int yo = e.yo;
        bool enJuego = e.fase is "turno" or "color" or "reto";
        bool miTurno = e.fase == "turno" && e.turno == yo;
        int actua = e.fase == "color" ? e.elige : e.turno;
        partidaDibujada = true;
        // An open dialog takes the keys: the buttons under it keep only the pointer.
        teclas = !Dialogo;

        for (int i = 0; i < e.nombres.Length; i++)
        {
            var a = i == yo ? new System.Numerics.Vector2(w * 0.12f, h * 0.62f) : Mesa.I.EnPantalla(i);
            var p = new Rect(a.X - s * 170, a.Y - s * 120, s * 340, s * 104);
            Caja(p, enJuego && i == actua ? new Engine.Color(0.55f, 0.4f, 0.02f, 0.85f) : new Engine.Color(0, 0, 0, 0.55f));

            var nombre = Nombre(i);
            if (i != yo && DeAsiento(e.bots, i) == 1) nombre = Rotulo.De(ref rotNombre, i).Unir(nombre, "  · BOT");
            Texto(new Rect(p.x, p.y + s * 4, s * 340, s * 50), nombre, pequeno);

            int? cartas = DeAsiento(e.cartas, i), puntos = DeAsiento(e.puntos, i);
            if (cartas != null && puntos != null)
                Texto(new Rect(p.x, p.y + s * 50, s * 340, s * 50), Rotulo.De(ref rotCuenta, i).Con("{0} cartas · {1} pts", cartas.Value, puntos.Value),
                    pequeno, new Engine.Color(1, 1, 1, 0.8f));

            if (DeAsiento(e.avisos, i) == 1 && cartas == 1)
                Texto(new Rect(p.x, p.y - s * 52, s * 340, s * 50), "¡VORPA!", normal, Oro);

            if (e.vulnerable == i && i != yo
                && Boton(new Rect(p.x + s * 20, p.y + s * 112, s * 300, s * 80), "¡ATRAPAR!", Rojo, true, Tecla.A))
                Enviar(string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"atrapar\",\"j\":{i}}}"));
        }

        Texto(new Rect(s * 30, s * 20, s * 600, s * 50), rotRonda.Con("Ronda {0} · gana quien llegue a {1}", e.ronda, e.meta),
            Alineado(pequeno, TextAnchor.MiddleLeft));

        if (Boton(new Rect(w - s * 230, s * 20, s * 200, s * 80), "SALIR", Gris, true))
        {
            Salir();
            return;
        }

        var estado = TextoDeFase(e, yo, miTurno);
        if (estado.Length > 0)
        {
            int restante = e.seg - (int)MathF.Floor(Ahora - recibido);
            if (restante is >= 1 and <= 10) estado = rotEstado.Unir(estado, Cuentas[restante]);
            Texto(new Rect(w * 0.2f, h * 0.15f, w * 0.6f, s * 60), estado, normal, miTurno ? Oro : null);
        }

        int c = Math.Clamp(e.color, 0, 3);
        Texto(new Rect(0, h * 0.38f, w * 0.38f, s * 50), rotColor.Unir("COLOR: ", NombreColor(c)), pequeno, Carta.Colores[c]);

        if (enJuego && DeAsiento(e.cartas, yo) <= 2 && DeAsiento(e.avisos, yo) == 0)
        {
            bool expuesto = e.vulnerable == yo;
            var etiqueta = expuesto && Ahora % 0.5f < 0.25f ? "¡¡VORPA!!" : "¡VORPA!";
            if (Boton(new Rect(w - s * 330, h * 0.42f, s * 300, s * 130), etiqueta, expuesto ? Rojo : Oro, true, Tecla.V))
                Enviar("{\"t\":\"vorpa\"}");
        }

        if (miTurno)
        {
            var r = new Rect(w - s * 330, h * 0.42f + s * 160, s * 300, s * 100);
            if (e.robada < 0)
            {
                if (Boton(r, "ROBAR", Azul, true, Tecla.R)) Enviar("{\"t\":\"robar\"}");
            }
            else if (Boton(r, "PASAR", Gris, true, Tecla.P)) Enviar("{\"t\":\"pasar\"}");
        }

        teclas = true;
        if (comodinPendiente >= 0 || e.fase == "color" && e.elige == yo) ElegirColor(w, h);
        if (e.fase == "reto" && e.turno == yo) Reto(w, h);

        if (Ahora < avisoGrandeHasta)
        {
            Caja(new Rect(w * 0.15f, h * 0.24f, w * 0.7f, s * 110), new Engine.Color(0, 0, 0, 0.55f));
            Texto(new Rect(0, h * 0.24f, w, s * 110), avisoGrande, grande, Oro);
        }

        if (e.fase is "ronda" or "fin") FinRonda(w, h);
    }

    string TextoDeFase(Estado e, int yo, bool miTurno) => e.fase switch
    {
        "turno" when !miTurno => rotFase.Unir("Turno de ", Nombre(e.turno)),
        "turno" when e.robada < 0 => "¡Tu turno! Juega una carta o toca el mazo",
        "turno" => "Juega la carta robada o pasa",
        "color" when e.elige == yo => "Elige el color",
        "color" => rotFase.Unir(Nombre(e.elige), " elige el color"),
        "reto" when e.turno == yo => "Te tiraron un +4",
        "reto" => rotFase.Unir(Nombre(e.turno), " decide si reta el +4"),
        _ => "",
    };
}
