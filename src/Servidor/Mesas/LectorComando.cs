using System.Text.Json;
using Servidor.Reglas;

namespace Servidor.Mesas;

// Reads one incoming text into a command; anything else yields the refusal text to send back.
internal static class LectorComando
{
    public static (Comando? comando, string? error) Leer(ReadOnlySpan<byte> texto)
    {
        string? t = null;
        int? c = null, color = null, j = null, bots = null;
        try
        {
            var lector = new Utf8JsonReader(texto, new JsonReaderOptions { MaxDepth = 8 });
            if (!lector.Read() || lector.TokenType != JsonTokenType.StartObject) return (null, "Mensaje no válido");
            while (lector.Read() && lector.TokenType == JsonTokenType.PropertyName)
            {
                var nombre = lector.GetString();
                lector.Read();
                switch (nombre)
                {
                    case "t" when lector.TokenType == JsonTokenType.String: t = lector.GetString(); break;
                    case "c": c = Entero(ref lector); break;
                    case "color": color = Entero(ref lector); break;
                    case "j": j = Entero(ref lector); break;
                    case "bots": bots = Entero(ref lector); break;
                    default: lector.Skip(); break;
                }
            }
            if (lector.TokenType != JsonTokenType.EndObject || lector.Read()) return (null, "Mensaje no válido");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return (null, "Mensaje no válido");
        }

        return t switch
        {
            "jugar" => c is { } carta ? (Comando.Jugar(carta, color ?? -1), null) : (null, "Falta la carta"),
            "color" => c is { } elegido ? (Comando.ElegirColor(elegido), null) : (null, "Falta el color"),
            "robar" => (Comando.Robar, null),
            "pasar" => (Comando.Pasar, null),
            "vorpa" => (Comando.Vorpa, null),
            "atrapar" => j is { } quien ? (Comando.Atrapar(quien), null) : (null, "Falta el jugador"),
            "retar" => (Comando.Retar, null),
            "aceptar" => (Comando.Aceptar, null),
            "empezar" => (new Comando(TipoComando.Empezar, Bots: bots ?? 0), null),
            "volver" => (new Comando(TipoComando.Volver), null),
            "salir" => (new Comando(TipoComando.Salir), null),
            null => (null, "Mensaje no válido"),
            _ => (null, "Comando desconocido"),
        };
    }

    static int Entero(ref Utf8JsonReader lector) =>
        lector.TokenType == JsonTokenType.Number && lector.TryGetInt32(out var v) ? v : throw new FormatException();
}
