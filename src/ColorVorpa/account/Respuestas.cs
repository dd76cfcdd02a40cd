// Answer records of the account service, filled from JSON by field name; missing fields stay empty.
using System.Text.Json;

namespace ColorVorpa;

public sealed partial class Cuenta
{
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
        /// <summary>Code of the running match where the account holds a seat; absent when none.</summary>
        public string? mesa;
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

    /// <summary>A server notice; only its text is shown.</summary>
    public sealed class Aviso
    {
        public int id;
        public string? texto;
        public string? tipo;
    }

    /// <summary>An invitation to a private room.</summary>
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

    public sealed class Error
    {
        public string? detail;
    }

    static readonly JsonSerializerOptions Lectura = new() { IncludeFields = true };

    /// <summary>Reads a success answer; an unreadable one is logged (without its content) and gives null.</summary>
    static T? Leer<T>(string body, string ruta) where T : class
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
