// The bold sans font shipped beside the program (DejaVu Sans Bold), so that every system draws the same
// letters; when it is missing, the desktop's own (DejaVu Sans Bold on Linux, Segoe UI / Arial Bold on
// Windows, Arial Bold on macOS). It also reads which characters a font file covers from its cmap table, so that a
// font without some of the texts' symbols gets a symbol font beside it.
using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine;

public static class SystemFonts
{
    /// <summary>The font for letters, the one for the characters it lacks, and what neither has.</summary>
    public sealed record Choice(string? Main, string? Symbols, IReadOnlyList<int> Missing);

    public static Choice Find(IReadOnlyCollection<int> needed) => Choose(Candidates(), SymbolCandidates(), needed, Coverage);

    /// <summary>The first main candidate that can be read; when it lacks characters, the first symbol
    /// font that covers some of them.</summary>
    public static Choice Choose(IEnumerable<string> main, IEnumerable<string> symbols, IReadOnlyCollection<int> needed,
        Func<string, IReadOnlySet<int>?> coverage)
    {
        foreach (var file in main)
        {
            var has = coverage(file);
            if (has == null) continue;
            var missing = needed.Where(c => !has.Contains(c)).ToList();
            if (missing.Count == 0) return new(file, null, missing);
            foreach (var s in symbols)
            {
                var extra = coverage(s);
                if (extra == null) continue;
                var still = missing.Where(c => !extra.Contains(c)).ToList();
                if (still.Count < missing.Count) return new(file, s, still);
            }
            return new(file, null, missing);
        }
        return new(null, null, needed.ToList());
    }

    /// <summary>The warning printed when no candidate exists: it names what to install where.</summary>
    public static string NotFoundWarning =>
        "Warning: " + Shipped + " is missing" + (OperatingSystem.IsWindows() ? " and Segoe UI Bold or Arial Bold are not in the Windows fonts folder"
        : OperatingSystem.IsMacOS() ? " and Arial Bold is not in the system's fonts" : " and DejaVu Sans Bold is not installed (fonts-dejavu-core)")
        + "; using raylib's built-in font.";

    /// <summary>The font that travels with the program.</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");

    static IEnumerable<string> Candidates()
    {
        yield return Shipped;
        var system = OperatingSystem.IsWindows() ? InWindowsFonts("segoeuib.ttf", "arialbd.ttf")
            : OperatingSystem.IsMacOS() ? InMacFonts("Arial Bold.ttf") : LinuxDejaVu();
        foreach (var f in system) yield return f;
    }

    static IEnumerable<string> SymbolCandidates()
    {
        if (OperatingSystem.IsWindows()) return InWindowsFonts("seguisym.ttf", "arialuni.ttf");
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Fonts/Apple Symbols.ttf", .. InMacFonts("Arial Unicode.ttf")];
        return [];
    }

    // The system's fonts folder, then the one fonts installed for this user only go to.
    static IEnumerable<string> InWindowsFonts(params string[] names)
    {
        var dirs = new[]
        {
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"),
        };
        return names.SelectMany(n => dirs.Where(d => d.Length > 0).Select(d => Path.Combine(d, n)));
    }

    // Helvetica ships only as a font collection (.ttc), which the font loader cannot open.
    static IEnumerable<string> InMacFonts(string name)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return ["/System/Library/Fonts/Supplemental/" + name, "/Library/Fonts/" + name, Path.Combine(home, "Library", "Fonts", name)];
    }

    static IEnumerable<string> LinuxDejaVu()
    {
        string? found = null;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p != null)
            {
                found = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        // fontconfig substitutes another family when DejaVu is missing: accept only the real one.
        if (!string.IsNullOrEmpty(found) && Path.GetFileName(found).StartsWith("DejaVuSans-Bold", StringComparison.OrdinalIgnoreCase))
            yield return found;
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf";
        yield return "/usr/local/share/fonts/DejaVuSans-Bold.ttf";
    }

    #region Character coverage

    /// <summary>The characters a TrueType/OpenType file maps to a glyph, or null when the file is
    /// missing or is not a single font with a Unicode cmap.</summary>
    public static IReadOnlySet<int>? Coverage(string file)
    {
        try
        {
            return File.Exists(file) ? Coverage(File.ReadAllBytes(file)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public static IReadOnlySet<int>? Coverage(ReadOnlySpan<byte> f)
    {
        try
        {
            uint tag = U32(f, 0);
            // TrueType outlines (0x00010000, 'true') or CFF ('OTTO'); collections are not loadable.
            if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) return null;
            int tables = U16(f, 4), cmap = -1;
            for (int i = 0; i < tables; i++)
                if (U32(f, 12 + 16 * i) == 0x636D6170) cmap = (int)U32(f, 12 + 16 * i + 8);
            if (cmap < 0) return null;
            int best = -1, bestRank = 0;
            for (int i = 0, n = U16(f, cmap + 2); i < n; i++)
            {
                int rec = cmap + 4 + 8 * i, platform = U16(f, rec), encoding = U16(f, rec + 2);
                int sub = cmap + (int)U32(f, rec + 4), format = U16(f, sub);
                // Full Unicode (format 12) beats the basic plane (format 4).
                int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                    : format == 4 && (platform == 0 || (platform == 3 && encoding is 1 or 10)) ? 1 : 0;
                if (rank > bestRank) { best = sub; bestRank = rank; }
            }
            if (best < 0) return null;
            return bestRank == 2 ? Format12(f, best) : Format4(f, best);
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    static HashSet<int> Format4(ReadOnlySpan<byte> f, int t)
    {
        var set = new HashSet<int>();
        int segs = U16(f, t + 6) / 2;
        int ends = t + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s), delta = U16(f, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, range = U16(f, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(f, rangeAt + range + 2 * (c - start));
                if (range != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    static HashSet<int> Format12(ReadOnlySpan<byte> f, int t)
    {
        var set = new HashSet<int>();
        for (long g = 0, n = U32(f, t + 12); g < n; g++)
        {
            int at = t + 16 + (int)(12 * g);
            uint start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
        return set;
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));

    #endregion
}
