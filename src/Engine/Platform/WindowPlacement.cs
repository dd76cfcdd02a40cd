// Where the window was: position, size and the monitor it was on, kept between runs. A monitor that is
// gone, or a place mostly off its screen, gives way to a window centred on the first monitor.
using System.Globalization;

namespace Engine;

public sealed record WindowPlacement(int X, int Y, int Width, int Height, int Monitor)
{
    /// <summary>A monitor's area in desktop coordinates.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    public override string ToString() => string.Join(',', new[] { X, Y, Width, Height, Monitor }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>"x,y,width,height,monitor", or null for anything else.</summary>
    public static WindowPlacement? Parse(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 5) return null;
        var v = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        return v[2] > 0 && v[3] > 0 && v[4] >= 0 ? new(v[0], v[1], v[2], v[3], v[4]) : null;
    }

    /// <summary>The placement fitted to the monitors there are now: never larger than its monitor, and at
    /// least most of its title strip on it; else centred on the first monitor.</summary>
    public WindowPlacement Fit(IReadOnlyList<Area> monitors, int minWidth = 320, int minHeight = 240)
    {
        if (monitors.Count == 0) return this;
        bool known = Monitor < monitors.Count;
        var m = monitors[known ? Monitor : 0];
        int w = Math.Clamp(Width, Math.Min(minWidth, m.Width), m.Width), h = Math.Clamp(Height, Math.Min(minHeight, m.Height), m.Height);
        // The top strip (where a title bar is grabbed) must be mostly on the monitor.
        int seen = Math.Min(X + w, m.X + m.Width) - Math.Max(X, m.X);
        bool onScreen = known && seen >= w / 2 && Y >= m.Y && Y < m.Y + m.Height - 40;
        return onScreen
            ? new(X, Y, w, h, Monitor)
            : new(m.X + (m.Width - w) / 2, m.Y + (m.Height - h) / 2, w, h, known ? Monitor : 0);
    }
}
