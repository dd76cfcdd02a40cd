using System.Buffers;
using System.Text.Json;
using Servidor.Reglas;

namespace Servidor.Mesas;

// Wire messages of the table. A snapshot is personal: the seat's own hand, never another's (all hands only
// once a round is over); every "none" is -1 and every by-seat array has one entry per seat.
internal static class Instantanea
{
    static readonly JsonWriterOptions Opciones = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Error(string texto, bool salir = false, bool cuenta = false)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, Opciones))
        {
            w.WriteStartObject();
            w.WriteString("t", "error");
            w.WriteString("m", texto);
            w.WriteNumber("salir", salir ? 1 : 0);
            w.WriteNumber("cuenta", cuenta ? 1 : 0);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static readonly byte[] Actualiza = "{\"t\":\"actualiza\"}"u8.ToArray();

    // What a table shows everyone, apart from the seat's own view.
    public readonly record struct Vista(string Mesa, int Sec, bool Privada, int Numero, int Anfitrion, int Espera, int Seg,
        IReadOnlyList<string> Nombres, IReadOnlyList<bool> Bots, IReadOnlyList<bool> Ausentes, Partida? Partida, IReadOnlyList<Ev> Eventos);

    public static byte[] Estado(in Vista v, int yo, ArrayBufferWriter<byte> buffer, List<int> jugables)
    {
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, Opciones))
        {
            var p = v.Partida;
            var n = v.Nombres.Count;
            w.WriteStartObject();
            w.WriteString("t", "estado");
            // Read by the node that delivers it (see `Secuencia`) and by clients that drop late snapshots.
            w.WriteNumber("sec", v.Sec);
            w.WriteString("m", "");
            w.WriteString("mesa", v.Mesa);
            w.WriteString("fase", p is null ? "espera" : NombreFase(p.Fase));
            w.WriteString("nombre", yo >= 0 && yo < n ? v.Nombres[yo] : "");
            w.WriteNumber("salir", 0);
            w.WriteNumber("privada", v.Privada ? 1 : 0);
            w.WriteNumber("yo", yo);
            w.WriteNumber("anfitrion", v.Anfitrion == yo ? 1 : 0);
            w.WriteNumber("espera", v.Espera);
            w.WriteNumber("empezada", p is null ? 0 : 1);
            w.WriteNumber("codigo", v.Numero);
            w.WriteNumber("cuenta", 0);
            w.WriteStartArray("nombres");
            foreach (var nombre in v.Nombres) w.WriteStringValue(nombre);
            w.WriteEndArray();
            w.WriteStartArray("bots");
            foreach (var bot in v.Bots) w.WriteNumberValue(bot ? 1 : 0);
            w.WriteEndArray();
            // Seats whose idle player a bot stands in for (their `bots` entry is 1 too, for clients that know no more).
            var ausentes = v.Ausentes;
            if (p is not null) PorAsiento(w, "ausente", n, s => ausentes[s] ? 1 : 0);
            PorAsiento(w, "cartas", n, s => p?.Manos[s].Count ?? 0);
            PorAsiento(w, "puntos", n, s => p?.Puntos[s] ?? 0);
            w.WriteStartArray("mano");
            if (p is not null) foreach (var c in p.Manos[yo]) w.WriteNumberValue(c);
            w.WriteEndArray();
            w.WriteStartArray("jugables");
            if (p is not null)
            {
                global::Servidor.Reglas.Reglas.Jugables(p, yo, jugables);
                foreach (var c in jugables) w.WriteNumberValue(c);
            }
            w.WriteEndArray();
            PorAsiento(w, "avisos", n, s => p?.Avisos[s] ?? 0);
            w.WriteStartArray("reveladas");
            if (p is { Fase: Fase.Ronda or Fase.Fin })
                for (var s = 0; s < n; s++)
                {
                    if (s > 0) w.WriteNumberValue(-1);
                    foreach (var c in p.Manos[s]) w.WriteNumberValue(c);
                }
            w.WriteEndArray();
            w.WriteNumber("arriba", p?.Arriba ?? -1);
            w.WriteNumber("color", p?.Color ?? -1);
            w.WriteNumber("turno", p?.Turno ?? -1);
            w.WriteNumber("dir", p?.Dir ?? 1);
            w.WriteNumber("mazo", p?.Mazo.Count ?? 0);
            w.WriteNumber("elige", p?.Elige ?? -1);
            // Only the seat that drew sees which card it was; the others learn only that there is one.
            w.WriteNumber("robada", p is null || p.Robada < 0 ? -1 : p.Turno == yo ? p.Robada : 0);
            w.WriteNumber("vulnerable", p?.Vulnerable ?? -1);
            w.WriteNumber("ronda", p?.Ronda ?? 0);
            w.WriteNumber("meta", p?.Meta ?? 0);
            w.WriteNumber("ganador", p?.Ganador ?? -1);
            w.WriteNumber("ganados", p?.Ganados ?? 0);
            w.WriteNumber("campeon", p?.Campeon ?? -1);
            w.WriteNumber("repartidor", p?.Repartidor ?? -1);
            w.WriteNumber("seg", v.Seg);
            w.WriteStartArray("ev");
            foreach (var e in v.Eventos)
            {
                w.WriteStartObject();
                w.WriteString("k", e.k);
                w.WriteNumber("j", e.j);
                w.WriteNumber("c", e.c);
                w.WriteNumber("n", e.n);
                w.WriteNumber("por", e.por);
                w.WriteNumber("de", e.de);
                w.WriteNumber("culpable", e.culpable);
                w.WriteNumber("pts", e.pts);
                w.WriteNumber("dir", e.dir);
                w.WriteNumber("ronda", e.ronda);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // A snapshot's number; 0 for any other message, or a snapshot of a table that numbers none.
    public static int Secuencia(ReadOnlySpan<byte> mensaje)
    {
        var r = new Utf8JsonReader(mensaje);
        // `t` and `sec` open every snapshot.
        for (var tokens = 0; tokens < 5 && r.Read(); tokens++)
            if (r.TokenType == JsonTokenType.PropertyName && r.ValueTextEquals("sec"u8))
                return r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var n) ? n : 0;
        return 0;
    }

    // The snapshot `nuevo` carrying the events of `viejo` instead of its own: how a snapshot that arrived after
    // a newer one still hands its events over without taking the player back to an older table. Null when
    // `viejo` has none.
    public static byte[]? ConEventos(byte[] nuevo, byte[] viejo)
    {
        var (_, desdeViejo, hastaViejo) = Eventos(viejo);
        if (hastaViejo - desdeViejo <= 2) return null;
        var (inicio, desde, hasta) = Eventos(nuevo);
        if (inicio < 0 || desdeViejo < 0) return null;
        return [.. nuevo.AsSpan(0, desde), .. viejo.AsSpan(desdeViejo, hastaViejo - desdeViejo), .. nuevo.AsSpan(hasta)];
    }

    // Where the `ev` array of a snapshot lies: its property's start, the array's first byte and the byte after it.
    static (int propiedad, int desde, int hasta) Eventos(byte[] estado)
    {
        var r = new Utf8JsonReader(estado);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return (-1, -1, -1);
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var propiedad = (int)r.TokenStartIndex;
            var esEv = r.ValueTextEquals("ev"u8);
            r.Read();
            var desde = (int)r.TokenStartIndex;
            r.Skip();
            if (esEv) return (propiedad, desde, (int)r.BytesConsumed);
        }
        return (-1, -1, -1);
    }

    static void PorAsiento(Utf8JsonWriter w, string nombre, int n, Func<int, int> valor)
    {
        w.WriteStartArray(nombre);
        for (var s = 0; s < n; s++) w.WriteNumberValue(valor(s));
        w.WriteEndArray();
    }

    public static string NombreFase(Fase f) => f switch
    {
        Fase.Turno => "turno",
        Fase.Color => "color",
        Fase.Reto => "reto",
        Fase.Ronda => "ronda",
        _ => "fin",
    };
}
