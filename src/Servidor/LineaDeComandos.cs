/*
 * Builds the server's root command, whose action either creates a cluster key file or starts the
 * server through the `correr` callback. Each server option is registered together with a deferred
 * setter, and parsing alone changes no settings. When the action runs, it reads the configuration
 * and then applies the setters of the options that were typed, so the merge depends on that order.
 * The key creation branch ends before any of this and never calls `correr`.
 */
using System.CommandLine;

namespace Servidor;

// The command line: every option of `OpcionesServidor`, its default shown by --help. Values given on the
// command line win over the "Servidor" section of appsettings.json and COLORVORPA_ environment variables.
internal static class LineaDeComandos
{
    /// <summary>
    /// Only builds the command: nothing is read or started until the caller parses and invokes the
    /// result. `correr` receives the merged options and the invocation's cancellation token, and
    /// its task is the action's own, so the command lasts as long as the server does.
    /// </summary>
    public static RootCommand Crear(Func<OpcionesServidor, CancellationToken, Task> correr)
    {
        var raiz = new RootCommand("Servidor de Color Vorpa: partidas, cuentas y versiones publicadas");
        var aplicar = new List<Action<ParseResult, OpcionesServidor>>();
        // A fresh instance that only supplies the defaults for --help. The options the server runs
        // with are a separate object, read in the action, so help shows these defaults and not
        // what the configuration sets.
        var d = new OpcionesServidor();

        // Ties one option to one property: `defecto` feeds the help, `poner` writes the parsed
        // value. Both must name the same property, as the compiler can't notice a mismatch between
        // two of the same type.
        void Opcion<T>(string nombre, string descripcion, T defecto, Action<OpcionesServidor, T> poner)
        {
            var o = new Option<T>(nombre) { Description = descripcion, DefaultValueFactory = _ => defecto };
            raiz.Options.Add(o);
            // Kept for later because neither the parse result nor the configured options exist
            // yet; the closure holds this call's own `o`, so each setter reads its own option.
            aplicar.Add((r, op) =>
            {
                // An option left out still yields a result because of its default factory, but an
                // implicit one. Without this test the defaults would overwrite the configuration:
                // with 300 configured for `Meta`, leaving out --meta keeps 300, while --meta 500
                // sets 500, and typing the default value counts as given too.
                if (r.GetResult(o) is { Implicit: false }) poner(op, r.GetValue(o)!);
            });
        }

        Opcion("--urls", "direcciones de escucha, separadas por ';'", d.Urls, (o, v) => o.Urls = v);
        Opcion("--datos", "cuentas y amigos: un archivo SQLite o una dirección postgres://usuario@servidor:puerto/base (la clave, mejor por configuración: COLORVORPA_Servidor__Datos o PGPASSWORD)", d.Datos, (o, v) => o.Datos = v);
        Opcion<string?>("--publicar", "carpeta del manifiesto y los paquetes (sin ella: 404)", d.Publicar, (o, v) => o.Publicar = v);
        Opcion<string?>("--certificado", "certificado PFX para direcciones https://", d.Certificado, (o, v) => o.Certificado = v);
        Opcion<string?>("--clave-certificado", "contraseña del certificado (mejor por configuración: COLORVORPA_Servidor__ClaveCertificado)",
            d.ClaveCertificado, (o, v) => o.ClaveCertificado = v);
        Opcion("--asientos-rapida", "asientos de una partida rápida", d.AsientosRapida, (o, v) => o.AsientosRapida = v);
        Opcion("--espera-seg", "espera de la partida rápida antes de completar con bots", d.EsperaSeg, (o, v) => o.EsperaSeg = v);
        Opcion("--turno-seg", "tiempo para jugar un turno", d.TurnoSeg, (o, v) => o.TurnoSeg = v);
        Opcion("--color-seg", "tiempo para elegir color", d.ColorSeg, (o, v) => o.ColorSeg = v);
        Opcion("--reto-seg", "tiempo para responder a un +4", d.RetoSeg, (o, v) => o.RetoSeg = v);
        Opcion("--pausa-seg", "pausa entre rondas", d.PausaSeg, (o, v) => o.PausaSeg = v);
        Opcion("--cierre-seg", "la mesa cierra sus conexiones este tiempo después del final", d.CierreSeg, (o, v) => o.CierreSeg = v);
        Opcion("--abandono-seg", "una partida sin ningún jugador conectado les guarda los asientos este tiempo", d.AbandonoSeg, (o, v) => o.AbandonoSeg = v);
        Opcion("--meta", "puntos que ganan la partida", d.Meta, (o, v) => o.Meta = v);
        Opcion("--version-minima", "versión mínima del cliente; las anteriores deben actualizarse", d.VersionMinima, (o, v) => o.VersionMinima = v);
        Opcion("--bot-min", "retraso mínimo de un bot, en segundos", d.BotMin, (o, v) => o.BotMin = v);
        Opcion("--bot-max", "retraso máximo de un bot, en segundos", d.BotMax, (o, v) => o.BotMax = v);
        // Nullable because having no seed is a case of its own: `Apertura.Abrir` then draws a
        // random one for each table. With a seed it computes seed * 1,000,003 + table number, so
        // seed 7 and table 2 give 7,000,023.
        Opcion<int?>("--semilla", "semilla fija de barajas y bots (pruebas)", d.Semilla, (o, v) => o.Semilla = v);
        Opcion("--max-mensaje", "tamaño máximo de un mensaje o cuerpo, en bytes", d.MaxMensaje, (o, v) => o.MaxMensaje = v);
        Opcion("--comandos-por-segundo", "comandos por segundo y asiento; el resto se descarta con un aviso (uno por segundo como mucho)", d.ComandosPorSegundo, (o, v) => o.ComandosPorSegundo = v);
        Opcion("--ping-seg", "cada cuánto se comprueba con un ping que el cliente sigue ahí", d.PingSeg, (o, v) => o.PingSeg = v);
        Opcion("--silencio-seg", "sin respuesta a los pings durante este tiempo, se suelta al cliente (un bot ocupa su asiento)", d.SilencioSeg, (o, v) => o.SilencioSeg = v);
        Opcion("--vida-sala-seg", "una sala privada que nadie empieza se cierra tras este tiempo", d.VidaSalaSeg, (o, v) => o.VidaSalaSeg = v);
        Opcion("--salas-por-cuenta", "salas privadas abiertas a la vez por cuenta (0: sin límite)", d.SalasPorCuenta, (o, v) => o.SalasPorCuenta = v);
        Opcion("--salas-por-direccion", "salas privadas abiertas a la vez por dirección (0: sin límite)", d.SalasPorDireccion, (o, v) => o.SalasPorDireccion = v);
        Opcion("--conexiones-por-direccion", "conexiones abiertas a la vez por dirección (0: sin límite)", d.ConexionesPorDireccion, (o, v) => o.ConexionesPorDireccion = v);
        Opcion("--cuentas-por-minuto", "cuentas nuevas por dirección y minuto (0: sin límite)", d.CuentasPorMinuto, (o, v) => o.CuentasPorMinuto = v);
        Opcion("--invitaciones-por-minuto", "invitaciones a salas por cuenta y minuto (0: sin límite)", d.InvitacionesPorMinuto, (o, v) => o.InvitacionesPorMinuto = v);
        Opcion<string?>("--proxies", "proxies de confianza (IP o red, separadas por comas): solo a ellos se les cree X-Forwarded-For", d.Proxies, (o, v) => o.Proxies = v);
        Opcion("--codigos-por-minuto", "códigos de sala equivocados por cuenta, dirección y minuto (0: sin límite)", d.CodigosPorMinuto, (o, v) => o.CodigosPorMinuto = v);
        Opcion<string?>("--cluster", "Redis del clúster (redis://[:CLAVE@]HOST:PUERTO, o rediss://…[?ca=ARCHIVO][#sha256=HUELLA] con TLS): nodos y estado de las mesas; sin él, un solo nodo", d.Cluster, (o, v) => o.Cluster = v);
        Opcion<string?>("--clave-cluster", "archivo con la clave del clúster (la misma en cada nodo; sin ella --cluster no arranca)",
            d.ClaveCluster, (o, v) => o.ClaveCluster = v);
        Opcion("--puerto-silo", "puerto de este nodo para los demás nodos del clúster", d.PuertoSilo, (o, v) => o.PuertoSilo = v);
        Opcion("--ip-silo", "dirección de este nodo para los demás; el puerto del silo escucha solo en ella", d.IpSilo, (o, v) => o.IpSilo = v);
        Opcion("--panel", "puerto local (127.0.0.1) del panel de mesas y nodos (0: sin panel)", d.Panel, (o, v) => o.Panel = v);
        Opcion("--metricas", "puerto local (127.0.0.1) de las métricas para Prometheus en /metrics (0: sin métricas)", d.Metricas, (o, v) => o.Metricas = v);
        Opcion("--cola-envio", "mensajes pendientes de envío antes de soltar a un cliente que no lee", d.ColaEnvio, (o, v) => o.ColaEnvio = v);

        // Declared apart from `Opcion` because it is an order to carry out, not a setting: it has
        // no property in `OpcionesServidor` and no default, so its value is null unless it was
        // typed.
        var crear = new Option<string?>("--crear-clave-cluster")
        {
            Description = "crea una clave del clúster nueva en este archivo (solo su dueño la lee) y termina",
            HelpName = "ARCHIVO",
        };
        raiz.Options.Add(crear);

        raiz.SetAction((r, ct) =>
        {
            // Comes before the configuration is read, so a key can be made without one; any other
            // options on the same line are ignored.
            if (r.GetValue(crear) is { } archivo) return CrearClave(archivo);
            var op = Configuracion.Leer();
            // Must follow the read and precede `correr`: each setter overwrites the configured
            // value in `op`, in the order the options were declared.
            foreach (var a in aplicar) a(r, op);
            return correr(op, ct);
        });
        return raiz;
    }

    /// <summary>
    /// Creates the key file and reports the outcome on the console. The expected failures, such as
    /// a path that can't be written, become a short message and an exit code; any other exception
    /// goes up to the caller.
    /// </summary>
    static Task CrearClave(string archivo)
    {
        try
        {
            Nodos.ClaveCluster.Crear(archivo);
            Console.WriteLine($"Clave del clúster creada en {archivo}: cópiala a cada nodo (solo su dueño debe poder leerla) y arráncalos con --clave-cluster {archivo}");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            // The task still completes normally after a failure, so this code is what lets a
            // calling script tell it from success.
            Environment.ExitCode = 2;
        }
        // The work above is synchronous; a finished task is returned only to match the action's
        // other branch.
        return Task.CompletedTask;
    }
}
