// The remembered window place, fitted to the monitors of this run.
namespace Engine.Tests.Platform;

public sealed class WindowPlacementTests
{
    static readonly WindowPlacement.Area Uno = new(0, 0, 1920, 1080), Dos = new(1920, 0, 2560, 1440);

    [Theory]
    // Where it was, on the monitor it was on.
    [InlineData("100,80,1280,720,0", 2, "100,80,1280,720,0")]
    [InlineData("2000,100,1600,900,1", 2, "2000,100,1600,900,1")]
    // The second monitor is gone: centred on the first, no larger than it.
    [InlineData("2000,100,1600,900,1", 1, "160,90,1600,900,0")]
    [InlineData("2000,100,2400,1400,1", 1, "0,0,1920,1080,0")]
    // Mostly off the screen, or the title strip above it: centred on its own monitor.
    [InlineData("1700,80,1280,720,0", 2, "320,180,1280,720,0")]
    [InlineData("100,-50,1280,720,0", 2, "320,180,1280,720,0")]
    public void A_remembered_place_is_kept_while_its_monitor_shows_it(string guardada, int monitores, string queda)
    {
        var p = WindowPlacement.Parse(guardada)!;
        Assert.Equal(queda, p.Fit(new[] { Uno, Dos }.Take(monitores).ToList()).ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1,2,3,4")]
    [InlineData("a,2,3,4,0")]
    [InlineData("1,2,0,4,0")]
    [InlineData("1,2,3,4,-1")]
    public void A_broken_value_is_no_place(string? texto) => Assert.Null(WindowPlacement.Parse(texto));
}
