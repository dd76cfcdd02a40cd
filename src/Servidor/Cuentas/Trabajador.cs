using System.Collections.Concurrent;
using Servidor.Metricas;

namespace Servidor.Cuentas;

// The account store's own threads. A data file locked by a backup or a slow disk blocks these and nothing else:
// the thread pool the tables run on stays free. A request that waits too long to start, or whose query gives
// up on a busy database (the store throws `Ocupado` itself), fails with `Ocupado` instead of piling up.
internal sealed class Trabajador : IDisposable
{
    // Longest wait in the queue before a piece of work is given up unstarted.
    public static readonly TimeSpan EsperaMaxima = TimeSpan.FromSeconds(4);
    const int Hilos = 16;
    const int Cola = 1024;

    readonly BlockingCollection<Action> cola = new(Cola);
    readonly Thread[] hilos;
    readonly TimeProvider reloj;

    readonly Medidas? medidas;

    public Trabajador(TimeProvider reloj, Medidas? medidas = null)
    {
        this.reloj = reloj;
        this.medidas = medidas;
        medidas?.ColaDatos(() => cola.Count);
        hilos = Enumerable.Range(0, Hilos).Select(i => new Thread(Correr) { IsBackground = true, Name = $"datos {i}" }).ToArray();
        foreach (var h in hilos) h.Start();
    }

    public Task<T> Hacer<T>(Func<T> trabajo)
    {
        var listo = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var encolado = reloj.GetTimestamp();
        bool aceptado;
        try
        {
            aceptado = cola.TryAdd(() =>
        {
            var espera = reloj.GetElapsedTime(encolado);
            medidas?.EsperaDatos(espera);
            if (espera > EsperaMaxima)
            {
                medidas?.DatosRendidos();
                listo.TrySetException(new Ocupado());
                return;
            }
            try
            {
                listo.TrySetResult(trabajo());
            }
            catch (Exception e)
            {
                listo.TrySetException(e);
            }
        });
        }
        catch (InvalidOperationException)
        {
            // Shutting down.
            aceptado = false;
        }
        if (!aceptado)
        {
            medidas?.DatosRendidos();
            listo.TrySetException(new Ocupado());
        }
        return listo.Task;
    }

    void Correr()
    {
        foreach (var trabajo in cola.GetConsumingEnumerable()) trabajo();
    }

    public void Dispose()
    {
        cola.CompleteAdding();
        foreach (var h in hilos) h.Join(TimeSpan.FromSeconds(5));
    }
}

// The account store cannot serve a request in time; the caller answers 503.
internal sealed class Ocupado : Exception
{
    public const string Texto = "El servidor está ocupado: prueba de nuevo en un momento";

    public Ocupado() : base(Texto)
    {
    }
}
