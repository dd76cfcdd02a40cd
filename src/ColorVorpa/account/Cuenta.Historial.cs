// The record of finished matches the server keeps per account: the counts for the menu, the last matches for
// HISTORIAL and each friend's wins against the player. A server of before has no record: it answers 404 and
// the client shows nothing of it.
using System.Globalization;

namespace ColorVorpa;

public sealed partial class Cuenta
{
    /// <summary>One listed match as HISTORIAL shows it, its texts made once per answer.</summary>
    public sealed record Fila(string Fecha, string Resultado, string Jugadores, bool Gane);

    /// <summary>The record of the last answer; null until one came, or when the server keeps none.</summary>
    public Historial? Registro { get; private set; }
    public Fila[] Lineas { get; private set; } = [];
    public bool PidiendoHistorial { get; private set; }
    // Asked after the next poll once the player is back in the menu, where the counts show: a match may have ended.
    bool historialPendiente = true;

    public void PedirHistorial() => historialPendiente = true;

    public void ConsultarHistorial()
    {
        historialPendiente = false;
        if (!Tiene || PidiendoHistorial) return;
        PidiendoHistorial = true;
        var token = Token;
        StartRoutine(Post(Rutas.Historial, Cuerpo(new() { token = token }), (code, body) =>
        {
            PidiendoHistorial = false;
            if (token != Token) return;
            // No record on this server (one of before): nothing of it shows. Without an answer, the next poll asks again.
            if (code == 0) historialPendiente = true;
            else if (code == 404) Recordar(null);
            else if (code == 200 && Leer<Historial>(body, Rutas.Historial) is { } h) Recordar(h);
        }));
    }

    /// <summary>The wins of the friend with this code against the account, 0 when unknown.</summary>
    public int GanadasDe(string? codigo)
    {
        var c = Normal(codigo);
        foreach (var r in Limpios(Registro?.amigos))
            if (Normal(r.codigo) == c) return r.ganadas;
        return 0;
    }

    /// <summary>Takes a record as the server answered it; null forgets it.</summary>
    public void Recordar(Historial? h)
    {
        Registro = h;
        Lineas = h == null ? [] : Limpios(h.ultimas).Select(Describir).ToArray();
    }

    static Fila Describir(PartidaAnotada p)
    {
        var fecha = DateTimeOffset.FromUnixTimeSeconds(p.fecha).ToLocalTime().ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture);
        if (p.bots == 1) fecha += " · con bots";
        var puestos = Limpios(p.puestos);
        var jugadores = string.Join("  ·  ", puestos.Select((j, i) =>
            (i == p.yo ? "Tú" : j.apodo) + (j.bot == 1 && i != p.yo ? " (bot)" : "") + " " + j.puntos.ToString(CultureInfo.InvariantCulture)));
        return new Fila(fecha, p.gane == 1 ? "GANASTE" : "Ganó " + p.ganador, jugadores, p.gane == 1);
    }
}
