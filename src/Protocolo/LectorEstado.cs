// Reads a server message into an Estado. Names match exactly and case-sensitively, unknown
// fields are skipped, and a message that is not one JSON object of the expected types fails.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Protocolo;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Estado))]
public sealed partial class LectorEstado : JsonSerializerContext
{
    /// <summary>Throws <see cref="JsonException"/> when the text cannot be read.</summary>
    public static Estado Leer(string json)
    {
        var e = JsonSerializer.Deserialize(json, Default.Estado)
            ?? throw new JsonException("el mensaje es null, no un objeto");
        Completar(e);
        return e;
    }

    // An explicit null reads as the field's zero value, so readers never meet a null.
    static void Completar(Estado e)
    {
        e.t ??= "";
        e.m ??= "";
        e.mesa ??= "";
        e.fase ??= "";
        e.nombre ??= "";
        e.nombres ??= [];
        for (int i = 0; i < e.nombres.Length; i++) e.nombres[i] ??= "";
        e.bots ??= [];
        e.ausente ??= [];
        e.cartas ??= [];
        e.puntos ??= [];
        e.mano ??= [];
        e.jugables ??= [];
        e.avisos ??= [];
        e.reveladas ??= [];
        e.listos ??= [];
        e.ev ??= [];
        for (int i = 0; i < e.ev.Length; i++)
        {
            var ev = e.ev[i] ??= new Ev();
            ev.k ??= "";
        }
    }
}
