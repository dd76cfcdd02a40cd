using Npgsql;

namespace Servidor.Cuentas;

// A PostgreSQL address for --datos, postgres://user:password@host:port/database?key=value, turned into Npgsql's
// connection settings. The password never leaves them: `Donde` (host, port, database) is what logs and messages show.
internal sealed record DatosPostgres(NpgsqlConnectionStringBuilder Conexion, string Donde)
{
    const string Forma = "postgres://usuario:clave@servidor:puerto/base";

    // The address's own settings (after '?') win over these.
    static NpgsqlConnectionStringBuilder Predeterminada() => new()
    {
        // A database that cannot be reached or answer in a few seconds makes the request fail (503) instead of holding a thread.
        Timeout = 3,
        CommandTimeout = 5,
        Pooling = true,
    };

    public static DatosPostgres Leer(string direccion)
    {
        if (!Uri.TryCreate(direccion, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw Mala("falta el servidor o la dirección está mal escrita");
        var b = Predeterminada();
        b.Host = uri.Host.Trim('[', ']');
        if (!uri.IsDefaultPort && uri.Port > 0) b.Port = uri.Port;
        var usuario = uri.UserInfo.Split(':', 2);
        if (usuario[0].Length > 0) b.Username = Uri.UnescapeDataString(usuario[0]);
        if (usuario.Length == 2 && usuario[1].Length > 0) b.Password = Uri.UnescapeDataString(usuario[1]);
        var ruta = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
        if (ruta.Contains('/')) throw Mala("la base de datos es un solo nombre tras el servidor");
        if (ruta.Length > 0) b.Database = ruta;
        foreach (var par in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = par.Split('=', 2);
            var clave = Uri.UnescapeDataString(kv[0].Replace('+', ' ')).Replace('_', ' ');
            var valor = kv.Length == 2 ? Uri.UnescapeDataString(kv[1].Replace('+', ' ')) : "";
            try
            {
                b[clave] = valor;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                throw Mala($"el ajuste «{clave}» no existe o su valor no vale");
            }
        }
        var donde = $"{b.Host}:{b.Port}/{b.Database ?? b.Username ?? ""}";
        return new DatosPostgres(b, donde);
    }

    static ArgumentException Mala(string motivo) =>
        new($"La dirección PostgreSQL de --datos no es válida ({motivo}); su forma es {Forma}");
}
