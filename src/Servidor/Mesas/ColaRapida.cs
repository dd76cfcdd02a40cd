namespace Servidor.Mesas;

// Quick-match joins one after another: each is seated before the next one picks a table, so a burst never
// races for the last seat of a table that is filling up; a full or started table makes way for a new one.
internal sealed class ColaRapida
{
    const int Intentos = 8;
    readonly SemaphoreSlim turno = new(1, 1);

    // `publica` gives the waiting table, a new one when it is the one just found full.
    public async Task<(Mesa? mesa, string? error)> Sentar(Conexion c, Func<Mesa?, Mesa> publica)
    {
        try
        {
            await turno.WaitAsync(c.Fin);
        }
        catch (OperationCanceledException)
        {
            // Gone while waiting in the queue.
            return (null, "La conexión se cerró");
        }
        try
        {
            Mesa? llena = null;
            for (var intento = 0; intento < Intentos; intento++)
            {
                var mesa = publica(llena);
                if (await mesa.Entrar(c) is null) return (mesa, null);
                llena = mesa;
            }
            return (null, "No se encontró mesa; prueba de nuevo");
        }
        finally
        {
            turno.Release();
        }
    }
}
