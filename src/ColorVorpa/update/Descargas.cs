// The desktop download bridge of the updater: downloads the package into the user's downloads
// folder in the background, checks its SHA-256 digest and shows the folder. Every call returns at
// once; the transfer and the hashing run on the worker pool and the caller polls them.
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace ColorVorpa;

public sealed class Descargas
{
    public const string NombrePorDefecto = "ColorVorpa.apk";

    // One download this process knows of. Fase and progreso are written by the transfer task.
    sealed class Bajada
    {
        public required long Id;
        public required string Url;
        /// <summary>The file name; once finished, the free name the file really got.</summary>
        public required string Archivo;
        public volatile int fase;
        public double progreso;
        public readonly CancellationTokenSource cancelar = new();
    }

    const int Bajando = 0, Terminada = 1, Fallida = 2;

    static readonly TimeSpan Estancada = TimeSpan.FromSeconds(60);

    // Downloads of earlier runs, by id: url, file name and whether the file was completed.
    sealed record Registro(long id, string url, string archivo, bool terminado);

    // A digest check: the result stays empty until the hashing task writes "ok" or "incompleta".
    sealed class Verificacion(long id, string esperado)
    {
        public readonly long Id = id;
        public readonly string Esperado = esperado;
        public volatile string Resultado = "";
    }

    readonly Lazy<Task<string>> carpetaPerezosa;
    readonly string registro;
    readonly HttpClient http;
    readonly Action<string> abrir;
    readonly Dictionary<long, Bajada> vivas = new();
    // The registry file is written by the main thread and by finishing transfers.
    readonly object cerrojo = new();
    volatile Verificacion? verificacion;

    /// <param name="carpeta">Where packages go; the user's downloads folder when omitted.</param>
    /// <param name="registro">The file that remembers downloads across runs.</param>
    public Descargas(string? carpeta = null, string? registro = null, HttpClient? http = null, Action<string>? abrir = null)
    {
        // Finding the downloads folder may start a helper program: keep it off the caller's thread.
        carpetaPerezosa = new(() => carpeta != null ? Task.FromResult(carpeta) : Task.Run(CarpetaDelUsuario));
        this.registro = registro ?? Path.Combine(Carpeta(), "descargas.json");
        this.http = http ?? Anclaje.Cliente(redirecciones: true);
        this.abrir = abrir ?? Abridor.Abrir;
    }

    Task<string> carpeta => carpetaPerezosa.Value;

    #region The six calls

    /// <summary>Starts downloading <paramref name="url"/> into a file of that name; the new id, or -1
    /// when the address is not http(s) and nothing starts. The desktop shows no download
    /// notification, so <paramref name="titulo"/> is not shown anywhere.</summary>
    public long Iniciar(string url, string titulo, string archivo)
    {
        if (!Abridor.EsWeb(url)) return -1;
        var b = new Bajada { Id = Random.Shared.NextInt64(0, long.MaxValue), Url = url, Archivo = NombreArchivo(archivo) };
        verificacion = null;
        Recordar(new Registro(b.Id, b.Url, b.Archivo, false));
        Empezar(b);
        return b.Id;
    }

