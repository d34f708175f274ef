/*
 * Holds the two texts that Pack writes into the published folder before making the Linux archive.
 * The entry ships with a bare Exec line, and the script, run by the player, copies it line by line
 * and replaces that line with the quoted absolute path. The script spells the entry's file name
 * out itself, so FileName and the script must change together.
 */
namespace Cubeburst.Tools.Release;

/// <summary>
/// The Linux archive's desktop entry and the script that puts it in the user's applications menu with this folder's
/// absolute paths (a desktop entry cannot name a program relative to itself).
/// </summary>
public static class LinuxDesktopEntry
{
    public const string FileName = "cubeburst.desktop";
    public const string InstallScript = "install-desktop-entry.sh";

    /// <summary>
    /// The blank last line ends the text with a newline; without it the script's read loop would
    /// drop the final line.
    /// </summary>
    public static string Entry(string version) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.0
        Name=Cubeburst
        GenericName=Arcade shooter
        Comment=Burst voxel enemies into cubes, checkpoint by checkpoint (version {version})
        Exec=cubeburst
        Icon=cubeburst
        Terminal=false
        Categories=Game;ArcadeGame;
        StartupWMClass=Cubeburst

        """;

    /// <summary>
    /// Not interpolated, so the shell's $ and braces stay literal. The sed step doubles backslashes
    /// first, or it would escape the ones it adds itself: /a$b becomes /a\\$b.
    /// </summary>
    public const string Script = """
        #!/bin/sh
        # Adds Cubeburst to your applications menu, pointing at this folder; run it again after moving the folder.
        # Remove it with: rm ~/.local/share/applications/cubeburst.desktop ~/.local/share/icons/hicolor/256x256/apps/cubeburst.png
        set -e
        here=$(cd "$(dirname "$0")" && pwd)
        apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
        icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
        mkdir -p "$apps" "$icons"
        cp "$here/content/icon.png" "$icons/cubeburst.png"
        # a desktop entry quotes a path in double quotes, escaping \ " ` $ with a backslash, and that backslash again
        quoted=$(printf '%s' "$here/cubeburst" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g')
        while IFS= read -r line; do
          case "$line" in
            Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
            *) printf '%s\n' "$line" ;;
          esac
        done < "$here/cubeburst.desktop" > "$apps/cubeburst.desktop"
        chmod 755 "$apps/cubeburst.desktop"
        command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
        echo "added $apps/cubeburst.desktop"

        """;
}
