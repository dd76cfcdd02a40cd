using Servidor.Reglas;
using static Protocolo.Comandos;

namespace Servidor.Mesas;

// Reads one incoming text into a command; anything else yields the refusal text to send back.
internal static class LectorComando
{
    public static (Comando? comando, string? error) Leer(ReadOnlySpan<byte> texto)
    {
        if (Protocolo.Comandos.Leer(texto) is not { } o) return (null, "Mensaje no válido");
        return o.t switch
        {
            Jugar => o.c is { } carta ? (Comando.Jugar(carta, o.color ?? -1), null) : (null, "Falta la carta"),
            Color => o.c is { } elegido ? (Comando.ElegirColor(elegido), null) : (null, "Falta el color"),
            Robar => (Comando.Robar, null),
            Pasar => (Comando.Pasar, null),
            Vorpa => (Comando.Vorpa, null),
            Atrapar => o.j is { } quien ? (Comando.Atrapar(quien), null) : (null, "Falta el jugador"),
            Retar => (Comando.Retar, null),
            Aceptar => (Comando.Aceptar, null),
            Empezar => (new Comando(TipoComando.Empezar, Bots: o.bots ?? 0), null),
            Volver => (new Comando(TipoComando.Volver), null),
            Salir => (new Comando(TipoComando.Salir), null),
            Opciones => (Comando.Opciones(o.meta ?? -1, o.tiempo ?? -1, o.bots ?? -1), null),
            Protocolo.Comandos.Revancha => (new Comando(TipoComando.Revancha), null),
            Reaccion => o.c is { } r && Protocolo.Reacciones.Valida(r) ? (Comando.Reaccion(r), null) : (null, "Reacción desconocida"),
            null => (null, "Mensaje no válido"),
            _ => (null, "Comando desconocido"),
        };
    }
}
