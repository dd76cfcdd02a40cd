// Real releases, listed and run: each package carries only what the game runs, the Windows program is a
// windowed one, the macOS package is an application bundle, the Linux one runs with no SDK, and an
// installed 1.3 updates itself to 1.4 fetching only what changed.
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Xml.Linq;
using Publicar;
using Pruebas.Compartidas;
using Pruebas.Visual;
using Servidor.Publicados;

namespace ColorVorpa.Tests;

/// <summary>A test that runs the Windows build under Wine; skipped where there is no Wine, except in CI.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (VisualRun.SkipReason is string por) Skip = por;
        else if (!File.Exists("/usr/bin/wine") && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = "sin wine (instala wine64)";
    }
}

[Collection(ColeccionCliente.Nombre)]
public sealed class PaquetesTests(Versiones v, Xunit.Abstractions.ITestOutputHelper informe) : IClassFixture<Versiones>, IDisposable
{
    readonly string carpeta = Directory.CreateTempSubdirectory("cv-paquetes").FullName;
    static readonly JsonSerializerOptions lectura = new() { IncludeFields = true };

    Aviso Manifiesto(string destino) => JsonSerializer.Deserialize<Aviso>(File.ReadAllBytes(Path.Combine(destino, "colorvorpa.json")), lectura)!;

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    public void Cada_paquete_lleva_solo_lo_que_el_juego_usa(string rid)
    {
        var archivo = v.Paquetes13[rid];
        var listado = Publicacion.Listado(archivo);
        Assert.Empty(Publicacion.Faltan(rid, "1.3", listado));
        Assert.Empty(Publicacion.Sobran(listado));
        informe.WriteLine($"{Path.GetFileName(archivo)}: {new FileInfo(archivo).Length} bytes");
        Assert.InRange(new FileInfo(archivo).Length, 1, 35_000_000);
        // The manifest lists every file of the version folder, each served under its digest.
        var (archivos, piezas) = Manifiesto(v.V13).PorArchivos(rid)!.Value;
        var version = Instalacion.CarpetaDe(rid) + "/1.3/";
        Assert.Equal(listado.Where(e => e.nombre.StartsWith(version) && !e.nombre.EndsWith('/')).Select(e => e.nombre[version.Length..]).Order(),
            archivos.Select(a => a.ruta).Order());
        Assert.Empty(Publicacion.Dobles(archivos));
        foreach (var a in archivos)
        {
            var pieza = File.ReadAllBytes(Path.Combine(v.V13, piezas, a.sha256!));
            Assert.Equal((a.tamano, a.sha256), (pieza.LongLength, Convert.ToHexStringLower(SHA256.HashData(pieza))));
        }
        Assert.Equal(rid != "win-x64", archivos.Single(a => a.ruta == Instalacion.Ejecutable(rid)).ejecutable);
    }

    [Fact]
    public void El_programa_de_windows_abre_solo_su_ventana()
    {
        using var zip = ZipFile.OpenRead(v.Paquetes13["win-x64"]);
        using var m = new MemoryStream();
        using (var s = zip.GetEntry("ColorVorpa/1.3/ColorVorpa.exe")!.Open()) s.CopyTo(m);
        var pe = m.ToArray();
        int cabecera = BitConverter.ToInt32(pe, 0x3C);
        Assert.Equal("PE\0\0"u8.ToArray(), pe[cabecera..(cabecera + 4)]);
        // The optional header's subsystem: 2 is a windowed program, 3 a console one.
        Assert.Equal(2, BitConverter.ToUInt16(pe, cabecera + 24 + 68));
        // The game's icon is among its resources: each size's image as drawn for the other systems.
        foreach (var lado in Icono.LadosWindows)
            Assert.True(pe.AsSpan().IndexOf(Icono.Png(Icono.Pixeles(lado), lado, lado)) > 0, "sin el icono de " + lado);
        Assert.NotNull(zip.GetEntry("ColorVorpa/ColorVorpa.cmd"));
    }

