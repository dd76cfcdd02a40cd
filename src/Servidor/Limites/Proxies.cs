using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Servidor.Limites;

// The reverse proxies (load balancers) in front of the server, from `--proxies`: only a request that comes from
// one of them may say, in X-Forwarded-For, who the player is. Without them every header of that kind is ignored.
internal sealed class Proxies
{
    readonly IPNetwork[] redes;

    public Proxies(string? lista)
    {
        var redes = new List<IPNetwork>();
        foreach (var texto in (lista ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (IPNetwork.TryParse(texto, out var red)) redes.Add(red);
            else if (IPAddress.TryParse(texto, out var ip)) redes.Add(new IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new ArgumentException($"--proxies espera direcciones IP (o redes como 10.0.0.0/8) separadas por comas, no «{texto}»");
        this.redes = [.. redes];
    }

    public bool Hay => redes.Length > 0;

    public bool Confiable(IPAddress? quien)
    {
        if (quien is null || redes.Length == 0) return false;
        if (quien.IsIPv4MappedToIPv6) quien = quien.MapToIPv4();
        foreach (var r in redes)
            if (r.Contains(quien)) return true;
        return false;
    }

    // Before anything reads the remote address: a trusted proxy's forwarded client becomes the remote address, and
    // that client's open requests (a game socket is one for its whole life) count against the per-address cap that
    // the proxy's own connections are spared.
    public void Usar(WebApplication app, ConexionesPorDireccion porDireccion, Rechazos rechazos)
    {
        if (!Hay) return;
        var opciones = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        opciones.KnownProxies.Clear();
        opciones.KnownIPNetworks.Clear();
        foreach (var r in redes) opciones.KnownIPNetworks.Add(r);
        app.Use(async (ctx, siguiente) =>
        {
            ctx.Items[DesdeProxy] = Confiable(ctx.Connection.RemoteIpAddress) ? ctx.Connection.RemoteIpAddress : null;
            await siguiente(ctx);
        });
        app.UseForwardedHeaders(opciones);
        app.Use(async (ctx, siguiente) =>
        {
            var cliente = ctx.Connection.RemoteIpAddress;
            // The proxy's own requests (a health check) carry no client of their own.
            if (ctx.Items[DesdeProxy] is not IPAddress proxy || cliente is null || cliente.Equals(proxy))
            {
                await siguiente(ctx);
                return;
            }
            if (!porDireccion.Tomar(cliente))
            {
                rechazos.Contar(Rechazos.PorDireccion);
                await Cuentas.Respuestas.Error("Demasiadas conexiones desde tu dirección: cierra alguna",
                    StatusCodes.Status429TooManyRequests).ExecuteAsync(ctx);
                return;
            }
            try
            {
                await siguiente(ctx);
            }
            finally
            {
                porDireccion.Soltar(cliente);
            }
        });
    }

    const string DesdeProxy = "proxy";
}
