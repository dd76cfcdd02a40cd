using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Protocolo;

// Bodies of the account interface, named as on the wire. A reader finds what a body leaves out empty (null, 0).

// A request. Each operation sends only what it needs: the account's token (not for a new account) and its own
// fields, in this order.
public sealed class Peticion
{
    [JsonConverter(typeof(TokenCualquiera))] public string? token;
    public string? apodo;
    public string? codigo;
    public string? mesa;
    public string? buscar;
    // 1 while the player is in a match.
    public int? jugando;

    // A handful of strings and one number, written directly: the client's polls cost no serializer set-up.
    public string Texto()
    {
        var t = new StringBuilder("{");
        Campo(t, "token", token);
        Campo(t, "apodo", apodo);
        Campo(t, "codigo", codigo);
        Campo(t, "mesa", mesa);
        Campo(t, "buscar", buscar);
        if (jugando is { } j) t.Append(t.Length > 1 ? "," : "").Append("\"jugando\":").Append(j.ToString(CultureInfo.InvariantCulture));
        return t.Append('}').ToString();
    }

    static void Campo(StringBuilder t, string nombre, string? valor)
    {
        if (valor is null) return;
        if (t.Length > 1) t.Append(',');
        t.Append('"').Append(nombre).Append("\":\"");
        foreach (var c in valor)
            if (c is '"' or '\\') t.Append('\\').Append(c);
            else if (c < ' ') t.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else t.Append(c);
        t.Append('"');
    }
}

// A refusal's reason, in the words shown to the player.
public sealed class Error
{
    public string? detail;
}

public sealed class Creada
{
    public string? codigo;
    public string? token;
    public string? apodo;
}

public sealed class Renovada
{
    public string? token;
}

public sealed class Yo
{
    public string? codigo;
    public Amigo[]? amigos;
    public Solicitud[]? solicitudes;
    public Aviso[]? avisos;
    public Sala[]? salas;
    // Code of the running match where the account holds a seat; left out when none.
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? mesa;
}

public sealed class Amigo
{
    public string? codigo;
    public string? apodo;
    public int enLinea;
    public int jugando;
}

public sealed class Solicitud
{
    public string? codigo;
    public string? apodo;
}

// A server notice; only its text is shown.
public sealed class Aviso
{
    public long id;
    public string? texto;
    public string? tipo;
}

// An invitation to a private room.
public sealed class Sala
{
    public string? apodo;
    public string? mesa;
}

public sealed class Lista
{
    public Jugador[]? jugadores;
}

public sealed class Jugador
{
    public string? codigo;
    public string? apodo;
    public int enLinea;
    public int hace;
    public int enviada;
}

// A token that is not a string (a number, an object) is read as no token: an unknown account, not a malformed
// request.
sealed class TokenCualquiera : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader r, Type tipo, JsonSerializerOptions op)
    {
        if (r.TokenType == JsonTokenType.String) return r.GetString();
        r.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter w, string? valor, JsonSerializerOptions op) => w.WriteStringValue(valor);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Peticion))]
[JsonSerializable(typeof(Error))]
[JsonSerializable(typeof(Creada))]
[JsonSerializable(typeof(Renovada))]
[JsonSerializable(typeof(Yo))]
[JsonSerializable(typeof(Lista))]
[JsonSerializable(typeof(Historial))]
public sealed partial class ContextoCuentas : JsonSerializerContext
{
    // The server reads a request as the web host reads any body (names in any case, numbers also as text) and
    // writes answers as the web host writes them.
    public static ContextoCuentas Servidor { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
