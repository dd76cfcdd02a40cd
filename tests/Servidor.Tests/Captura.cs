/*
 * Serves as both provider and logger, so all categories write to one queue that tests can read
 * while the server is still logging.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Servidor.Tests;

// Every log line of a test server, as written.
internal sealed class Captura : ILoggerProvider, ILogger
{
    public readonly ConcurrentQueue<string> Lineas = new();
    public ILogger CreateLogger(string categoria) => this;
    public IDisposable? BeginScope<T>(T estado) where T : notnull => null;
    public bool IsEnabled(LogLevel nivel) => true;
    /// <summary>
    /// The exception's text follows the message directly; a null one adds nothing.
    /// </summary>
    public void Log<T>(LogLevel nivel, EventId id, T estado, Exception? e, Func<T, Exception?, string> formato) =>
        Lineas.Enqueue(formato(estado, e) + e);
    public void Dispose() { }
}
