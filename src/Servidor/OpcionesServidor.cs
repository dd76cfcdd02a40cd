namespace Servidor;

// Every server option with its default; bound from the command line or the "Servidor" configuration section.
public sealed class OpcionesServidor
{
    // Addresses Kestrel listens on (separated by ';').
    public string Urls { get; set; } = "http://127.0.0.1:8080";
    // Accounts and friends: a SQLite file, or a PostgreSQL address (postgres://…).
    public string Datos { get; set; } = DatosPorDefecto();
    // Folder of the manifest and package files; none = 404.
    public string? Publicar { get; set; }
    // Release keys (base64 public keys): when set, that folder is served only while one of them signed its
    // manifest. The server inside the client always checks, against the client's own keys.
    public string[]? ClavesPublicacion { get; set; }
    // PFX certificate for https:// addresses, and its password.
    public string? Certificado { get; set; }
    public string? ClaveCertificado { get; set; }
    // Seats of a quick-match table.
    public int AsientosRapida { get; set; } = 4;
    // Waiting time of a quick match before bots fill it.
    public double EsperaSeg { get; set; } = 15;
    // Decision times: turn, colour choice, challenge; pause between rounds.
    public double TurnoSeg { get; set; } = 20;
    public double ColorSeg { get; set; } = 15;
    public double RetoSeg { get; set; } = 12;
    public double PausaSeg { get; set; } = 6;
    // After the match is decided the table closes its connections this much later.
    public double CierreSeg { get; set; } = 60;
    // A running match whose players have all gone keeps their seats this long for them to come back, then closes.
    public double AbandonoSeg { get; set; } = 120;
    // Points that win a match.
    public int Meta { get; set; } = 500;
    // Clients below this version are asked to update.
    public int VersionMinima { get; set; } = 4;
    // Bot thinking delay, drawn between these bounds (0 and 0 = at once).
    public double BotMin { get; set; } = 0.7;
    public double BotMax { get; set; } = 1.8;
    // How likely a bot reacts to the table after playing a +4 or winning a round (at most once a round); 0 = never.
    public double ReaccionBots { get; set; } = 0.4;
    // Fixed seed for shuffles and bots (tests); none = random.
    public int? Semilla { get; set; }
    // Largest incoming WebSocket message and REST body, in bytes.
    public int MaxMensaje { get; set; } = 4096;
    // Commands per second a seat may send; more are dropped.
    public int ComandosPorSegundo { get; set; } = 20;
    // Messages a connection may have waiting to be sent before it counts as stalled and is dropped.
    public int ColaEnvio { get; set; } = 256;
    // A WebSocket ping this often; a peer that answers none for `SilencioSeg` is dropped (its seat goes to a bot).
    public double PingSeg { get; set; } = 15;
    public double SilencioSeg { get; set; } = 30;
    // A private room nobody started closes after this long.
    public double VidaSalaSeg { get; set; } = 600;
    // Private rooms open at once per account and per remote address; open connections per address;
    // accounts created per address and minute (0 = no cap).
    public int SalasPorCuenta { get; set; } = 3;
    public int SalasPorDireccion { get; set; } = 10;
    public int ConexionesPorDireccion { get; set; } = 100;
    public int CuentasPorMinuto { get; set; } = 20;
    // Room invitations an account may send a minute (0 = no cap).
    public int InvitacionesPorMinuto { get; set; } = 20;
    // Reverse proxies trusted to name the client in X-Forwarded-For (addresses or networks, separated by commas).
    public string? Proxies { get; set; }
    // Room codes that name no table, tried per account and per address and minute (0 = no cap).
    public int CodigosPorMinuto { get; set; } = 10;
    // The cluster's Redis (`redis://HOST:PORT`): its membership and the tables' state; none = a node on its own.
    public string? Cluster { get; set; }
    // The cluster's secret, a file made by `--crear-clave-cluster` and copied to every node; required with `Cluster`.
    public string? ClaveCluster { get; set; }
    // This node's silo-to-silo port, and the address the other nodes reach it at.
    public int PuertoSilo { get; set; } = 11111;
    public string IpSilo { get; set; } = "127.0.0.1";
    // A loopback port for the node's dashboard of grains and silos (0 = none).
    public int Panel { get; set; }
    // A loopback port for the Prometheus scrape of the node's metrics at /metrics (0 = none).
    public int Metricas { get; set; }

    public static string DatosPorDefecto()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var raiz = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(raiz, "colorvorpa", "servidor.db");
    }
}
