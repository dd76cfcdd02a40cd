// An update that fetches only what changed. The new version folder is put together in a hidden folder
// beside the running one: each listed file is taken from the running version when its content is the
// listed one, else downloaded from the published pieces by its digest, and each is checked for size and
// digest before it counts. A file that cannot be had intact fails the whole assembly, and the updater
// then fetches the whole package instead. What an interrupted run already checked is kept for the next.
using System.Security.Cryptography;

namespace ColorVorpa;

internal sealed class Montaje(Instalacion donde, string version, IReadOnlyList<Aviso.Archivo> archivos, Uri piezas, HttpClient http)
{
    const string Prefijo = ".montando-";
    static readonly TimeSpan Estancada = TimeSpan.FromSeconds(60);

    long porBajar, bajados;

    /// <summary>The hidden folder the version is put together in.</summary>
    public string Carpeta { get; } = Path.Combine(donde.Raiz, Prefijo + version);

    /// <summary>Bytes downloaded so far.</summary>
    public long Descargados => Interlocked.Read(ref bajados);

    /// <summary>Share of the needed downloads done, 0 to 1.</summary>
    public float Progreso => porBajar <= 0 ? 0 : (float)Math.Min(1.0, (double)Descargados / Volatile.Read(ref porBajar));

    /// <summary>Puts the version together from <paramref name="propia"/> (the running version's folder)
    /// and the pieces; returns the finished folder, ready for <see cref="Instalacion.Colocar"/>.</summary>
    public async Task<string> Montar(string propia, CancellationToken ct = default)
    {
        Directory.CreateDirectory(Carpeta);
        var faltan = new List<(Aviso.Archivo a, string destino)>();
        foreach (var a in archivos)
        {
            var destino = Instalacion.Destino(Carpeta, a.ruta!);
            if (await Coincide(destino, a, ct)) continue;
            var origen = Instalacion.Destino(propia, a.ruta!);
            if (File.Exists(origen) && new FileInfo(origen).Length == a.tamano)
            {
                await using (var f = File.OpenRead(origen))
                    if (await Escribir(f, destino, a, ct)) continue;
            }
            faltan.Add((a, destino));
        }
        Volatile.Write(ref porBajar, faltan.Sum(f => f.a.tamano));
        foreach (var (a, destino) in faltan) await Bajar(a, destino, ct);
        Sobrantes();
        return Carpeta;
    }

    async Task Bajar(Aviso.Archivo a, string destino, CancellationToken ct)
    {
        using var parada = CancellationTokenSource.CreateLinkedTokenSource(ct);
        parada.CancelAfter(Estancada);
        using var resp = await http.GetAsync(new Uri(piezas, a.sha256!.ToLowerInvariant()), HttpCompletionOption.ResponseHeadersRead, parada.Token);
        if (!resp.IsSuccessStatusCode) throw new IOException($"{a.ruta}: el servidor respondió {(int)resp.StatusCode}");
        if (resp.Content.Headers.ContentLength is { } n && n != a.tamano) throw new InvalidDataException($"{a.ruta}: mide {n} bytes, no {a.tamano}");
        await using var cuerpo = await resp.Content.ReadAsStreamAsync(parada.Token);
        if (!await Escribir(new Contado(cuerpo, leidos => { Interlocked.Add(ref bajados, leidos); parada.CancelAfter(Estancada); }), destino, a, parada.Token))
            throw new InvalidDataException($"{a.ruta}: llegó distinto de lo publicado");
    }

    // Copies into the destination through a partial file, hashing on the way; false (and nothing left)
    // when the content is not the listed one.
    static async Task<bool> Escribir(Stream origen, string destino, Aviso.Archivo a, CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destino)!);
        var parcial = destino + ".parte";
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long total = 0;
        await using (var f = new FileStream(parcial, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
        {
            var buf = new byte[1 << 16];
            int n;
            while ((n = await origen.ReadAsync(buf, ct)) > 0)
            {
                total += n;
                // More than listed is already wrong: stop before writing it all.
                if (total > a.tamano) break;
                sha.AppendData(buf, 0, n);
                await f.WriteAsync(buf.AsMemory(0, n), ct);
            }
        }
        if (total != a.tamano || !Convert.ToHexStringLower(sha.GetHashAndReset()).Equals(a.sha256, StringComparison.OrdinalIgnoreCase))
        {
            File.Delete(parcial);
            return false;
        }
        if (a.ejecutable && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(parcial, File.GetUnixFileMode(parcial) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.Move(parcial, destino, overwrite: true);
        return true;
    }

    static async Task<bool> Coincide(string ruta, Aviso.Archivo a, CancellationToken ct)
    {
        if (!File.Exists(ruta) || new FileInfo(ruta).Length != a.tamano) return false;
        await using var f = File.OpenRead(ruta);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(f, ct)).Equals(a.sha256, StringComparison.OrdinalIgnoreCase);
    }

    // Files of an earlier attempt that the list no longer names would end up in the version.
    void Sobrantes()
    {
        var listadas = archivos.Select(a => Instalacion.Destino(Carpeta, a.ruta!)).ToHashSet(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(Carpeta, "*", SearchOption.AllDirectories))
            if (!listadas.Contains(f)) File.Delete(f);
    }

    /// <summary>A stream that reports each read's size.</summary>
    sealed class Contado(Stream interior, Action<int> leidos) : Stream
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            int n = await interior.ReadAsync(buffer, ct);
            leidos(n);
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = interior.Read(buffer, offset, count);
            leidos(n);
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
