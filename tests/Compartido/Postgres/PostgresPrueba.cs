using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Npgsql;

namespace Pruebas.Compartidas;

// A throwaway PostgreSQL server for tests: its own cluster in the temp folder, reachable only on 127.0.0.1 (and a
// socket inside its folder), without fsync, trusting every local login. `Compartida` is started on first use;
// each test takes a fresh database from `NuevaBase`, so tests stay parallel. A watcher outside the test process
// stops the server and removes its folder once that process is gone, however it ended (the test host is cut
// short too soon after its last test for it to clean up itself). PostgreSQL refuses to run as root: as root the
// server runs as the `postgres` system user. It needs Npgsql, so it sits apart from the files every test project
// compiles.
public sealed class PostgresPrueba
{
    static readonly Lazy<PostgresPrueba> compartida = new(Iniciar);

    readonly string bin;
    int detenida;

    PostgresPrueba(string bin, string carpeta, int puerto)
    {
        this.bin = bin;
        Carpeta = carpeta;
        Puerto = puerto;
    }

    /// <summary>The server shared by every test of this process.</summary>
    public static PostgresPrueba Compartida => compartida.Value;

    /// <summary>The cluster's folder (data, log and unix socket).</summary>
    public string Carpeta { get; }

    /// <summary>The TCP port on 127.0.0.1.</summary>
    public int Puerto { get; }

    /// <summary>The server's own log.</summary>
    public string Registro => RegistroEn(Carpeta);

    /// <summary>A postgres:// address of <paramref name="baseDatos"/> as the superuser `postgres`.</summary>
    public string Direccion(string baseDatos = "postgres") => $"postgres://postgres@127.0.0.1:{Puerto}/{baseDatos}";

    /// <summary>Npgsql settings for <paramref name="baseDatos"/>, to look inside a test's database.</summary>
    public string Cadena(string baseDatos = "postgres") =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Puerto, Username = "postgres", Database = baseDatos, Pooling = false }
            .ConnectionString;

    /// <summary>Creates an empty database and returns its name. It sorts text by Spanish rules (ICU), as a production
    /// database with a language's locale would, so that code relying on byte order shows.</summary>
    public string NuevaBase()
    {
        var nombre = "t_" + Guid.NewGuid().ToString("N");
        using var c = new NpgsqlConnection(Cadena());
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {nombre} TEMPLATE template0 LOCALE_PROVIDER icu ICU_LOCALE 'es' LOCALE 'C.UTF-8'", c);
        cmd.ExecuteNonQuery();
        return nombre;
    }

    /// <summary>Starts a cluster of its own; the caller stops it with <see cref="Detener"/>.</summary>
    public static PostgresPrueba Iniciar()
    {
        var bin = Binarios();
        var carpeta = Path.Combine(Path.GetTempPath(), $"cv-pg-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..12]}");
        Directory.CreateDirectory(carpeta);
        if (EsRoot()) Correr("chown", "postgres:postgres", carpeta);
        Vigilar(bin, carpeta);
        Como(bin, "initdb", "-D", carpeta, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync");
        // A free port may be taken between asking and listening: try a few.
        for (var intento = 1; ; intento++)
        {
            var puerto = PuertoLibre();
            try
            {
                Arrancar(bin, carpeta, puerto);
                return new PostgresPrueba(bin, carpeta, puerto);
            }
            catch (InvalidOperationException e)
            {
                if (intento == 3) throw new InvalidOperationException(e.Message + "\nServer log:\n" + Leer(RegistroEn(carpeta)), e);
            }
        }
    }

    static void Arrancar(string bin, string carpeta, int puerto) =>
        Como(bin, "pg_ctl", "-D", carpeta, "-l", RegistroEn(carpeta), "-w", "-t", "60", "-o",
            $"-F -p {puerto} -k {carpeta} -c listen_addresses=127.0.0.1 -c max_connections=300 -c full_page_writes=off -c synchronous_commit=off",
            "start");

    /// <summary>Stops the server, closing every connection, and keeps its data for <see cref="Encender"/>; not for
    /// the shared one.</summary>
    public void Apagar() => Como(bin, "pg_ctl", "-D", Carpeta, "-m", "fast", "-w", "stop");

    /// <summary>Starts a stopped server again on its port.</summary>
    public void Encender() => Arrancar(bin, Carpeta, Puerto);

    /// <summary>Stops the server at once and removes its folder; idempotent.</summary>
    public void Detener()
    {
        if (Interlocked.Exchange(ref detenida, 1) == 1) return;
        try
        {
            Como(bin, "pg_ctl", "-D", Carpeta, "-m", "immediate", "-w", "stop");
            Directory.Delete(Carpeta, recursive: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
        }
    }

    // A detached shell, in a session of its own so that ending the test process's tree spares it, waits for this
    // process to end and then stops the server (if it runs) and removes its folder.
    static void Vigilar(string bin, string carpeta)
    {
        var detener = Orden(bin, "pg_ctl", "-D", carpeta, "-m", "immediate", "-w", "stop");
        Correr("setsid", ["-f", "sh", "-c",
            "exec </dev/null >/dev/null 2>&1; p=$1; d=$2; shift 2; while kill -0 \"$p\" 2>/dev/null; do sleep 0.5; done; \"$@\"; rm -rf \"$d\"",
            "vigia", Environment.ProcessId.ToString(), carpeta, .. detener]);
    }

    static string RegistroEn(string carpeta) => Path.Combine(carpeta, "registro.log");

    static string Leer(string archivo) => File.Exists(archivo) ? File.ReadAllText(archivo) : "(none)";

    // The newest installed server's bin folder.
    static string Binarios()
    {
        var raiz = "/usr/lib/postgresql";
        var bin = Directory.Exists(raiz)
            ? Directory.GetDirectories(raiz).Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: the PostgreSQL tests start a throwaway server with initdb and pg_ctl " +
            "from /usr/lib/postgresql/*/bin. Install the Debian package `postgresql` (apt-get install postgresql).");
    }

    static void Como(string bin, string programa, params string[] argumentos)
    {
        var orden = Orden(bin, programa, argumentos);
        Correr(orden[0], orden[1..]);
    }

    // The command line of one of the server's programs, as the user that owns the cluster.
    static string[] Orden(string bin, string programa, params string[] argumentos)
    {
        var ruta = Path.Combine(bin, programa);
        return EsRoot() ? ["runuser", "-u", "postgres", "--", ruta, .. argumentos] : [ruta, .. argumentos];
    }

    static void Correr(string programa, params string[] argumentos)
    {
        var inicio = new ProcessStartInfo(programa) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in argumentos) inicio.ArgumentList.Add(a);
        using var p = Process.Start(inicio)!;
        var salida = p.StandardOutput.ReadToEndAsync();
        var errores = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{programa} {string.Join(' ', argumentos)} failed ({p.ExitCode}): {salida.Result}{errores.Result}");
    }

    static int PuertoLibre()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static bool EsRoot() => geteuid() == 0;

    [DllImport("libc")]
    static extern uint geteuid();
}
