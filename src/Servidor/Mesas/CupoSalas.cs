using System.Net;

namespace Servidor.Mesas;

// Private rooms open at once per creating account and per remote address (0 = no cap). Not thread-safe:
// the hall calls it under its own lock.
internal sealed class CupoSalas(int porCuenta, int porDireccion)
{
    readonly Dictionary<Mesa, (long cuenta, IPAddress? direccion)> duenos = [];
    readonly Dictionary<long, int> porCuentas = [];
    readonly Dictionary<IPAddress, int> porDirecciones = [];

    // The refusal text, or null when one more room may open.
    public string? Revisar(long cuenta, IPAddress? direccion)
    {
        if (porCuenta > 0 && porCuentas.GetValueOrDefault(cuenta) >= porCuenta)
            return $"Ya tienes {porCuenta} salas abiertas: cierra alguna antes de crear otra";
        if (porDireccion > 0 && direccion is not null && porDirecciones.GetValueOrDefault(direccion) >= porDireccion)
            return "Hay demasiadas salas abiertas desde tu conexión: cierra alguna antes de crear otra";
        return null;
    }

    public void Anotar(Mesa sala, long cuenta, IPAddress? direccion)
    {
        duenos[sala] = (cuenta, direccion);
        porCuentas[cuenta] = porCuentas.GetValueOrDefault(cuenta) + 1;
        if (direccion is not null) porDirecciones[direccion] = porDirecciones.GetValueOrDefault(direccion) + 1;
    }

    public void Quitar(Mesa sala)
    {
        if (!duenos.Remove(sala, out var d)) return;
        Restar(porCuentas, d.cuenta);
        if (d.direccion is not null) Restar(porDirecciones, d.direccion);
    }

    static void Restar<T>(Dictionary<T, int> cuentas, T clave) where T : notnull
    {
        if (cuentas[clave] <= 1) cuentas.Remove(clave);
        else cuentas[clave]--;
    }
}
