using System.Buffers;
using System.Text.Json;

namespace Protocolo;

// The server's other messages, and what a node reads of a snapshot it only passes on.
public static class Mensajes
{
    public static byte[] Error(string texto, bool salir = false, bool cuenta = false)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, EscritorEstado.Opciones))
        {
            w.WriteStartObject();
            w.WriteString("t", Tipos.Error);
            w.WriteString("m", texto);
            w.WriteNumber("salir", salir ? 1 : 0);
            w.WriteNumber("cuenta", cuenta ? 1 : 0);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // Sent instead of a table to a client too old to play here.
    public static readonly byte[] Actualiza = "{\"t\":\"actualiza\"}"u8.ToArray();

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
}
