// The built-in server's log inside the client. Its own lines (Spanish, tagged like the client's) go to
// the terminal, and so to the log file too; the libraries' lines (the cluster runtime's, the web
// host's), in their own words, go to the log file only: a player's terminal shows nothing but ours.
using Microsoft.Extensions.Logging;

namespace ColorVorpa;

public sealed class RegistroDelServidor(TextWriter terminal, Action<string> archivo) : ILoggerProvider
{
    readonly TextWriter terminal = terminal;
    readonly Action<string> archivo = archivo;

    /// <summary>The server's own code lives under this namespace; every other category is a library's.</summary>
    const string Propio = "Servidor";

    /// <summary>Puts this log in place of the console for the built-in server.</summary>
    public static void Usar(ILoggingBuilder log)
    {
        log.ClearProviders();
        log.AddProvider(new RegistroDelServidor(Console.Error, Diario.Escribir));
    }

    public ILogger CreateLogger(string categoria) => new Registro(this, categoria,
        categoria == Propio || categoria.StartsWith(Propio + ".", StringComparison.Ordinal));

    public void Dispose() { }

    sealed class Registro(RegistroDelServidor r, string categoria, bool propio) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel nivel) => nivel != LogLevel.None;

        public void Log<TState>(LogLevel nivel, EventId id, TState estado, Exception? error, Func<TState, Exception?, string> formatear)
        {
            if (!IsEnabled(nivel)) return;
            var texto = formatear(estado, error);
            if (error != null) texto += ": " + error.Message;
            if (propio)
            {
                // Already in our words and with their tag.
                lock (r.terminal) r.terminal.WriteLine(texto);
            }
            else r.archivo("[" + categoria + "] " + nivel + ": " + texto);
        }
    }
}
