/*
 * Runs the program's entry point in-process with --help under an English UI culture, then checks
 * the captured console text for the Spanish wording and against the English one.
 */
using System.Globalization;

namespace ColorVorpa.Tests;

public class AyudaTests
{
    [Fact]
    public void Help_is_all_in_Spanish_whatever_the_system_language()
    {
        // Both settings outlive the call to Main, so they are saved here and restored in the
        // finally block, even when the exit code is wrong.
        var antes = (Console.Out, CultureInfo.CurrentUICulture);
        var salida = new StringWriter();
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
            Console.SetOut(salida);
            Assert.Equal(0, Program.Main(["--help"]));
        }
        finally
        {
            Console.SetOut(antes.Out);
            CultureInfo.CurrentUICulture = antes.CurrentUICulture;
        }
        var texto = salida.ToString();
        foreach (var propio in new[] { "Descripción:", "Uso:", "Opciones:", "Mostrar ayuda", "--anfitrion <PUERTO>", "[por defecto: 1280x720]" })
            Assert.Contains(propio, texto);
        foreach (var ingles in new[] { "Usage", "Options", "Show help", "Show version", "default:" })
            Assert.DoesNotContain(ingles, texto);
    }
}