    /// <summary>"descargando:" + fraction, "listo", "error" or "nada".</summary>
    public string Situacion(long id)
    {
        if (!vivas.TryGetValue(id, out var b))
        {
            // A download of an earlier run: a completed file is ready again, an unfinished one starts over.
            var r = Leer().FirstOrDefault(x => x.id == id);
            if (r == null || !Abridor.EsWeb(r.url)) return "nada";
            // The folder is still being looked up: ask again on the next poll.
            if (!carpeta.IsCompleted) return "descargando:0";
            b = new Bajada { Id = id, Url = r.url, Archivo = NombreArchivo(r.archivo) };
            if (r.terminado && File.Exists(Ruta(b))) { b.fase = Terminada; vivas[id] = b; }
            else Empezar(b);
        }
        return b.fase switch
        {
            Terminada => "listo",
            Fallida => "error",
            _ => "descargando:" + Volatile.Read(ref b.progreso).ToString("0.####", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Starts hashing the finished file; repeated calls for the same check are ignored.</summary>
    public void Verificar(long id, string esperado)
    {
        var actual = verificacion;
        if (actual != null && actual.Id == id && actual.Esperado == esperado) return;
        var v = new Verificacion(id, esperado);
        verificacion = v;
        string? ruta = vivas.TryGetValue(id, out var b) && b.fase == Terminada ? Ruta(b) : null;
        _ = Task.Run(async () =>
        {
            string r = "incompleta";
            try
            {
                if (ruta != null && v.Esperado.Length > 0)
                {
                    await using var f = File.OpenRead(ruta);
                    var hex = Convert.ToHexStringLower(await SHA256.HashDataAsync(f));
                    if (hex == v.Esperado) r = "ok";
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            v.Resultado = r;
        });
    }

    /// <summary>The result of the latest check: "" while unknown, "ok" or "incompleta".</summary>
    public string Verificado() => verificacion?.Resultado ?? "";

    /// <summary>Cancels the download and deletes its file; an unknown id is harmless.</summary>
    public void Quitar(long id)
    {
        if (vivas.Remove(id, out var b)) b.cancelar.Cancel();
        var r = Leer().FirstOrDefault(x => x.id == id);
        Olvidar(id);
        b ??= r == null ? null : new Bajada { Id = id, Url = r.url, Archivo = NombreArchivo(r.archivo), fase = r.terminado ? Terminada : Bajando };
        if (b == null) return;
        // Only a file this bridge completed is deleted, never one of the same name it did not write.
        bool completo = b.fase == Terminada;
        void BorrarArchivos(string c)
        {
            Borrar(Parcial(b, c));
            if (completo) Borrar(Ruta(b, c));
        }
        // Deleted now, so that a new download of the same name cannot be hit by a late deletion.
        if (carpeta.IsCompletedSuccessfully) BorrarArchivos(carpeta.Result);
        else _ = carpeta.ContinueWith(t => BorrarArchivos(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    /// <summary>The full path of the file a finished download wrote, or null.</summary>
    public string? Archivo(long id) =>
        vivas.TryGetValue(id, out var b) && b.fase == Terminada && File.Exists(Ruta(b)) ? Ruta(b) : null;

    /// <summary>Opens the downloads folder so that the user can install the package.</summary>
    public void AbrirDescargas()
    {
        var c = carpeta.IsCompleted ? carpeta.Result : CarpetaPorDefecto();
        Directory.CreateDirectory(c);
        abrir(c);
    }

    #endregion

    #region Transfer

    void Empezar(Bajada b)
    {
        vivas[b.Id] = b;
        _ = Task.Run(() => Bajar(b));
    }

    async Task Bajar(Bajada b)
    {
        var token = b.cancelar.Token;
        string? c = null, ruta = null;
        try
        {
            c = await carpeta;
            ruta = Ruta(b, c);
            Directory.CreateDirectory(Path.GetDirectoryName(ruta)!);
            // A server that stops sending fails the download instead of leaving it hanging.
            using var parada = CancellationTokenSource.CreateLinkedTokenSource(token);
            parada.CancelAfter(Estancada);
            using var resp = await http.GetAsync(b.Url, HttpCompletionOption.ResponseHeadersRead, parada.Token);
            resp.EnsureSuccessStatusCode();
            long? total = resp.Content.Headers.ContentLength;
            long leidos = 0;
            await using (var origen = await resp.Content.ReadAsStreamAsync(parada.Token))
            await using (var destino = new FileStream(Parcial(b, c), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                var buf = new byte[1 << 16];
                int n;
                while (true)
                {
                    parada.CancelAfter(Estancada);
                    if ((n = await origen.ReadAsync(buf, parada.Token)) == 0) break;
                    await destino.WriteAsync(buf.AsMemory(0, n), token);
                    leidos += n;
                    if (total > 0) Volatile.Write(ref b.progreso, Math.Min(1.0, (double)leidos / total.Value));
                }
            }
            // A body shorter than announced is a failed download, not a finished one.
            if (total != null && leidos != total) throw new IOException("incomplete body");
            token.ThrowIfCancellationRequested();
            ruta = Colocar(Parcial(b, c), c, b.Archivo);
            b.Archivo = Path.GetFileName(ruta);
            if (token.IsCancellationRequested) { Borrar(ruta); return; }
            lock (cerrojo) Escribir(Leer().Select(x => x.id == b.Id ? x with { archivo = b.Archivo, terminado = true } : x));
            b.fase = Terminada;
        }
        catch (Exception)
        {
            if (c != null) Borrar(Parcial(b, c));
            b.fase = Fallida;
        }
    }

    // Moves the finished file to the first free name: "ColorVorpa.tar.gz", then "ColorVorpa (1).tar.gz"…
    // A file already there is the user's and stays untouched.
    static string Colocar(string parcial, string carpeta, string archivo)
    {
        var ext = archivo.EndsWith(".tar.gz", StringComparison.OrdinalIgnoreCase) ? archivo[^7..] : Path.GetExtension(archivo);
        var raiz = archivo[..^ext.Length];
        for (int n = 0; ; n++)
        {
            var ruta = Path.Combine(carpeta, n == 0 ? archivo : raiz + " (" + n + ")" + ext);
            if (File.Exists(ruta) || Directory.Exists(ruta)) continue;
            try
            {
                File.Move(parcial, ruta, overwrite: false);
                return ruta;
            }
            // Taken between the look and the move: try the next name.
            catch (IOException) when (File.Exists(ruta) && n < 10_000) { }
        }
    }

    static void Borrar(string ruta)
    {
        try { File.Delete(ruta); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // Only reached once the folder task finished or the transfer itself waited for it.
    string Ruta(Bajada b) => Ruta(b, carpeta.Result);

    static string Ruta(Bajada b, string carpeta) => Path.Combine(carpeta, b.Archivo);

    // Each download writes its own partial file, so a cancelled one never touches its successor's.
    static string Parcial(Bajada b, string carpeta) => Path.Combine(carpeta, "." + b.Archivo + "." + b.Id + ".part");

    #endregion

    #region File names and folders

    /// <summary>The last segment of an address reduced to a plain file name: no folder part, no
    /// control or forbidden characters, never "." or ".."; otherwise "ColorVorpa.apk".</summary>
    public static string NombreArchivo(string? url)
    {
        var t = url ?? "";
        t = t[(t.LastIndexOfAny(['/', '\\']) + 1)..];
        var prohibidos = Path.GetInvalidFileNameChars();
        t = new string(t.Where(c => !char.IsControl(c) && !prohibidos.Contains(c)).ToArray()).Trim();
        return t.Length == 0 || t == "." || t == ".." ? NombrePorDefecto : t;
    }

    /// <summary>$XDG_DOWNLOAD_DIR, else what xdg-user-dir says (when it is not the home folder
    /// itself), else ~/Downloads.</summary>
    static string CarpetaDelUsuario()
    {
        var env = Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Path.IsPathRooted(env)) return env;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            var inicio = new System.Diagnostics.ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, UseShellExecute = false };
            inicio.ArgumentList.Add("DOWNLOAD");
            using var p = System.Diagnostics.Process.Start(inicio);
            if (p != null)
            {
                var salida = p.StandardOutput.ReadToEnd().Trim();
                if (p.WaitForExit(2000) && Path.IsPathRooted(salida)
                    && Path.TrimEndingDirectorySeparator(salida) != Path.TrimEndingDirectorySeparator(home))
                    return salida;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        return CarpetaPorDefecto();
    }

    static string CarpetaPorDefecto() => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Downloads");

    static string Carpeta() => Carpetas.Variables;

    #endregion

    #region Registry of downloads across runs

    void Recordar(Registro r)
    {
        lock (cerrojo) Escribir(Leer().Where(x => x.id != r.id).Append(r));
    }

    void Olvidar(long id)
    {
        lock (cerrojo) Escribir(Leer().Where(x => x.id != id));
    }

    List<Registro> Leer()
    {
        try
        {
            return File.Exists(registro) ? JsonSerializer.Deserialize<List<Registro>>(File.ReadAllText(registro)) ?? new() : new();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    void Escribir(IEnumerable<Registro> lista)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(registro))!);
            var tmp = registro + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(lista.ToList()));
            File.Move(tmp, registro, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    #endregion
}
