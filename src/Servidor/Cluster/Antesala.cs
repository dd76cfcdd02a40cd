using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Servidor.Nodos;
using StackExchange.Redis;

namespace Servidor.Cluster;

// Checks made before a node joins, because joining wrong harms the others: a second node on a silo address already
// in use makes the cluster take it for a restart of the first one, which is then declared dead and stops; a node
// built with other grain interfaces fails its calls and misreads stored tables. Each refusal names the option to
// change. Redis out of reach skips the membership part: the silo's own start reports that.
internal static class Antesala
{
    // A member whose last sign of life is older than this is a leftover (its node died without a word).
    static readonly TimeSpan Vigencia = TimeSpan.FromSeconds(30);

    public static string Miembros => $"{Nodo.Servicio}/members/{Nodo.Servicio}";
    public static string Sellos => $"{Nodo.Servicio}/sellos/{Nodo.Servicio}";

    public static void Comprobar(OpcionesServidor op, IPAddress ip, ConfigurationOptions redis)
    {
        Puerto(ip, op.PuertoSilo);
        var c = redis.Clone();
        c.AbortOnConnectFail = false;
        c.ConnectTimeout = c.SyncTimeout = 3000;
        c.ConnectRetry = 1;
        using var conexion = ConnectionMultiplexer.Connect(c);
        if (!conexion.IsConnected) return;
        Comprobar(conexion.GetDatabase(), new IPEndPoint(ip, op.PuertoSilo), Environment.MachineName, SelloGranos.Propio, DateTime.UtcNow);
    }

    static void Puerto(IPAddress ip, int puerto)
    {
        try
        {
            using var l = new TcpListener(ip, puerto);
            l.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new InvalidOperationException($"El puerto de silo {puerto} ya está en uso en {ip} (¿otro nodo en este equipo?): " +
                "elige otro con --puerto-silo");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable)
        {
            throw new InvalidOperationException($"{ip} no es una dirección de este equipo: pon una de las suyas en --ip-silo");
        }
    }

    // The live members of the table against this node's address and stamp; then this node's stamp, for the next.
    internal static void Comprobar(IDatabase db, IPEndPoint yo, string equipo, string sello, DateTime ahora)
    {
        var sellos = db.HashGetAll(Sellos).ToDictionary(e => e.Name.ToString(), e => e.Value.ToString());
        foreach (var e in db.HashGetAll(Miembros))
        {
            if (!e.Name.StartsWith("S") || Leer(e.Value) is not { } m || !m.Vivo(ahora)) continue;
            // A leftover of this machine's own earlier run at this address: the bind above found the port free.
            if (m.Direccion == yo.ToString() && m.Equipo != equipo)
                throw new InvalidOperationException($"Otro nodo vivo del clúster ({m.Equipo}) ya usa la dirección de silo {yo}: " +
                    "pon en --ip-silo la dirección a la que los demás nodos llegan a este, o cambia --puerto-silo");
            if (sellos.TryGetValue(m.Direccion, out var suyo) && suyo != sello)
                throw new InvalidOperationException($"El nodo {m.Direccion} ({m.Equipo}) es de otra versión del servidor (granos {suyo}, este {sello}): " +
                    "los nodos de un clúster deben ser de la misma versión; actualízalos todos antes de unirlos");
        }
        db.HashSet(Sellos, yo.ToString(), sello);
    }

    sealed record Miembro(string Direccion, int Estado, string Equipo, DateTime Visto)
    {
        // Joining or active, and seen lately.
        public bool Vivo(DateTime ahora) => Estado is (int)SiloStatus.Joining or (int)SiloStatus.Active && ahora - Visto < Vigencia;
    }

    // The membership entry as the grain runtime's Redis table writes it; null when it is not of that shape.
    static Miembro? Leer(RedisValue valor)
    {
        try
        {
            var j = JsonDocument.Parse(valor.ToString()).RootElement;
            var silo = j.GetProperty("SiloAddress").GetProperty("SiloAddress").GetString()!;
            return new Miembro(silo.Split('@')[0], j.GetProperty("Status").GetInt32(), j.GetProperty("HostName").GetString() ?? "",
                j.GetProperty("IAmAliveTime").GetDateTime().ToUniversalTime());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
