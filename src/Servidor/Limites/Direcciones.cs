using System.Net;

namespace Servidor.Limites;

// The key a per-address cap counts under. One IPv6 subscriber is handed a whole /64, so its addresses count as
// one; an IPv4 address seen through an IPv6 socket is that IPv4 address.
internal static class Direcciones
{
    public static IPAddress Clave(IPAddress quien)
    {
        if (quien.IsIPv4MappedToIPv6) return quien.MapToIPv4();
        if (quien.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return quien;
        Span<byte> b = stackalloc byte[16];
        quien.TryWriteBytes(b, out _);
        b[8..].Clear();
        return new IPAddress(b);
    }

    public static string Texto(IPAddress? quien) => quien is null ? "?" : Clave(quien).ToString();
}
