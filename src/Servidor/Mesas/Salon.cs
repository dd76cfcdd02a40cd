using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Servidor.Mesas;

// Finds or opens the table a connection asks for: the public waiting table, a new private room, or a table by
// code. Every table has a code; a quick match takes an account back to the running match where it holds a seat.
internal sealed class Salon(OpcionesServidor op, TimeProvider reloj, ILogger<Mesa> log)
{
    public const string AlfabetoCodigos = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    const string Nueva = "NUEVA";

    readonly Lock cerrojo = new();
    // Every open table by its code, private or not.
    readonly Dictionary<string, Mesa> salas = [];
    readonly HashSet<Mesa> mesas = [];
    Mesa? publica;
    int numero;

    public async Task<(Mesa? mesa, string? error)> Entrar(string pedido, Conexion c)
    {
        pedido = pedido.Trim().ToUpperInvariant();
        // The public table may fill or start between choosing it and joining: then open the next one.
        for (var intento = 0; intento < 8; intento++)
        {
            Mesa mesa;
            lock (cerrojo)
            {
                if (pedido.Length == 0)
                {
                    if (Sentada(c.Jugador.Cuenta) is { } suya) mesa = suya;
                    else
                    {
                        if (publica is null || publica.Empezada || publica.Terminada) publica = Abrir(privada: false);
                        mesa = publica;
                    }
                }
                else if (pedido == Nueva) mesa = Abrir(privada: true);
                else if (!salas.TryGetValue(pedido, out mesa!)) return (null, $"No existe la sala {pedido}");
            }
            var error = await mesa.Entrar(c);
            if (error is null) return (mesa, null);
            if (pedido.Length > 0) return (null, error);
            lock (cerrojo)
                if (publica == mesa) publica = null;
        }
        return (null, "No se encontró mesa; prueba de nuevo");
    }

    // A private room that still waits for its start.
    public bool SalaEsperando(string codigo, long id)
    {
        lock (cerrojo) return salas.TryGetValue(codigo, out var m) && m.Privada && m.Id == id && !m.Empezada && !m.Terminada;
    }

    // The waiting private room this account sits in, under that code.
    public Mesa? SalaCon(string codigo, long cuenta)
    {
        lock (cerrojo)
            return salas.TryGetValue(codigo, out var m) && m.Privada && !m.Empezada && !m.Terminada && m.Cuentas.Contains(cuenta) ? m : null;
    }

    // The running match where this account holds a seat, connected or not.
    public Mesa? Sentada(long cuenta)
    {
        lock (cerrojo)
            foreach (var m in mesas)
                if (m.Empezada && !m.Terminada && m.Cuentas.Contains(cuenta)) return m;
        return null;
    }

    public bool Jugando(long cuenta) => Sentada(cuenta) is not null;

    public int Abiertas
    {
        get { lock (cerrojo) return mesas.Count; }
    }

    public Task[] Bucles()
    {
        lock (cerrojo) return mesas.Select(m => m.Bucle).ToArray();
    }

    Mesa Abrir(bool privada)
    {
        var codigo = CodigoLibre();
        numero++;
        ulong semilla = op.Semilla is { } s ? (ulong)s * 1_000_003UL + (ulong)numero : (ulong)Random.Shared.NextInt64();
        var mesa = new Mesa(codigo, privada, numero, semilla, op, reloj, log, Cerrada);
        mesas.Add(mesa);
        salas[codigo] = mesa;
        return mesa;
    }

    void Cerrada(Mesa m)
    {
        lock (cerrojo)
        {
            mesas.Remove(m);
            if (salas.TryGetValue(m.Codigo, out var s) && s == m) salas.Remove(m.Codigo);
            if (publica == m) publica = null;
        }
    }

    string CodigoLibre()
    {
        while (true)
        {
            var codigo = RandomNumberGenerator.GetString(AlfabetoCodigos, 4);
            if (!salas.ContainsKey(codigo)) return codigo;
        }
    }
}
