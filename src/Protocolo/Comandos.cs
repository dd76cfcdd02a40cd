using System.Text.Json;
using System.Text.Json.Serialization;

namespace Protocolo;

// One message from a client: `t` names it, and only the numbers it needs are present.
public sealed record Orden(
    string? t,
    [property: JsonConverter(typeof(EnteroEstricto))] int? c = null,
    [property: JsonConverter(typeof(EnteroEstricto))] int? color = null,
    [property: JsonConverter(typeof(EnteroEstricto))] int? j = null,
    [property: JsonConverter(typeof(EnteroEstricto))] int? bots = null,
    [property: JsonConverter(typeof(EnteroEstricto))] int? meta = null,
    [property: JsonConverter(typeof(EnteroEstricto))] int? tiempo = null);

// Every command a client sends, as the text it sends. `c` is a card code when playing and a colour index when
// choosing, and a reaction's number when reacting; `j` is a seat.
public static class Comandos
{
    public const string Jugar = "jugar", Color = "color", Robar = "robar", Pasar = "pasar", Vorpa = "vorpa",
        Atrapar = "atrapar", Retar = "retar", Aceptar = "aceptar", Empezar = "empezar", Volver = "volver", Salir = "salir",
        Opciones = "opciones", Reaccion = "reaccion", Revancha = "revancha";

    public static readonly string TextoRobar = Texto(new(Robar)), TextoPasar = Texto(new(Pasar)),
        TextoVorpa = Texto(new(Vorpa)), TextoRetar = Texto(new(Retar)), TextoAceptar = Texto(new(Aceptar)),
        TextoVolver = Texto(new(Volver)), TextoSalir = Texto(new(Salir)),
        // After a decided match: this player is ready to play again at the same table.
        TextoRevancha = Texto(new(Revancha));

    public static string TextoJugar(int carta) => Texto(new(Jugar, c: carta));
    public static string TextoColor(int color) => Texto(new(Color, c: color));
    public static string TextoReaccion(int reaccion) => Texto(new(Reaccion, c: reaccion));
    public static string TextoAtrapar(int asiento) => Texto(new(Atrapar, j: asiento));
    // `bots`: fill the empty seats with bots.
    public static string TextoEmpezar(bool bots) => Texto(new(Empezar, bots: bots ? 1 : 0));

    // A private room's options, set by its host before the start; an absent one stays as it is.
    public static string TextoOpciones(int? meta = null, int? tiempo = null, bool? bots = null) =>
        Texto(new(Opciones, meta: meta, tiempo: tiempo, bots: bots is { } b ? (b ? 1 : 0) : null));

    public static string Texto(Orden o) => JsonSerializer.Serialize(o, ContextoOrden.Default.Orden);
}

// A number field must hold a whole number that fits: null, a fraction or a string makes the message invalid
// rather than absent.
sealed class EnteroEstricto : JsonConverter<int?>
{
    public override bool HandleNull => true;

    public override int? Read(ref Utf8JsonReader r, Type tipo, JsonSerializerOptions op) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) ? v : throw new JsonException("no es un entero");

    public override void Write(Utf8JsonWriter w, int? valor, JsonSerializerOptions op)
    {
        if (valor is { } v) w.WriteNumberValue(v);
        else w.WriteNullValue();
    }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, MaxDepth = 8)]
[JsonSerializable(typeof(Orden))]
internal sealed partial class ContextoOrden : JsonSerializerContext;
