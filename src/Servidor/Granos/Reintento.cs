using Orleans.Runtime;

namespace Servidor.Granos;

// While a dead node's grains move to the living ones, calls to them fail for a few seconds; those calls are
// tried again until the move is over.
internal static class Reintento
{
    public static readonly TimeSpan Plazo = TimeSpan.FromSeconds(20);
    static readonly TimeSpan Pausa = TimeSpan.FromMilliseconds(250);

    public static async Task<T> Hacer<T>(Func<Task<T>> llamada, TimeProvider reloj, CancellationToken ct = default)
    {
        var hasta = reloj.GetUtcNow() + Plazo;
        while (true)
        {
            try
            {
                return await llamada();
            }
            catch (Exception e) when (Pasajero(e) && reloj.GetUtcNow() < hasta && !ct.IsCancellationRequested)
            {
                await Task.Delay(Pausa, reloj, ct);
            }
        }
    }

    public static Task Hacer(Func<Task> llamada, TimeProvider reloj, CancellationToken ct = default) => Hacer(async () =>
    {
        await llamada();
        return 0;
    }, reloj, ct);

    // What a node's death looks like from the caller's side.
    public static bool Pasajero(Exception e) =>
        e is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException
            || (e is OrleansException && e.InnerException is { } i && Pasajero(i));
}
