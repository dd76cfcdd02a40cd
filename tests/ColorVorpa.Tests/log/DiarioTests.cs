// The client's log file and crash reports: a few files of at most a megabyte, and never a token, a
// password or key material in either.
using Engine;

namespace ColorVorpa.Tests;

/// <summary>
/// Each test case gets its own instance and therefore its own temporary folder, but Diario is
/// static, so the constructor points it at that folder before the test body runs. Tests in one
/// collection don't run in parallel, which keeps two of them from redirecting the log at the same
/// time.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class DiarioTests : IDisposable
{
    readonly string carpeta = Directory.CreateTempSubdirectory("cv-diario").FullName;
    const string Token = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";

    public DiarioTests() => Diario.Abrir(carpeta);

    /// <summary>
    /// Sorted because the file system promises no order, and the test compares the names as a
    /// sequence.
    /// </summary>
    string[] Archivos => Directory.GetFiles(carpeta).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Rota_en_unos_pocos_archivos_de_un_mega_como_mucho()
    {
        // 11 characters times 90 make 990, so with its prefix a line is about 1,000 bytes and
        // 3,500 of them about 3.5 MB. That is more than three files of a megabyte can hold, so
        // rotation has to drop the oldest lines.
        var linea = string.Concat(Enumerable.Repeat("la mesa va ", 90));
        for (int i = 0; i < 3500; i++) Diario.Escribir("[Prueba] " + i + " " + linea);
        Diario.Cerrar();
        Assert.Equal(["colorvorpa.1.log", "colorvorpa.2.log", "colorvorpa.log"], Archivos);
        // No file may be empty, and the 2,000 spare bytes let one pass the limit by roughly two of
        // these lines.
        Assert.All(Directory.GetFiles(carpeta), f => Assert.InRange(new FileInfo(f).Length, 1, Diario.Limite + 2000));
        // The newest line is in the current file, the oldest ones are gone.
        Assert.EndsWith("[Prueba] 3499 " + linea, File.ReadAllLines(Path.Combine(carpeta, "colorvorpa.log"))[^1]);
        Assert.DoesNotContain(Directory.GetFiles(carpeta).SelectMany(File.ReadAllLines), l => l.Contains("[Prueba] 0 "));
    }

    static string Pem(string borde) => "-----" + borde + " PRIVATE" + " KEY-----";

    public static TheoryData<string, string> Secretos() => new()
    {
        { "GET /ludomira/cuentas/yo?token=" + Token + " 200", "token=***" },
        { "{\"token\":\"" + Token + "\",\"codigo\":\"QWE123\"}", "\"token\":\"***\"" },
        { "la cuenta " + Token + " no existe", "la cuenta *** no existe" },
        { "Authorization: Bearer abc.def.ghi", "Bearer ***" },
        { "--cluster redis://:s3creta@redis:6379 --datos postgres://juego:otra@db/cuentas", "redis://***@redis:6379 --datos postgres://***@db/cuentas" },
        { "COLORVORPA_Servidor__ClaveCertificado=hunter22", "ClaveCertificado=***" },
        { "clave: " + new string('A', 140), "clave: ***" },
        // A PEM block put together here, so the repository itself holds no key-looking text.
        { Pem("BEGIN") + "\nMIGHAgEAMBMGByqGSM49AgEGCCqGSM49AwEHBG0wawIBAQQg\n" + Pem("END"), "[clave o certificado omitido]" },
        { "certificado " + new string('Q', 300), "certificado [datos omitidos]" },
    };

    [Theory]
    [MemberData(nameof(Secretos))]
    public void Ni_el_registro_ni_un_informe_llevan_secretos(string texto, string queda)
    {
        // The token is registered before anything is written, since one row carries it with no key
        // name beside it.
        Diario.Ocultar(Token);
        Diario.Escribir(texto);
        // The secret can reach the report by two ways: the exception's message, and the log lines
        // that a report also quotes.
        var informe = Fallos.Informar(carpeta, new InvalidOperationException(texto), DateTime.UtcNow, "Linux x64 (linux-x64)")!;
        Diario.Cerrar();
        foreach (var f in new[] { Path.Combine(carpeta, Diario.Nombre), informe })
        {
            var escrito = File.ReadAllText(f);
            Assert.Contains(queda, escrito);
            foreach (var secreto in new[] { Token, "s3creta", "otra@", "hunter22", "abc.def", "MIGHAgEA", new string('A', 140), new string('Q', 300) })
                Assert.DoesNotContain(secreto, escrito);
        }
    }

    [Theory]
    [InlineData(UserFolders.System.Windows, "Microsoft Windows 10.0.22631 X64 (win-x64)")]
    [InlineData(UserFolders.System.MacOS, "Darwin 24.1.0 Arm64 (osx-arm64)")]
    [InlineData(UserFolders.System.Linux, "Debian GNU/Linux 13 X64 (linux-x64)")]
    public void Un_cierre_inesperado_deja_su_informe_y_el_siguiente_arranque_lo_dice_una_vez(UserFolders.System sistema, string descripcion)
    {
        // The system's log folder, made real under the test's folder.
        var f = UserFolders.For(sistema, "ColorVorpa", _ => null, carpeta);
        // The Windows folder comes with backslashes; turning them into slashes makes real nested
        // folders on whatever system runs the test.
        var registros = Path.Combine(carpeta, Path.GetRelativePath(carpeta, f.Logs.Replace('\\', '/')));
        Diario.Abrir(registros);
        Diario.Escribir("[Red] conectado");
        Exception ex;
        // Thrown and caught rather than just built, because an exception has no stack trace until
        // it is thrown, and the report is searched for this method's name.
        try { throw new InvalidOperationException("se rompió la mesa"); }
        catch (InvalidOperationException e) { ex = e; }
        var cuando = new DateTime(2026, 12, 25, 22, 15, 30, DateTimeKind.Utc);
        var informe = Fallos.Informar(registros, ex, cuando, descripcion)!;
        Assert.Equal(Path.Combine(registros, "informe-20261225-221530.txt"), informe);
        var texto = File.ReadAllText(informe);
        foreach (var parte in new[] { "Hora: 2026-12-25 22:15:30 UTC", "Versión: " + VersionJuego.Nombre, "Sistema: " + descripcion,
                     "System.InvalidOperationException: se rompió la mesa", nameof(Un_cierre_inesperado_deja_su_informe_y_el_siguiente_arranque_lo_dice_una_vez), "[Red] conectado" })
            Assert.Contains(parte, texto);
        // The first call hands over the report and the second gives null, so a player is told of
        // each crash once.
        Assert.Equal(informe, Fallos.Pendiente(registros));
        Assert.Null(Fallos.Pendiente(registros));
        Assert.Equal("El juego se cerró de forma inesperada. Informe guardado en " + informe, Fallos.Aviso(informe));
    }

    public void Dispose()
    {
        // Closing comes first so that the log is not held open while its folder is deleted. Tests
        // that already closed it close it twice, and a failed clean-up doesn't fail the test.
        Diario.Cerrar();
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }
}
