namespace Servidor.Limites;

// Refused messages of one connection in the log: the first at once, then one summary line per interval, and
// what is left when the connection ends. A flood of bad frames costs a few lines, not one per frame.
internal sealed class RegistroRechazos(ILogger log, TimeProvider reloj, TimeSpan intervalo)
{
    long desde = long.MinValue;
    int pendientes;
    string? ultimo;

    public void Anotar(string motivo)
    {
        var ahora = reloj.GetTimestamp();
        if (desde == long.MinValue || (pendientes == 0 && reloj.GetElapsedTime(desde, ahora) >= intervalo))
        {
            desde = ahora;
            log.LogInformation("[Mesa] mensaje rechazado: {Motivo}", motivo);
            return;
        }
        pendientes++;
        ultimo = motivo;
        if (reloj.GetElapsedTime(desde, ahora) >= intervalo) Resumir(ahora);
    }

    public void Terminar() => Resumir(reloj.GetTimestamp());

    void Resumir(long ahora)
    {
        if (pendientes > 0)
            log.LogInformation("[Mesa] {Cuantos} mensajes rechazados más en {Segundos:F0} s; el último: {Motivo}",
                pendientes, reloj.GetElapsedTime(desde, ahora).TotalSeconds, ultimo);
        pendientes = 0;
        desde = ahora;
    }
}
