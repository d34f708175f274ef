/*
 * Drives a release from the command line: Main checks the arguments, reads the version, then
 * publishes, checks and packs one target at a time. Run starts the publish as a child process,
 * Missing inspects its output, and Pack picks the archive layout from the target's Packing. The
 * first publish that fails or lacks a file ends the run, leaving archives already written in
 * place. Exit codes are 0 for success, 1 for a failed publish or check and 2 for bad arguments;
 * other failures surface as exceptions.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace Cubeburst.Tools.Release;

/// <summary>
/// Writes the archives a player downloads into artifacts/release: dotnet run --project tools/Release [-- --rid RID ...].
/// Each system is published self-contained from src/Desktop into artifacts/publish/RID, checked for the program, raylib's
/// native library and the content, and packed; the version is the one src/Desktop's project file gives.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        // Left empty, this selects every target.
        var wanted = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the value along with the flag; a trailing --rid with no value falls through to
            // the usage error.
            if (args[i] == "--rid" && i + 1 < args.Length) wanted.Add(args[++i]);
            else
            {
                Console.Error.WriteLine($"release: unknown argument '{args[i]}'");
                Console.Error.WriteLine("usage: dotnet run --project tools/Release [-- --rid RID ...]   RID: " + string.Join(", ", Target.All.Select(t => t.Rid)));
                return 2;
            }
        }
        // Checked before any publishing, so a mistyped RID costs no build time.
        var unknown = wanted.Where(r => Target.All.All(t => t.Rid != r)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"release: no target '{unknown[0]}'; the targets are " + string.Join(", ", Target.All.Select(t => t.Rid)));
            return 2;
        }

        string root = RepoRoot();
        string project = Path.Combine(root, "src", "Desktop", "Cubeburst.Desktop.csproj");
        string version = Version(project);
        string release = Path.Combine(root, "artifacts", "release");
        Directory.CreateDirectory(release);
        // Walks Target.All rather than the arguments, so a RID given twice is built once and the
        // order is fixed.
        foreach (var target in Target.All.Where(t => wanted.Count == 0 || wanted.Contains(t.Rid)))
        {
            var watch = Stopwatch.StartNew();
            string folder = Path.Combine(root, "artifacts", "publish", target.Rid);
            // FromFolder packs every file it finds, so leftovers from an earlier run would end up
            // in the archive.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            int code = Run("dotnet", ["publish", project, "-c", "Release", "-r", target.Rid, "-o", folder, "--nologo", "-v", "quiet"]);
            if (code != 0)
            {
                Console.Error.WriteLine($"release: publishing {target.Rid} failed (exit {code})");
                return 1;
            }
            // Must come before Pack, which reads content/icon.png for the macOS bundle.
            var missing = Missing(folder, target);
            if (missing != null)
            {
                Console.Error.WriteLine($"release: the {target.Rid} publish in {folder} has no {missing}");
                return 1;
            }
            string archive = Path.Combine(release, target.ArchiveName(version));
            Pack(target, version, folder, archive);
            Console.WriteLine($"wrote {Path.GetRelativePath(root, archive)} ({new FileInfo(archive).Length / 1e6:F1} MB, {watch.Elapsed.TotalSeconds:F0} s)");
        }
        return 0;
    }

    static void Pack(Target target, string version, string folder, string archive)
    {
        // Ends in '/' because FromFolder joins prefix and path as they are:
        // cubeburst-1.2.0-linux-x64/cubeburst, for example.
        string top = $"cubeburst-{version}-{target.Rid}/";
        switch (target.Packing)
        {
            case Packing.TarGz:
                // Both files must be in the folder before FromFolder lists it, or the archive
                // would lack them.
                File.WriteAllText(Path.Combine(folder, LinuxDesktopEntry.FileName), LinuxDesktopEntry.Entry(version));
                File.WriteAllText(Path.Combine(folder, LinuxDesktopEntry.InstallScript), LinuxDesktopEntry.Script);
                Archive.WriteTarGz(archive, ArchiveEntry.FromFolder(folder, top, target.ProgramName));
                break;
            case Packing.Zip:
                Archive.WriteZip(archive, ArchiveEntry.FromFolder(folder, top, target.ProgramName));
                break;
            case Packing.MacApp:
                // A sibling such as osx-arm64-bundle, kept outside the published folder so that
                // FromFolder doesn't also pack these files under Contents/MacOS.
                string extra = folder + "-bundle";
                if (Directory.Exists(extra)) Directory.Delete(extra, recursive: true);
                Directory.CreateDirectory(extra);
                string plist = Path.Combine(extra, "Info.plist"), icns = Path.Combine(extra, "cubeburst.icns");
                File.WriteAllText(plist, MacBundle.InfoPlist(version, target.ProgramName));
                File.WriteAllBytes(icns, MacBundle.Icns(File.ReadAllBytes(Path.Combine(folder, "content", "icon.png"))));
                var entries = ArchiveEntry.FromFolder(folder, MacBundle.Name + "/Contents/MacOS/", target.ProgramName);
                entries.Add(new ArchiveEntry(MacBundle.Name + "/Contents/Info.plist", plist, ArchiveEntry.Plain));
                entries.Add(new ArchiveEntry(MacBundle.Name + "/Contents/Resources/cubeburst.icns", icns, ArchiveEntry.Plain));
                // The two added entries sit at the end until this sort restores ordinal order:
                // Info.plist, then MacOS/, then Resources/.
                entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
                Archive.WriteZip(archive, entries);
                break;
        }
    }

    /// <summary>What a published folder lacks that a player needs, or null.</summary>
    static string? Missing(string folder, Target target)
    {
        // A RID that starts with neither win nor osx is taken to use the .so name.
        string native = target.Rid.StartsWith("win", StringComparison.Ordinal) ? "raylib.dll"
            : target.Rid.StartsWith("osx", StringComparison.Ordinal) ? "libraylib.dylib" : "libraylib.so";
        // Gives the first absent path, relative to the folder; if the folder itself doesn't exist,
        // that is the program's name.
        foreach (var file in new[] { target.ProgramName, native, Path.Combine("content", "scenes", "Entry.json"), Path.Combine("content", "icon.png") })
            if (!File.Exists(Path.Combine(folder, file))) return file;
        return null;
    }

    static string Version(string project)
    {
        // Reads the first Version element in the project file's own XML without evaluating the
        // project, so a value set by an import isn't seen. A blank one counts as missing.
        var v = XDocument.Load(project).Descendants("Version").FirstOrDefault()?.Value.Trim();
        if (string.IsNullOrEmpty(v)) throw new InvalidDataException(project + " has no <Version>");
        return v;
    }

    static int Run(string file, string[] args)
    {
        // dotnet run tells its child which dotnet started it; use that one rather than whatever PATH finds
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Arguments go as separate items, so paths with spaces need no quoting. Output isn't
        // redirected: the child writes to this console, and waiting can't stall on a full pipe.
        var start = new ProcessStartInfo(file == "dotnet" && !string.IsNullOrEmpty(dotnet) ? dotnet : file, args) { UseShellExecute = false };
        using var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + file);
        p.WaitForExit();
        return p.ExitCode;
    }

    static string RepoRoot()
    {
        // Climbs from the working directory, not from the tool's own location; above the drive's
        // root Parent is null and the loop ends.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cubeburst.slnx"))) return d.FullName;
        throw new InvalidOperationException("run inside the repository");
    }
}
