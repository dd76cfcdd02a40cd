/*
 * Pins down how a server address is checked and chosen before the client uses it. Validar returns
 * the normalised address, or null with a reason, and hands back any certificate fingerprint
 * separately; Configurada picks between the command-line option and the environment. Bad pins are
 * also run through Program.Main, to check that the refusal becomes an exit code.
 */
namespace ColorVorpa.Tests;

public class DireccionServidorTests
{
    [Theory]
    [InlineData("https://juego.example.org", "https://juego.example.org")]
    [InlineData("https://juego.example.org:8443/", "https://juego.example.org:8443")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123")]
    [InlineData("http://127.8.9.10:80", "http://127.8.9.10")]
    [InlineData("http://localhost:9000", "http://localhost:9000")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000")]
    public void Accepts_https_and_loopback_http(string entrada, string esperada)
    {
        Assert.Equal(esperada, DireccionServidor.Validar(entrada, out var huella, out var error));
        Assert.Null(huella);
        Assert.Equal("", error);
    }

    const string Hex = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("https://192.168.1.5:8443#sha256=" + Hex, "https://192.168.1.5:8443")]
    [InlineData("https://casa:8443/#sha256=" + Hex, "https://casa:8443")]
    [InlineData("https://[fe80::1]:8443#SHA256=" + Hex, "https://[fe80::1]:8443")]
    public void A_pinned_address_keeps_its_fingerprint_apart_in_lower_case(string entrada, string esperada)
    {
        // The digits are turned to upper case on the way in, so a match with Hex proves the
        // fingerprint was lowered.
        Assert.Equal(esperada, DireccionServidor.Validar(entrada.Replace("abcdef", "ABCDEF"), out var huella, out _));
        Assert.Equal(Hex, huella);
    }

    /// <summary>
    /// In order: too few digits, 66 instead of 64, the right length with a non-hex 'g', none,
    /// another algorithm, and a pin on plain http, which is refused even on loopback.
    /// </summary>
    [Theory]
    [InlineData("https://casa:8443#sha256=" + "0123")]
    [InlineData("https://casa:8443#sha256=" + Hex + "00")]
    [InlineData("https://casa:8443#sha256=" + "g123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("https://casa:8443#sha256=")]
    [InlineData("https://casa:8443#md5=" + Hex)]
    [InlineData("http://127.0.0.1:8443#sha256=" + Hex)]
    public void Bad_pins_stop_the_start_with_exit_code_2(string direccion)
    {
        Assert.Null(DireccionServidor.Validar(direccion, out _, out var error));
        Assert.NotEqual("", error);
        Assert.Equal(2, Program.Main(["--servidor", direccion]));
    }

    /// <summary>
    /// A private network address is not loopback, and neither is a host name that merely begins
    /// with "localhost".
    /// </summary>
    [Theory]
    [InlineData("http://juego.example.org", "http://")]
    [InlineData("http://192.168.1.5:8080", "http://")]
    [InlineData("http://localhost.example.org", "http://")]
    [InlineData("ftp://juego.example.org", "https://")]
    [InlineData("juego.example.org", "no es válida")]
    [InlineData("https://juego.example.org/otra/ruta", "solo esquema")]
    [InlineData("https://user:pw@juego.example.org", "solo esquema")]
    public void Refuses_everything_else_with_a_reason(string entrada, string motivo)
    {
        Assert.Null(DireccionServidor.Validar(entrada, out _, out var error));
        Assert.Contains(motivo, error);
    }

    /// <summary>
    /// A blank option counts as absent and falls through to the environment; when that is empty
    /// too, the result is null.
    /// </summary>
    [Theory]
    [InlineData("https://a", "https://b", "https://a")]
    [InlineData(null, "https://b", "https://b")]
    [InlineData("  ", "", null)]
    [InlineData(null, null, null)]
    public void Option_wins_over_environment(string? opcion, string? entorno, string? esperada) =>
        Assert.Equal(esperada, DireccionServidor.Configurada(opcion, entorno));
}
