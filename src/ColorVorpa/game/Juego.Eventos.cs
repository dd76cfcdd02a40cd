// Events of a snapshot turned into sounds, notices and banners. Sounds overlap; each new notice
// or banner replaces the previous one, so the last of a message is the one shown.
namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>
    /// Recibir calls this for a started match, after storing the snapshot in e and before Mesa
    /// applies it. Nombre reads e, so running it earlier would name seats from the previous
    /// snapshot, or as "?" when there was none.
    /// </summary>
    public void Eventos(Estado m)
    {
        if (m.ev == null) return;
        foreach (var v in m.ev) Evento(v, m.yo);
    }

    /// <summary>
    /// yo is the own seat, which Nombre shows as "Tú", so the verb has to change with it: "robas"
    /// against "roba". A kind without a case, or whose guard fails, passes silently.
    /// </summary>
    void Evento(Ev v, int yo)
    {
        const float Aviso = 2.6f;
        switch (v.k)
        {
            case "juega":
                Sonidos.Sonar(Sonidos.Carta, 1f);
                // The remainder by 16 is the card's value: codes 5, 21 and 37 all give 5.
                int valor = v.c % 16;
                if (valor == Cartas.ValorMas4) Avisar(Nombre(v.j) + " jugó +4", Aviso);
                else if (valor == Cartas.Mas2) Avisar(Nombre(v.j) + " jugó +2", Aviso);
                break;
            case "roba":
                Sonidos.Sonar(Sonidos.Robar, 0.7f);
                // A single card drawn is only heard; the notice starts at two.
                if (v.n >= 2) Avisar(Nombre(v.j) + (v.j == yo ? " robas " : " roba ") + Numero(v.n), Aviso);
                break;
            case "reversa":
                Avisar(v.dir > 0 ? "↻ Cambia el sentido" : "↺ Cambia el sentido", Aviso);
                break;
            case "atrapa":
                Sonidos.Sonar(Sonidos.Atrapado, 0.8f);
                // Grande keeps its own text and timer, so this banner does not replace a notice
                // from the same snapshot.
                Grande(v.j == yo
                    ? "¡Te atrapó " + Nombre(v.por) + "! +2"
                    : "¡" + Nombre(v.por) + " atrapó a " + Nombre(v.j) + "! +2");
                break;
            case "baraja":
                Sonidos.Sonar(Sonidos.Baraja, 0.6f);
                Avisar("Se baraja el descarte", Aviso);
                break;
            case "color":
                // The clamp keeps the index within 0 to 3: a 7 would read as 3, a -1 as 0.
                Avisar(Nombre(v.j) + (v.j == yo ? " eliges " : " eligió ") + Carta.NombresColor[Math.Clamp(v.c, 0, 3)], Aviso);
                break;
            case "salta":
                Avisar(v.j == yo ? "Pierdes el turno" : Nombre(v.j) + " pierde el turno", Aviso);
                break;
            case "ronda":
                Sonidos.Sonar(Sonidos.Ronda, 0.8f);
                break;
            case "vorpa":
                Sonidos.Sonar(Sonidos.Vorpa, 0.8f);
                Grande("¡VORPA! · " + Nombre(v.j));
                break;
            // The player's own return needs no notice: the table coming back says it.
            case "sale" when v.j != yo:
                Avisar(Nombre(v.j) + " se desconectó: juega un bot por ahora", Aviso);
                break;
            case "vuelve" when v.j != yo:
                Avisar(Nombre(v.j) + " volvió", Aviso);
                break;
            // The player's own absence has its line on screen while it lasts.
            case "ausente" when v.j != yo:
                Avisar(Nombre(v.j) + " está ausente: juega un bot", Aviso);
                break;
            case "abandona" when v.j != yo:
                Avisar(Nombre(v.j) + " se fue", Aviso);
                break;
            case "reto":
                // With culpable at 1 the seat in de draws 4; with any other value the seat in j
                // draws 6.
                Grande(v.culpable == 1
                    ? "¡Reto ganado! " + Nombre(v.de) + (v.de == yo ? " robas 4" : " roba 4")
                    : "Reto perdido: " + Nombre(v.j) + (v.j == yo ? " robas 6" : " roba 6"));
                break;
        }
    }
}
