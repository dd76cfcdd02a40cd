// Choosing the desktop font: the first readable bold sans, a symbol font only for what it lacks,
// and the characters of a real font file read from its cmap.
namespace Engine.Tests.Platform;

public sealed class SystemFontsTests
{
    // Files by name, each with the characters it has; a name not listed does not exist.
    static readonly Dictionary<string, int[]> Files = new()
    {
        ["segoe"] = ['A', 'ñ', '→'],
        ["arial"] = ['A', 'ñ'],
        ["symbols"] = ['→', '↻'],
        ["few"] = ['x'],
    };

    static IReadOnlySet<int>? Coverage(string f) => Files.TryGetValue(f, out var c) ? c.ToHashSet() : null;

    [Theory]
    [InlineData("segoe,arial", "symbols", "A ñ", "segoe", null, "")]
    [InlineData("absent,arial", "symbols", "A ñ", "arial", null, "")]
    [InlineData("segoe,arial", "few,symbols", "A → ↻", "segoe", "symbols", "")]
    [InlineData("arial", "symbols", "A ▶ ↻", "arial", "symbols", "▶")]
    [InlineData("arial", "few,absent", "A ↻", "arial", null, "↻")]
    [InlineData("absent,other", "symbols", "A", null, null, "A")]
    public void Takes_the_first_font_that_exists_and_a_symbol_font_only_for_what_it_lacks(
        string mains, string symbols, string needed, string? main, string? symbolFont, string missing)
    {
        var c = SystemFonts.Choose(mains.Split(','), symbols.Split(','), Chars(needed), Coverage);
        Assert.Equal(main, c.Main);
        Assert.Equal(symbolFont, c.Symbols);
        Assert.Equal(Chars(missing), c.Missing);
    }

    static int[] Chars(string t) => t.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => char.ConvertToUtf32(s, 0)).ToArray();

    // The font that ships beside the program has every character the texts use, whatever the system has.
    [Fact]
    public void The_shipped_font_has_every_character_and_is_chosen_first()
    {
        Assert.True(File.Exists(Path.ChangeExtension(SystemFonts.Shipped, ".LICENSE")));
        var has = SystemFonts.Coverage(SystemFonts.Shipped)!;
        Assert.All("Aañ¡¿áéíóúñÁÉÍÓÚÑüÜ·…●○▲■◆▶↔Ø↻↺←→↑↓–−✓✔✕×÷€«»".Select(c => (int)c), c => Assert.Contains(c, has));
        var elegida = SystemFonts.Find(Chars("A ñ ↻ ✔"));
        Assert.Equal((SystemFonts.Shipped, null), (elegida.Main, elegida.Symbols));
        Assert.Empty(elegida.Missing);
    }

    [Fact]
    public void Reads_the_characters_of_a_real_font_and_refuses_what_is_not_one()
    {
        var has = SystemFonts.Coverage(SystemFonts.Shipped)!;
        // A character no Latin font has.
        Assert.DoesNotContain(0x4E00, has);
        // A font collection, a truncated file, a missing one.
        Assert.Null(SystemFonts.Coverage(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0 }));
        Assert.Null(SystemFonts.Coverage(new byte[] { 0, 1, 0, 0, 0, 9 }));
        Assert.Null(SystemFonts.Coverage("/no/such/font.ttf"));
    }
}
