using System.Text.Json;
using Servidor.Reglas;
using static Protocolo.Comandos;

namespace Servidor.Mesas;

// Reads one incoming text into a command; anything else yields the refusal text to send back. Read field by field
// as it arrives, building no object: only a single JSON object (nesting up to 8 levels) is a message; unknown fields
// are skipped, names match case-sensitively, a repeated field counts as its last, and a number field holds a whole
// number that fits or the message is invalid.
internal static class LectorComando
{
    const string Invalido = "Mensaje no válido";

    // The known names of `t`, in the order of `Tipo`.
    static readonly byte[][] Nombres = [.. new string[] { Jugar, Color, Robar, Pasar, Vorpa, Atrapar, Retar, Aceptar, Empezar, Volver, Salir,
        Opciones, Reaccion, Protocolo.Comandos.Revancha }.Select(System.Text.Encoding.UTF8.GetBytes)];

    enum Tipo { Jugar, Color, Robar, Pasar, Vorpa, Atrapar, Retar, Aceptar, Empezar, Volver, Salir, Opciones, Reaccion, Revancha, Ninguno, Otro }

    static readonly JsonReaderOptions Lectura = new() { MaxDepth = 8 };

    public static (Comando? comando, string? error) Leer(ReadOnlySpan<byte> texto)
    {
        if (!Campos(texto, out var t, out var c, out var color, out var j, out var bots, out var meta, out var tiempo)) return (null, Invalido);
        return t switch
        {
            Tipo.Jugar => c is { } carta ? (Comando.Jugar(carta, color ?? -1), null) : (null, "Falta la carta"),
            Tipo.Color => c is { } elegido ? (Comando.ElegirColor(elegido), null) : (null, "Falta el color"),
            Tipo.Robar => (Comando.Robar, null),
            Tipo.Pasar => (Comando.Pasar, null),
            Tipo.Vorpa => (Comando.Vorpa, null),
            Tipo.Atrapar => j is { } quien ? (Comando.Atrapar(quien), null) : (null, "Falta el jugador"),
            Tipo.Retar => (Comando.Retar, null),
            Tipo.Aceptar => (Comando.Aceptar, null),
            Tipo.Empezar => (new Comando(TipoComando.Empezar, Bots: bots ?? 0), null),
            Tipo.Volver => (new Comando(TipoComando.Volver), null),
            Tipo.Salir => (new Comando(TipoComando.Salir), null),
            Tipo.Opciones => (Comando.Opciones(meta ?? -1, tiempo ?? -1, bots ?? -1), null),
            Tipo.Revancha => (new Comando(TipoComando.Revancha), null),
            Tipo.Reaccion => c is { } r && Protocolo.Reacciones.Valida(r) ? (Comando.Reaccion(r), null) : (null, "Reacción desconocida"),
            Tipo.Ninguno => (null, Invalido),
            _ => (null, "Comando desconocido"),
        };
    }

    // False when the text is not such an object, or a known field holds the wrong type.
    static bool Campos(ReadOnlySpan<byte> texto, out Tipo t, out int? c, out int? color, out int? j, out int? bots, out int? meta, out int? tiempo)
    {
        (t, c, color, j, bots, meta, tiempo) = (Tipo.Ninguno, null, null, null, null, null, null);
        var r = new Utf8JsonReader(texto, Lectura);
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var campo = CampoDe(ref r);
                r.Read();
                if (campo == Campo.T)
                {
                    if (r.TokenType == JsonTokenType.Null) t = Tipo.Ninguno;
                    else if (r.TokenType == JsonTokenType.String) t = TipoDe(ref r);
                    else return false;
                }
                else if (campo == Campo.Otro) r.Skip();
                else if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var n)) return false;
                else switch (campo)
                {
                    case Campo.C: c = n; break;
                    case Campo.ColorElegido: color = n; break;
                    case Campo.J: j = n; break;
                    case Campo.Bots: bots = n; break;
                    case Campo.Meta: meta = n; break;
                    default: tiempo = n; break;
                }
            }
            // Past the object's end only white space may follow: anything else makes the reader throw.
            return !r.Read();
        }
        // A lone surrogate escaped in a name or in `t` cannot be compared: as malformed as the rest.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    enum Campo { T, C, ColorElegido, J, Bots, Meta, Tiempo, Otro }

    static Campo CampoDe(ref Utf8JsonReader r) =>
        r.ValueTextEquals("t"u8) ? Campo.T : r.ValueTextEquals("c"u8) ? Campo.C : r.ValueTextEquals("color"u8) ? Campo.ColorElegido
        : r.ValueTextEquals("j"u8) ? Campo.J : r.ValueTextEquals("bots"u8) ? Campo.Bots : r.ValueTextEquals("meta"u8) ? Campo.Meta
        : r.ValueTextEquals("tiempo"u8) ? Campo.Tiempo : Campo.Otro;

    static Tipo TipoDe(ref Utf8JsonReader r)
    {
        for (var i = 0; i < Nombres.Length; i++)
            if (r.ValueTextEquals(Nombres[i])) return (Tipo)i;
        // Read whole only when unknown: text that is not UTF-8 throws, and is malformed rather than unknown.
        _ = r.GetString();
        return Tipo.Otro;
    }
}
