// Choosing the desktop font: the first readable bold sans, a symbol font only for what it lacks,
// and the characters of a real font file read from its cmap.
namespace Engine.Tests.Platform;

public sealed class SystemFontsTests
{
    // Files by name, each with the characters it has; a name not listed does not exist.
    static readonly Dictionary<string, int[]> Archivos = new()
    {
        ["segoe"] = ['A', 'ñ', '→'],
        ["arial"] = ['A', 'ñ'],
        ["simbolos"] = ['→', '↻'],
        ["pocos"] = ['x'],
    };

    static IReadOnlySet<int>? Cobertura(string f) => Archivos.TryGetValue(f, out var c) ? c.ToHashSet() : null;

    [Theory]
    [InlineData("segoe,arial", "simbolos", "A ñ", "segoe", null, "")]
    [InlineData("falta,arial", "simbolos", "A ñ", "arial", null, "")]
    [InlineData("segoe,arial", "pocos,simbolos", "A → ↻", "segoe", "simbolos", "")]
    [InlineData("arial", "simbolos", "A ▶ ↻", "arial", "simbolos", "▶")]
    [InlineData("arial", "pocos,falta", "A ↻", "arial", null, "↻")]
    [InlineData("falta,otra", "simbolos", "A", null, null, "A")]
    public void Elige_la_primera_fuente_que_existe_y_simbolos_solo_para_lo_que_le_falta(
        string principales, string simbolos, string pedidos, string? principal, string? deSimbolos, string faltan)
    {
        var c = SystemFonts.Choose(principales.Split(','), simbolos.Split(','), Caracteres(pedidos), Cobertura);
        Assert.Equal(principal, c.Main);
        Assert.Equal(deSimbolos, c.Symbols);
        Assert.Equal(Caracteres(faltan), c.Missing);
    }

    static int[] Caracteres(string t) => t.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => char.ConvertToUtf32(s, 0)).ToArray();

    [Fact]
    public void Lee_los_caracteres_de_una_fuente_real_y_rechaza_lo_que_no_es_una()
    {
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        if (!File.Exists(dejavu)) return;
        var tiene = SystemFonts.Coverage(dejavu)!;
        Assert.All("Aañ¡¿·…●○▶↔Ø↻↺×€".Select(c => (int)c), c => Assert.Contains(c, tiene));
        // A character no Latin font has.
        Assert.DoesNotContain(0x4E00, tiene);
        Assert.Null(SystemFonts.Coverage(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0 }));
        Assert.Null(SystemFonts.Coverage(new byte[] { 0, 1, 0, 0, 0, 9 }));
        Assert.Null(SystemFonts.Coverage("/no/existe.ttf"));
    }
}
