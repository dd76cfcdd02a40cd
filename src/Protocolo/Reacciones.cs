using System.Buffers;
using System.Text.Json;

namespace Protocolo;

// The quick reactions a player may send to the table. They travel by number, so no typed text ever reaches the
// other players. The symbols are ones the client's font draws.
public static class Reacciones
{
    public static readonly string[] Textos = ["¡Bien jugado!", "¡Uy!", "¡Rápido!", "Gracias", "¡Suerte!", "♥", "★", "☺"];

    public static bool Valida(int r) => r >= 0 && r < Textos.Length;

    // Its own small message rather than an event in the next snapshot: nothing else changed at the table. A client
    // that does not know the type skips it.
    public static byte[] Mensaje(int asiento, int reaccion)
    {
        var buffer = new ArrayBufferWriter<byte>(48);
        using (var w = new Utf8JsonWriter(buffer, EscritorEstado.Opciones))
        {
            w.WriteStartObject();
            w.WriteString("t", Tipos.Reaccion);
            w.WriteNumber("j", asiento);
            w.WriteNumber("r", reaccion);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // A reaction message's seat and reaction; null when it holds no valid reaction.
    public static (int asiento, int reaccion)? Leer(string json)
    {
        try
        {
            using var d = JsonDocument.Parse(json);
            var m = d.RootElement;
            if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("j", out var j) || !m.TryGetProperty("r", out var r)
                || !j.TryGetInt32(out var asiento) || !r.TryGetInt32(out var reaccion) || !Valida(reaccion) || asiento < 0) return null;
            return (asiento, reaccion);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }
}
