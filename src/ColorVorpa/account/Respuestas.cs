// Reading the account service's answers and writing its requests: the bodies themselves are the protocol's.
using System.Text.Json;

namespace ColorVorpa;

public sealed partial class Cuenta
{
    // Answers are read by exact name.
    static readonly JsonSerializerOptions Lectura = new() { IncludeFields = true };

    /// <summary>A request body: only the fields set are sent.</summary>
    static string Cuerpo(Peticion p) => p.Texto();

    /// <summary>Reads a success answer; an unreadable one is logged (without its content) and gives null.</summary>
    internal static T? Leer<T>(string body, string ruta) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(body, Lectura); }
        catch (JsonException ex)
        {
            Console.Error.WriteLine("[Cuenta] respuesta inválida de " + ruta + ": " + ex.Message);
            return null;
        }
    }

    // An absent list reads as empty; null entries of a malformed list are skipped.
    static T[] Limpios<T>(T[]? lista) where T : class =>
        lista == null ? [] : Array.TrueForAll(lista, x => x != null) ? lista : lista.Where(x => x != null).ToArray();
}
