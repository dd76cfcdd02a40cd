using Servidor.Metricas;

namespace Servidor.Mesas;

// What the node's gauges read of a table, taken from its state after each change.
internal static class ResumenMesa
{
    public static void Mesa(this Medidas medidas, string codigo, EstadoMesa e)
    {
        int humanos = 0, ausentes = 0, bots = 0;
        Span<long> cuentas = stackalloc long[e.Asientos.Count];
        for (var i = 0; i < cuentas.Length; i++)
        {
            var a = e.Asientos[i];
            cuentas[i] = a.Cuenta;
            if (a.Cuenta == 0) bots++;
            else if (a.Bot) ausentes++;
            else humanos++;
        }
        medidas.Mesa(codigo, e.Privada, e.Partida is null ? "espera" : e.Terminada ? "fin" : "juego", humanos, bots, ausentes, cuentas);
    }
}
