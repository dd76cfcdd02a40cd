using System.Text.Json;
using System.Text.Json.Serialization;

namespace Servidor.Cuentas;

// Bodies of the account interface, as the client reads them (camelCase on the wire).
internal sealed record Peticion([property: JsonConverter(typeof(TokenCualquiera))] string? Token, string? Apodo, string? Codigo, string? Mesa, string? Buscar, int Jugando);

internal sealed record Error(string Detail);

internal sealed record Creada(string Codigo, string Token, string Apodo);

internal sealed record Renovada(string Token);

// `Mesa`: the code of the running match where the account holds a seat; left out when there is none.
internal sealed record Yo(string Codigo, Amigo[] Amigos, Solicitud[] Solicitudes, Aviso[] Avisos, Sala[] Salas,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Mesa);

internal sealed record Amigo(string Codigo, string Apodo, int EnLinea, int Jugando);

internal sealed record Solicitud(string Codigo, string Apodo);

internal sealed record Aviso(long Id, string Texto, string Tipo);

internal sealed record Sala(string Apodo, string Mesa);

internal sealed record Lista(Jugador[] Jugadores);

internal sealed record Jugador(string Codigo, string Apodo, int EnLinea, int Hace, int Enviada);

// A token that is not a string (a number, an object) is read as no token: an unknown account (401), not a
// malformed request.
internal sealed class TokenCualquiera : JsonConverter<string?>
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
