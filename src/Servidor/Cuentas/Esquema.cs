namespace Servidor.Cuentas;

// What both databases' layouts share: each keeps the version it has reached, and a server never works on a
// layout newer than its own.
internal static class Esquema
{
    public static InvalidOperationException Posterior(string donde, int version, int propia) => new(
        $"The database {donde} has schema version {version}, newer than this server's {propia}: run a newer server or point --datos elsewhere.");
}
