// The client's own log file: every line the client and its libraries print, with its time, in a few
// rotating files of at most a megabyte each. Tokens, passwords and key or certificate material are
// blanked before anything is written; the last lines stay in memory for a crash report.
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ColorVorpa;

public static partial class Diario
{
    public const string Nombre = "colorvorpa.log";
    /// <summary>Bytes a file may reach before the next line goes to a new one.</summary>
    public const long Limite = 1_000_000;
    /// <summary>Files kept: colorvorpa.log, colorvorpa.1.log, colorvorpa.2.log.</summary>
    public const int Archivos = 3;
    const int Recordadas = 60;

    static readonly Lock cerrojo = new();
    static readonly Queue<string> ultimas = new();
    static readonly HashSet<string> secretos = new(StringComparer.Ordinal);
    static StreamWriter? salida;
    static long escritos;
    static bool enBloque;

    /// <summary>The folder of the log and crash reports; null until opened.</summary>
    public static string? Carpeta { get; private set; }

    /// <summary>Opens (or goes on with) the log in <paramref name="carpeta"/>; a folder that cannot be
    /// written leaves the game without a log, never without a start.</summary>
    public static void Abrir(string carpeta)
    {
        lock (cerrojo)
        {
            Cerrar();
            try
            {
                Directory.CreateDirectory(carpeta);
                Carpeta = carpeta;
                var ruta = Path.Combine(carpeta, Nombre);
                if (File.Exists(ruta) && new FileInfo(ruta).Length >= Limite) Rotar();
                AbrirArchivo();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                salida = null;
                Console.Error.WriteLine("[Diario] sin archivo de registro: " + ex.Message);
            }
        }
    }

    static void AbrirArchivo()
    {
        var ruta = Path.Combine(Carpeta!, Nombre);
        salida = new StreamWriter(new FileStream(ruta, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false))
        { AutoFlush = true };
        escritos = new FileInfo(ruta).Length;
    }

    static void Rotar()
    {
        salida?.Dispose();
        salida = null;
        for (int i = Archivos - 1; i >= 1; i--)
        {
            var de = Ruta(i - 1);
            if (File.Exists(de)) File.Move(de, Ruta(i), overwrite: true);
        }
    }

    static string Ruta(int n) => Path.Combine(Carpeta!, n == 0 ? Nombre : "colorvorpa." + n + ".log");

    public static void Cerrar()
    {
        lock (cerrojo)
        {
            salida?.Dispose();
            salida = null;
        }
    }

    /// <summary>A value that must never be written (the account's token): blanked wherever it appears.</summary>
    public static void Ocultar(string? secreto)
    {
        if (string.IsNullOrEmpty(secreto) || secreto.Length < 8) return;
        lock (cerrojo) secretos.Add(secreto);
    }

    /// <summary>Writes each line of <paramref name="texto"/>, cleaned and with the time.</summary>
    public static void Escribir(string texto)
    {
        lock (cerrojo)
            foreach (var linea in texto.Replace("\r\n", "\n").Split('\n'))
            {
                var limpia = LimpiarLinea(linea);
                if (limpia == null) continue;
                var conHora = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + limpia;
                ultimas.Enqueue(conHora);
                while (ultimas.Count > Recordadas) ultimas.Dequeue();
                if (salida == null) continue;
                try
                {
                    if (escritos >= Limite)
                    {
                        Rotar();
                        AbrirArchivo();
                    }
                    salida.WriteLine(conHora);
                    escritos += Encoding.UTF8.GetByteCount(conHora) + 1;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full or vanished disk: the game goes on without its log.
                    salida = null;
                }
            }
    }

    /// <summary>The last lines written, oldest first, for a crash report.</summary>
    public static List<string> Ultimas()
    {
        lock (cerrojo) return [.. ultimas];
    }

    /// <summary>The text with every secret this log knows of blanked.</summary>
    public static string Limpio(string texto)
    {
        lock (cerrojo)
        {
            var bloque = enBloque;
            enBloque = false;
            try { return string.Join('\n', texto.Replace("\r\n", "\n").Split('\n').Select(LimpiarLinea).Where(l => l != null)); }
            finally { enBloque = bloque; }
        }
    }

    // Null for a line inside a PEM block, which goes as one marker line.
    static string? LimpiarLinea(string linea)
    {
        if (enBloque)
        {
            if (linea.Contains("-----END ", StringComparison.Ordinal)) enBloque = false;
            return null;
        }
        if (linea.Contains("-----BEGIN ", StringComparison.Ordinal))
        {
            enBloque = !linea.Contains("-----END ", StringComparison.Ordinal);
            return "[clave o certificado omitido]";
        }
        linea = Color().Replace(linea, "");
        foreach (var s in secretos) linea = linea.Replace(s, "***", StringComparison.Ordinal);
        linea = Asignacion().Replace(linea, "$1$2***");
        linea = Portador().Replace(linea, "$1 ***");
        linea = Usuario().Replace(linea, "://***@");
        linea = Hexadecimal().Replace(linea, "***");
        return Base64().Replace(linea, "[datos omitidos]");
    }

    // The terminal's colour codes.
    [GeneratedRegex(@"\x1B\[[0-9;]*[A-Za-z]")]
    private static partial Regex Color();

    // token=…, "token":"…", clave: …, password=… and the like.
    [GeneratedRegex("""(?i)((?:token|clave|contraseña|password|passwd|pwd|secret|secreto|api_?key)\w*)(["']?\s*[:=]\s*["']?)[^\s"'&,;}]+""")]
    private static partial Regex Asignacion();

    [GeneratedRegex(@"(?i)\b(Bearer|Basic)\s+\S+")]
    private static partial Regex Portador();

    // user:password@ in an address.
    [GeneratedRegex(@"://[^/\s@:]*:[^/\s@]*@")]
    private static partial Regex Usuario();

    // A token is 64 hexadecimal digits; digests named as such stay readable.
    [GeneratedRegex(@"(?<!sha256[=:]\s?""?)(?<![0-9a-fA-F])[0-9a-fA-F]{32,}(?![0-9a-fA-F])")]
    private static partial Regex Hexadecimal();

    // Key or certificate bytes written in one line.
    [GeneratedRegex(@"[A-Za-z0-9+/]{100,}={0,2}")]
    private static partial Regex Base64();

    /// <summary>A writer that copies every line to the log and passes the text on to <paramref name="terminal"/>.</summary>
    public static TextWriter Copia(TextWriter terminal) => new Copiador(terminal);

    sealed class Copiador(TextWriter terminal) : TextWriter
    {
        readonly StringBuilder linea = new();

        public override Encoding Encoding => terminal.Encoding;

        public override void Write(char value)
        {
            terminal.Write(value);
            lock (linea)
            {
                if (value == '\n') Vaciar();
                else if (value != '\r') linea.Append(value);
            }
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            terminal.Write(value);
            lock (linea)
                foreach (var c in value)
                {
                    if (c == '\n') Vaciar();
                    else if (c != '\r') linea.Append(c);
                }
        }

        public override void WriteLine(string? value)
        {
            terminal.WriteLine(value);
            lock (linea)
            {
                linea.Append(value);
                Vaciar();
            }
        }

        public override void Flush() => terminal.Flush();

        void Vaciar()
        {
            Escribir(linea.ToString());
            linea.Clear();
        }
    }
}
