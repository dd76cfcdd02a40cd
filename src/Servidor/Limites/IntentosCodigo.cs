using System.Net;

namespace Servidor.Limites;

// Room codes tried and not found, per account and per remote address: past the allowance a code is refused
// before it is looked up, so a sweep of the code space goes at a few guesses a minute and costs nothing.
// Each node counts its own tries.
internal sealed class IntentosCodigo(int porMinuto, TimeProvider reloj, Rechazos? rechazos = null)
{
    public const string Texto = "Demasiados códigos equivocados: espera un minuto antes de probar otro";
    readonly Ritmo ritmo = new(porMinuto, reloj);

    // Takes one try from the account and the address; false (taking none) when either has none left.
    public bool Tomar(long cuenta, IPAddress? direccion)
    {
        var (c, d) = Claves(cuenta, direccion);
        if (ritmo.Permitir(c))
        {
            if (ritmo.Permitir(d)) return true;
            ritmo.Devolver(c);
        }
        rechazos?.Contar(Rechazos.Codigos);
        return false;
    }

    // The code named a table: the try does not count.
    public void Devolver(long cuenta, IPAddress? direccion)
    {
        var (c, d) = Claves(cuenta, direccion);
        ritmo.Devolver(c);
        ritmo.Devolver(d);
    }

    public int Guardadas() => ritmo.Claves;

    static (string, string) Claves(long cuenta, IPAddress? direccion) => ($"c{cuenta}", "d" + Direcciones.Texto(direccion));
}
