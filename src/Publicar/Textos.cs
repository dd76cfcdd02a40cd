// The small text files a release carries beside its build.
namespace Publicar;

/// <summary>
/// The Unix launchers are joined as Inicio, a platform's own step, then Arranque. A raw string
/// drops the line break before its closing quotes, so the blank line ending each piece keeps the
/// next one from running on.
/// </summary>
static class Textos
{
    // Follows a link to itself, so a link on the PATH or the desktop starts the same install.
    const string Inicio = """
        #!/bin/sh
        # Starts the installed version of Color Vorpa; the game repoints "actual" when it updates itself.
        self=$(readlink -f "$0" 2>/dev/null || echo "$0")
        dir=$(cd "$(dirname "$self")" && pwd)

        """;

    /// <summary>
    /// Comes last because it needs $dir from Inicio and exec never returns. With "1.4" as the first
    /// line of "actual" it runs $dir/1.4/ColorVorpa; "$@" keeps arguments containing spaces whole.
    /// </summary>
    const string Arranque = """
        exec "$dir/$(head -n 1 "$dir/actual")/ColorVorpa" "$@"

        """;

    public const string LanzadorMac = Inicio + """
        # Finder may start a bundle with a process serial number of its own, which is no option of the game.
        case "${1:-}" in -psn_*) shift ;; esac

        """ + Arranque;

    /// <summary>
    /// The install folder is known only on the player's machine, so sed puts its absolute path into
    /// the Exec and Icon lines. Running it again after moving the folder overwrites the old entry;
    /// exit 0 keeps the game from starting.
    /// </summary>
    public const string LanzadorLinux = Inicio + """
        # --escritorio: adds Color Vorpa to the applications menu, pointing at this folder.
        if [ "${1:-}" = "--escritorio" ]; then
          apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
          mkdir -p "$apps"
          sed -e "s|^Exec=.*|Exec=\"$dir/colorvorpa\"|" -e "s|^Icon=.*|Icon=$dir/colorvorpa.png|" \
            "$dir/colorvorpa.desktop" > "$apps/colorvorpa.desktop"
          echo "Color Vorpa está en el menú de aplicaciones ($apps/colorvorpa.desktop)"
          exit 0
        fi

        """ + Arranque;

    /// <summary>
    /// %~dp0 already ends in a backslash, and set /p reads just the first line of "actual". The
    /// empty "" is the window title: without it, start would take the quoted path as the title.
    /// </summary>
    public const string LanzadorWindows = """
        @echo off
        rem Starts the installed version of Color Vorpa; the game repoints "actual" when it updates itself.
        set /p v=<"%~dp0actual"
        start "" "%~dp0%v%\ColorVorpa.exe" %*

        """;

    /// <summary>The macOS bundle's description: name, identifier, version, the launcher it starts and its icon.</summary>
    public static string InfoPlist(string version, int codigo, string id, string ejecutable) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key>
          <string>Color Vorpa</string>
          <key>CFBundleDisplayName</key>
          <string>Color Vorpa</string>
          <key>CFBundleIdentifier</key>
          <string>{id}</string>
          <key>CFBundleShortVersionString</key>
          <string>{System.Security.SecurityElement.Escape(version)}</string>
          <key>CFBundleVersion</key>
          <string>{codigo}</string>
          <key>CFBundlePackageType</key>
          <string>APPL</string>
          <key>CFBundleExecutable</key>
          <string>{ejecutable}</string>
          <key>CFBundleIconFile</key>
          <string>ColorVorpa</string>
          <key>LSApplicationCategoryType</key>
          <string>public.app-category.card-games</string>
          <key>LSMinimumSystemVersion</key>
          <string>12.0</string>
          <key>NSHighResolutionCapable</key>
          <true/>
        </dict>
        </plist>

        """;

    /// <summary>
    /// Plain names suffice here because --escritorio in LanzadorLinux replaces whole lines
    /// beginning with Exec= and Icon=. The type is qualified because this property's own name hides
    /// it.
    /// </summary>
    public static string Escritorio => ColorVorpa.Escritorio.Entrada("colorvorpa", "colorvorpa");
}