    [Fact]
    public void El_paquete_de_mac_es_una_aplicacion_con_su_version_e_icono()
    {
        var archivo = v.Paquetes13["osx-arm64"];
        var listado = Publicacion.Listado(archivo).ToDictionary(e => e.nombre, e => e.ejecutable);
        const string app = "Color Vorpa.app/Contents/";
        foreach (var (nombre, ejecutable) in new[] { ("MacOS/colorvorpa", true), ("MacOS/actual", false), ("MacOS/1.3/ColorVorpa", true),
                     ("MacOS/1.3/libraylib.dylib", false), ("MacOS/1.3/libe_sqlite3.dylib", false), ("Resources/ColorVorpa.icns", false) })
        {
            Assert.True(listado.TryGetValue(app + nombre, out var x), app + nombre);
            if (ejecutable) Assert.True(x, app + nombre + " sin permiso de ejecución");
        }
        // Nothing outside the bundle.
        Assert.All(listado.Keys, n => Assert.StartsWith("Color Vorpa.app/", n));

        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Entrada(archivo, app + "Info.plist")));
        var claves = plist.Root!.Element("dict")!.Elements().ToList();
        var campos = Enumerable.Range(0, claves.Count / 2).ToDictionary(i => claves[2 * i].Value, i => claves[2 * i + 1]);
        Assert.Equal(("Color Vorpa", Publicacion.IdPaquete, "1.3", "4", "colorvorpa", "ColorVorpa", "APPL"),
            (campos["CFBundleName"].Value, campos["CFBundleIdentifier"].Value, campos["CFBundleShortVersionString"].Value, campos["CFBundleVersion"].Value,
             campos["CFBundleExecutable"].Value, campos["CFBundleIconFile"].Value, campos["CFBundlePackageType"].Value));
        Assert.Equal("true", campos["NSHighResolutionCapable"].Name.LocalName);

        // The same drawing as the Linux icon at three sizes, each a PNG.
        var icns = Entrada(archivo, app + "Resources/ColorVorpa.icns");
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var tipos = new List<string>();
        for (int at = 8; at < icns.Length; at += System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
        {
            tipos.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icns[(at + 8)..(at + 12)]);
        }
        Assert.Equal(["ic07", "ic08", "ic09"], tipos);
    }

    // The zip's program under Wine, whose prefix has no Windows fonts: the table and the first screen (with
    // the built-in server up) are drawn with the font the game carries, letter for letter as the Linux build
    // draws them, the log goes to the Windows folder, and --escritorio leaves its shortcuts where Windows
    // keeps them.
    [WineFact]
    public void Bajo_wine_el_programa_de_windows_dibuja_con_la_fuente_del_juego()
    {
        var win = Path.Combine(carpeta, "win");
        ZipFile.ExtractToDirectory(v.Paquetes13["win-x64"], win);
        var linux = Desempaquetar(v.Paquetes13["linux-x64"], Path.Combine(carpeta, "linux"));
        var prefijo = Path.Combine(carpeta, "wine");
        var exe = Path.Combine(win, "ColorVorpa", "1.3", "ColorVorpa.exe");
        var entorno = new Dictionary<string, string>
        {
            ["PATH"] = Environment.GetEnvironmentVariable("PATH")!, ["HOME"] = Path.Combine(carpeta, "casa"),
            ["WINEPREFIX"] = prefijo, ["WINEDEBUG"] = "-all",
        };
        // A new prefix first, with no display: Wine then asks nothing about its own runtimes.
        Correr("wineboot", ["-i"], entorno);
        // Each screen drawn by both builds; its letters compared where they stand out from the room.
        void Igual(string nombre, string[] opciones, int x0, int y0, int ancho, int alto)
        {
            var (deWine, deLinux) = (Path.Combine(carpeta, nombre + "-wine.png"), Path.Combine(carpeta, nombre + "-linux.png"));
            Correr("wine", [exe, .. opciones, "--captura", "Z:" + deWine.Replace('/', '\\')], entorno, conPantalla: true);
            Correr(Path.Combine(linux, "1.3", "ColorVorpa"), [.. opciones, "--captura", deLinux], entorno, conPantalla: true);
            var (a, b) = (Png.Read(deWine), Png.Read(deLinux));
            Assert.Equal((1280, 720), (a.Width, a.Height));
            int claras = b.Count(x0, y0, ancho, alto, c => c.R > 160);
            Assert.InRange(claras, 300, ancho * alto / 2);
            int distintas = 0;
            for (int y = y0; y < y0 + alto; y++)
                for (int x = x0; x < x0 + ancho; x++)
                    if (Math.Abs(a[x, y].R - b[x, y].R) > 60) distintas++;
            Assert.True(distintas < claras / 10, $"{nombre}: {distintas} de {claras} píxeles de letra distintos");
        }
        // The demonstration table's round line, top left.
        Igual("mesa", ["--demo", "--captura-tras", "3"], 16, 14, 330, 32);
        // The first screen, with the built-in server up (its accounts in SQLite): the title asking for a
        // nickname. This Wine's memory mapping breaks the runtime's write-xor-execute mode, which the
        // server's generated code needs; Windows itself has no such limit.
        entorno["DOTNET_EnableWriteXorExecute"] = "0";
        Igual("apodo", ["--captura-tras", "4"], 330, 222, 620, 44);
        entorno.Remove("DOTNET_EnableWriteXorExecute");
        Assert.Single(Directory.GetFiles(Path.Combine(prefijo, "drive_c", "users"), Diario.Nombre, SearchOption.AllDirectories),
            f => f.Replace('\\', '/').EndsWith("/AppData/Local/ColorVorpa/logs/" + Diario.Nombre));

        // --escritorio: a shortcut to this program in the Start menu and on the desktop.
        var dicho = Correr("wine", [exe, "--escritorio"], entorno);
        var accesos = System.Text.RegularExpressions.Regex.Matches(dicho, @"C:\\[^,()]+\.lnk").Select(m => m.Value).ToList();
        Assert.Equal(2, accesos.Count);
        Assert.Contains(accesos, l => l.Contains(@"\Start Menu\Programs\"));
        foreach (var acceso in accesos)
            Assert.Equal(Escritorio.Lnk("Z:" + exe.Replace('/', '\\')), File.ReadAllBytes(Path.Combine(prefijo, "drive_c", acceso[3..].Replace('\\', '/'))));
    }

    // Runs a program (under a display of its own) to its end, in the environment given; its output, or its
    // errors when it is to fail with <paramref name="codigo"/>.
    static string Correr(string programa, string[] args, Dictionary<string, string> entorno, bool conPantalla = false, int codigo = 0)
    {
        var inicio = new ProcessStartInfo(conPantalla ? "xvfb-run" : programa) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Its own X authority file, as the visual runs have: xvfb-run's own clean-up may fail under load.
        var auth = Path.Combine(Path.GetTempPath(), "cv-xauth-" + Guid.NewGuid().ToString("N"));
        if (conPantalla) File.WriteAllBytes(auth, []);
        foreach (var a in conPantalla ? ["-a", "-f", auth, "-s", "-screen 0 1400x800x24", programa, .. args] : args) inicio.ArgumentList.Add(a);
        inicio.Environment.Clear();
        foreach (var (k, v) in entorno) inicio.Environment[k] = v;
        using var p = Process.Start(inicio)!;
        var salida = p.StandardOutput.ReadToEndAsync();
        var errores = p.StandardError.ReadToEndAsync();
        bool termino = p.WaitForExit(180_000);
        if (!termino) p.Kill(entireProcessTree: true);
        File.Delete(auth);
        Assert.True(termino && p.ExitCode == codigo, programa + ": " + salida.Result + errores.Result);
        return (codigo == 0 ? salida : errores).Result.Trim();
    }

    static byte[] Entrada(string archivo, string nombre)
    {
        using var gz = new GZipStream(File.OpenRead(archivo), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
            if (e.Name.TrimStart('.', '/') == nombre)
            {
                using var m = new MemoryStream();
                e.DataStream!.CopyTo(m);
                return m.ToArray();
            }
        throw new FileNotFoundException(nombre);
    }

    string Desempaquetar(string archivo, string casa)
    {
        Directory.CreateDirectory(casa);
        using (var gz = new GZipStream(File.OpenRead(archivo), CompressionMode.Decompress)) TarFile.ExtractToDirectory(gz, casa, false);
        return Path.Combine(casa, "ColorVorpa");
    }

    [Fact]
    public void La_version_de_linux_lleva_su_version_y_su_clave_y_arranca_sin_sdk()
    {
        if (!OperatingSystem.IsLinux()) return;
        var aviso = Manifiesto(v.V13);
        var sha = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(v.Paquetes13["linux-x64"])));
        Assert.Equal((4, "1.3", "Notas de 1.3"), (aviso.versionCode, aviso.versionName, aviso.novedades));
        Assert.Equal(("ColorVorpa-1.3-linux-x64.tar.gz", sha), aviso.Para("linux-x64"));
        Assert.Equal(Firma.Resultado.Valida, Firma.Verificar(File.ReadAllBytes(Path.Combine(v.V13, "colorvorpa.json")),
            File.ReadAllBytes(Path.Combine(v.V13, "colorvorpa.json.firma")), [v.Clave.Publica]));

        var raiz = Desempaquetar(v.Paquetes13["linux-x64"], Path.Combine(carpeta, "casa"));
        var icono = Png.Read(Path.Combine(raiz, "colorvorpa.png"));
        Assert.Equal((256, 256), (icono.Width, icono.Height));
        // The build trusts the key that signed it: its public half is stamped in.
        var ensamblado = File.ReadAllBytes(Path.Combine(raiz, "1.3", "ColorVorpa.dll"));
        Assert.True(ensamblado.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(v.Clave.Publica)) >= 0);

        // Only the shell tools the launcher uses: no dotnet anywhere on the PATH.
        var bin = Path.Combine(carpeta, "bin");
        Directory.CreateDirectory(bin);
        foreach (var t in new[] { "sh", "readlink", "dirname", "head" })
            File.CreateSymbolicLink(Path.Combine(bin, t), new[] { "/usr/bin/", "/bin/" }.Select(d => d + t).First(File.Exists));
        var entorno = new Dictionary<string, string> { ["PATH"] = bin, ["HOME"] = Path.Combine(carpeta, "casa") };
        Assert.Equal("1.3 (4)", Correr(Path.Combine(raiz, "colorvorpa"), ["--version"], entorno));

        // The menu entry, from the launcher or from the program itself, starts the launcher of this install.
        var entrada = Path.Combine(carpeta, "casa", ".local", "share", "applications", "colorvorpa.desktop");
        foreach (var t in new[] { "sed", "mkdir" })
            File.CreateSymbolicLink(Path.Combine(bin, t), new[] { "/usr/bin/", "/bin/" }.Select(d => d + t).First(File.Exists));
        foreach (var programa in new[] { Path.Combine(raiz, "colorvorpa"), Path.Combine(raiz, "1.3", "ColorVorpa") })
        {
            if (File.Exists(entrada)) File.Delete(entrada);
            Assert.Equal("Color Vorpa está en el menú de aplicaciones (" + entrada + ")", Correr(programa, ["--escritorio"], entorno));
            var lineas = File.ReadAllLines(entrada);
            Assert.Contains("Exec=\"" + Path.Combine(raiz, "colorvorpa") + "\"", lineas);
            Assert.Contains("Icon=" + Path.Combine(raiz, "colorvorpa.png"), lineas);
            Assert.Contains("Name=Color Vorpa", lineas);
        }
        // A menu folder that cannot be made: said, and no crash.
        File.Delete(entrada);
        Directory.Delete(Path.GetDirectoryName(entrada)!);
        File.WriteAllText(Path.GetDirectoryName(entrada)!, "no es una carpeta");
        Assert.StartsWith("No se pudo añadir el juego al menú: ", Correr(Path.Combine(raiz, "1.3", "ColorVorpa"), ["--escritorio"], entorno, codigo: 1));
    }

    // The released 1.3, unpacked beside the 1.2 it replaced, finds 1.4 on a server publishing that folder;
    // INSTALAR puts it together and starts it, and once 1.4 has run a while only 1.3 and 1.4 remain.
    // With the per-file lists the download is a small part of the package; without them, the package.
    [EntradaRealTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Una_version_instalada_se_actualiza_bajando_solo_lo_que_cambio(bool conLista)
    {
        var publicado = Path.Combine(carpeta, "publicado");
        Directory.CreateDirectory(publicado);
        foreach (var f in Directory.GetFiles(v.V14)) File.Copy(f, Path.Combine(publicado, Path.GetFileName(f)));
        if (conLista) Directory.CreateSymbolicLink(Path.Combine(publicado, "piezas"), Path.Combine(v.V14, "piezas"));
        else
        {
            // An older release's manifest: no lists, signed again.
            var aviso = Manifiesto(v.V14);
            foreach (var p in aviso.paquetes!.Values) (p.archivos, p.piezas) = (null, null);
            var texto = JsonSerializer.SerializeToUtf8Bytes(aviso, new JsonSerializerOptions { IncludeFields = true });
            File.WriteAllBytes(Path.Combine(publicado, "colorvorpa.json"), texto);
            File.WriteAllBytes(Path.Combine(publicado, "colorvorpa.json.firma"), Firma.Firmar(texto, [v.Clave]));
        }
        var paquete = new FileInfo(Path.Combine(publicado, "ColorVorpa-1.4-linux-x64.tar.gz")).Length;
        using var servidor = new CarpetaPublicada(publicado);

        var casa = Path.Combine(carpeta, "casa");
        var raiz = Desempaquetar(v.Paquetes13["linux-x64"], casa);
        Directory.CreateDirectory(Path.Combine(raiz, "1.2"));
        File.WriteAllText(Path.Combine(raiz, "1.2", "ColorVorpa"), "una versión vieja");
        // 1.2 is the version before 1.3, which keeps it: only 1.4, once it runs, may remove it.
        File.WriteAllText(Path.Combine(raiz, "anterior"), "1.2\n");

        using var pantalla = new PantallaVirtual();
        var salida = new List<string>();
        var vieja = pantalla.Programa(Path.Combine(raiz, "colorvorpa"), ["--servidor", servidor.Base, "--ventana", "1280x720"], casa, 0, salida);
        var registro = Path.Combine(casa, "state", "colorvorpa", Diario.Nombre);
        bool Dice(string t) => File.Exists(registro) && File.ReadAllText(registro).Contains(t);
        // The update screen: INSTALAR once the new version is ready.
        Assert.True(SpinWait.SpinUntil(() => servidor.Pedidos.Any(p => p.EndsWith(".tar.gz") || p.Contains("/piezas/")), 60_000), string.Join("\n", salida));
        Thread.Sleep(conLista ? 3000 : 6000);
        var nueva = Path.Combine(raiz, "1.4", "ColorVorpa");
        for (int i = 0; i < 20 && !vieja.HasExited; i++)
        {
            pantalla.Clic(vieja, 640, 570);
            Thread.Sleep(1000);
        }
        Assert.True(vieja.WaitForExit(60_000), string.Join("\n", salida));
        Assert.True(File.Exists(nueva));
        Assert.Equal("1.4", File.ReadAllText(Path.Combine(raiz, "actual")).Trim());
        // The new version started, ran, and cleaned up: the one before it stays.
        Assert.True(SpinWait.SpinUntil(() => Dice("[Actualizador] versión 1.2 quitada"), 90_000), File.Exists(registro) ? File.ReadAllText(registro) : "sin registro");
        Assert.Equal(["1.3", "1.4"], Directory.GetDirectories(raiz).Select(Path.GetFileName).Order());
        Assert.Contains("[Juego] Color Vorpa 1.4 (5)", File.ReadAllText(registro));
        informe.WriteLine($"{(conLista ? "con" : "sin")} lista: {servidor.Enviados} bytes bajados, el paquete tiene {paquete}");
        if (conLista)
        {
            Assert.InRange(servidor.Enviados, 1, 2_000_000);
            Assert.DoesNotContain(servidor.Pedidos, p => p.EndsWith(".tar.gz"));
        }
        else Assert.InRange(servidor.Enviados, paquete, paquete + 100_000);
        Terminar(nueva);
    }

    // The released Linux build, trimmed like every release, hosts friends: its own server answers a friend's
    // new account and quick match over its pinned certificate, and the match starts with bots in the empty seats.
    [EntradaRealFact]
    public async Task La_version_de_linux_aloja_a_amigos_y_su_partida_rapida_se_llena_de_bots()
    {
        if (!OperatingSystem.IsLinux()) return;
        var casa = Path.Combine(carpeta, "casa");
        var raiz = Desempaquetar(v.Paquetes13["linux-x64"], casa);
        using var pantalla = new PantallaVirtual();
        var salida = new List<string>();
        string[] Lineas() { lock (salida) return [.. salida]; }
        var anfitrion = pantalla.Programa(Path.Combine(raiz, "colorvorpa"), ["--anfitrion", EscuchaLocal.PuertoLibre().ToString(), "--ventana", "1280x720"], casa, 0, salida,
            // Nothing is clicked: a program that dies before its window shows fails the wait below instead.
            esperarVentana: false);
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Lineas().Any(l => l.StartsWith("https://") && l.Contains("#sha256=")), 60_000), string.Join("\n", Lineas()));
            var uri = new Uri(Lineas().First(l => l.StartsWith("https://") && l.Contains("#sha256=")));
            var huella = Convert.FromHexString(uri.Fragment["#sha256=".Length..]);
            bool Propio(System.Security.Cryptography.X509Certificates.X509Certificate? c) =>
                c != null && SHA256.HashData(c.GetRawCertData()).AsSpan().SequenceEqual(huella);
            // The friend reaches it on this machine, where every interface it serves on includes loopback.
            var base_ = "https://127.0.0.1:" + uri.Port + Rutas.Base;
            using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => Propio(c) })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            using var respuesta = await http.PostAsync(base_ + Rutas.Cuenta, new StringContent("{\"apodo\":\"Amiga\"}", System.Text.Encoding.UTF8, "application/json"));
            Assert.True(respuesta.IsSuccessStatusCode, (int)respuesta.StatusCode + " " + await respuesta.Content.ReadAsStringAsync());
            var token = JsonDocument.Parse(await respuesta.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            await using var amiga = await ClienteCrudo.Conectar(ClienteCrudo.Direccion("https://127.0.0.1:" + uri.Port, token, apodo: "Amiga"),
                o => o.RemoteCertificateValidationCallback = (_, c, _, _) => Propio(c), plazo: TimeSpan.FromSeconds(30));
            Assert.True(SpinWait.SpinUntil(() => amiga.Visto(e => e.GetProperty("empezada").GetInt32() == 1) != null, 60_000),
                string.Join("\n", amiga.Recibidos.Select(e => e.GetRawText()).TakeLast(3)));
            var empezada = amiga.Visto(e => e.GetProperty("empezada").GetInt32() == 1)!.Value;
            var bots = empezada.GetProperty("bots").EnumerateArray().Select(b => b.GetInt32()).ToList();
            Assert.Equal(4, bots.Count);
            Assert.Equal(0, bots[empezada.GetProperty("yo").GetInt32()]);
            Assert.Equal(3, bots.Sum());
        }
        finally
        {
            anfitrion.Kill(entireProcessTree: true);
        }
    }

    // The started version is not a child of the test: found by its executable and ended.
    static void Terminar(string ejecutable)
    {
        foreach (var d in Directory.GetDirectories("/proc"))
        {
            try
            {
                if (int.TryParse(Path.GetFileName(d), out var pid) && new FileInfo(Path.Combine(d, "exe")).LinkTarget == ejecutable)
                    Process.GetProcessById(pid).Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }
}

/// <summary>A folder published over HTTP under /ludomira/apk/, as the game server does, counting what it sends.</summary>
sealed class CarpetaPublicada : IDisposable
{
    readonly ServidorSimulado servidor;
    readonly string carpeta;
    long enviados;

    public string Base => servidor.Base;
    public System.Collections.Concurrent.ConcurrentQueue<string> Pedidos { get; } = new();
    public long Enviados => Interlocked.Read(ref enviados);

    public CarpetaPublicada(string carpeta)
    {
        this.carpeta = carpeta;
        servidor = ServidorSimulado.Iniciar(Atender);
    }

    async Task Atender(Microsoft.AspNetCore.Http.HttpContext ctx, CancellationToken ct)
    {
        var ruta = ctx.Request.Path.ToUriComponent();
        Pedidos.Enqueue(ruta);
        var archivo = ruta.StartsWith("/ludomira/apk/") ? Path.GetFullPath(Path.Combine(carpeta, ruta["/ludomira/apk/".Length..])) : null;
        if (archivo != null && !archivo.StartsWith(carpeta + "/", StringComparison.Ordinal)) archivo = null;
        try
        {
            if (archivo == null || !File.Exists(archivo)) { ctx.Response.StatusCode = 404; return; }
            var bytes = await File.ReadAllBytesAsync(archivo, ct);
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes, ct);
            if (!ruta.Contains("colorvorpa.json")) Interlocked.Add(ref enviados, bytes.Length);
        }
        catch (Exception)
        {
            ctx.Abort();
        }
    }

    public void Dispose() => servidor.Dispose();
}
