using Microsoft.Extensions.Logging.Console;

namespace Servidor;

// The console's format follows configuration — `Logging:Console:FormatterName` in appsettings.json, or
// Logging__Console__FormatterName in the environment: "simple" (the default), "json" (one object a line, for a
// log collector) or "systemd" (journald's priority prefix, no timestamp of its own). json and systemd lines carry
// their scopes: a game connection's lines name its table and connection. Their options
// (`Logging:Console:FormatterOptions`) override these defaults.
internal static class FormatoRegistro
{
    public const string Clave = "Logging:Console:FormatterName";

    public static void Formato(this ILoggingBuilder log, IConfiguration config)
    {
        log.Services.Configure<JsonConsoleFormatterOptions>(o =>
        {
            o.IncludeScopes = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        // The systemd formatter's options are the base type's.
        log.Services.Configure<ConsoleFormatterOptions>(o => o.IncludeScopes = true);
        // Every built-in format, each bound to its configuration section.
        log.AddConsole();
        // The slim host names the simple format in code, over what configuration says.
        if (config[Clave] is { Length: > 0 } nombre) log.Services.Configure<ConsoleLoggerOptions>(o => o.FormatterName = nombre);
    }
}

// A logger whose every line carries one more scope, whichever thread or grain call logs: a table's own lines
// name the table even where no caller's scope reaches.
internal sealed class ConAlcance(ILogger log, string formato, params object?[] valores) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => log.BeginScope(state);

    public bool IsEnabled(LogLevel nivel) => log.IsEnabled(nivel);

    public void Log<TState>(LogLevel nivel, EventId id, TState estado, Exception? error, Func<TState, Exception?, string> formatear)
    {
        using (log.BeginScope(formato, valores)) log.Log(nivel, id, estado, error, formatear);
    }
}
