using System.Text.Json.Serialization.Metadata;
using Protocolo;

namespace Servidor.Cuentas;

// Answers of the account interface: the protocol's bodies, written as the web host writes JSON.
internal static class Respuestas
{
    public static IResult Json<T>(T cuerpo, JsonTypeInfo<T> tipo) => Results.Json(cuerpo, tipo);

    public static IResult Error(string detalle, int estado = StatusCodes.Status400BadRequest) =>
        Results.Json(new Protocolo.Error { detail = detalle }, ContextoCuentas.Servidor.Error, statusCode: estado);
}
