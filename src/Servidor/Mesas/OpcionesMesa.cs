using Servidor.Reglas;

namespace Servidor.Mesas;

// How a table starts and plays: who may start it and with whom, and a private room's options as its host chose
// them, the server's defaults for the rest.
internal static class OpcionesMesa
{
    public const int AsientosSala = 4;
    static readonly int[] Metas = [100, 200, 300, 500], Tiempos = [10, 20, 30];

    public static int Asientos(EstadoMesa e, OpcionesServidor op) => e.Privada ? AsientosSala : op.AsientosRapida;

    public static int Meta(EstadoMesa e, OpcionesServidor op) => e.Meta > 0 ? e.Meta : op.Meta;

    // Why the seat may not start the match now; else null, and whether the empty seats go to bots.
    public static string? Empezar(EstadoMesa e, Comando c, bool anfitrion, int sentados, out bool rellenar)
    {
        rellenar = false;
        if (e.Partida is not null) return "La partida ya empezó";
        // Anyone waiting at a quick table may fill it with bots rather than wait.
        if (!e.Privada && c.Bots == 0) return "Esta mesa empieza sola";
        if (e.Privada && !anfitrion) return "Solo el anfitrión puede empezar";
        // The room's own choice, once its host made one, over the command's (a client without room options).
        rellenar = e.Privada && e.Rellenar >= 0 ? e.Rellenar == 1 : c.Bots != 0;
        if (!rellenar && sentados < 2) return "Hacen falta al menos dos jugadores";
        return null;
    }

    // The host's choice of the room's options; the refusal text, or null when taken.
    public static string? Cambiar(EstadoMesa e, Comando c, bool anfitrion)
    {
        if (!e.Privada) return "Esta mesa juega con las opciones de siempre";
        if (e.Partida is not null) return "La partida ya empezó";
        if (!anfitrion) return "Solo el anfitrión puede cambiar las opciones";
        if (c.Carta != -1 && !Metas.Contains(c.Carta)) return "Los puntos para ganar son 100, 200, 300 o 500";
        if (c.J != -1 && !Tiempos.Contains(c.J)) return "El tiempo por turno es de 10, 20 o 30 s";
        if (c.Bots is not (-1 or 0 or 1)) return "Opción no válida";
        if (c.Carta != -1) e.Meta = c.Carta;
        if (c.J != -1) e.Tiempo = c.J;
        if (c.Bots != -1) e.Rellenar = c.Bots;
        return null;
    }

    // What a private room shows and plays with.
    public static Instantanea.OpcionesSala? Sala(EstadoMesa e, OpcionesServidor op) => e.Privada
        ? new(Meta(e, op), e.Tiempo > 0 ? e.Tiempo : Math.Max(1, (int)Math.Ceiling(op.TurnoSeg)), e.Rellenar != 0)
        : null;
}
