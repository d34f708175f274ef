/*
 * Checks the release tools by using what they make: archives are written from a small folder and
 * read back, the macOS icon is taken apart byte by byte, and the Linux install script is run by a
 * real shell. ReadTar and ReadZip turn both archive formats into the same dictionary of entry name
 * to mode and text, so one test covers both. Everything the tests write goes under one temporary
 * folder, which Dispose removes.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Cubeburst.Tools.Release;

namespace Cubeburst.Tests.Tools.Release;

public sealed class ReleaseArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each InlineData row has a folder of its
    /// own and fixed names such as pub cannot clash.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("cubeburst-release-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A published folder in small: the program, a native library, a script and content.</summary>
    string Published()
    {
        var folder = Path.Combine(dir, "pub");
        Directory.CreateDirectory(Path.Combine(folder, "content", "scenes"));
        File.WriteAllText(Path.Combine(folder, "cubeburst"), "program");
        File.WriteAllText(Path.Combine(folder, "libraylib.so"), "library");
        File.WriteAllText(Path.Combine(folder, "Jitter2.dll"), "assembly");
        File.WriteAllText(Path.Combine(folder, "content", "scenes", "Entry.json"), "{}");
        // a folder named like a script is content, not something to run
        File.WriteAllText(Path.Combine(folder, "content", "scenes", "run.sh"), "data");
        return folder;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnpackedArchivesKeepTheProgramRunnableAndTheContentPlain(bool tar)
    {
        var entries = ArchiveEntry.FromFolder(Published(), "cubeburst-1.2.3-x/", "cubeburst");
        var archive = Path.Combine(dir, tar ? "a.tar.gz" : "a.zip");
        if (tar) Archive.WriteTarGz(archive, entries); else Archive.WriteZip(archive, entries);

        var read = tar ? ReadTar(archive) : ReadZip(archive);
        const UnixFileMode x = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        Assert.Equal(x, read["cubeburst-1.2.3-x/cubeburst"].Mode & x);
        Assert.Equal(x, read["cubeburst-1.2.3-x/libraylib.so"].Mode & x);
        Assert.Equal((UnixFileMode)0, read["cubeburst-1.2.3-x/Jitter2.dll"].Mode & x);
        Assert.Equal((UnixFileMode)0, read["cubeburst-1.2.3-x/content/scenes/run.sh"].Mode & x);
        Assert.Equal("{}", read["cubeburst-1.2.3-x/content/scenes/Entry.json"].Text);
        // every folder comes before what it holds, so an unpacker makes it with a mode of our choosing
        Assert.True(read.ContainsKey("cubeburst-1.2.3-x/content/scenes/"));
        Assert.All(read.Values, e => Assert.True(e.Mode.HasFlag(UnixFileMode.UserRead), e.Name));
    }

    sealed record Read(string Name, UnixFileMode Mode, string Text);

    static Dictionary<string, Read> ReadTar(string path)
    {
        var all = new Dictionary<string, Read>();
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        // The gzip stream cannot seek, so an entry's data has to be read before the next
        // GetNextEntry call moves past it. A folder entry has no data stream and gets an empty
        // text.
        while (tar.GetNextEntry() is { } e)
            all[e.Name] = new Read(e.Name, e.Mode, e.DataStream == null ? "" : new StreamReader(e.DataStream).ReadToEnd());
        return all;
    }

    static Dictionary<string, Read> ReadZip(string path)
    {
        var all = new Dictionary<string, Read>();
        using var zip = ZipFile.OpenRead(path);
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            // The upper 16 bits hold the Unix mode; the mask drops the file type and the sign bits
            // the shift drags in. A plain file of mode 0755 is stored as octal 100755, hex 81ED,
            // and comes out as hex 1ED, which is 0755.
            all[e.FullName] = new Read(e.FullName, (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF), new StreamReader(s).ReadToEnd());
        }
        return all;
    }

    [Fact]
    public void TheMacIconHoldsThePngAsIts256Image()
    {
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "icon.png"));
        var icns = MacBundle.Icns(png);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length at byte 4 counts the whole file, big-endian. The image's type follows at 8,
        // and its PNG, byte for byte, at 16.
        Assert.Equal((uint)icns.Length, BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        Assert.Equal("ic08"u8.ToArray(), icns[8..12]);
        Assert.Equal(png, icns[16..]);
        // a smaller picture would be stretched blurry in the Dock: refused
        var small = (byte[])png.Clone();
        // A PNG's width sits at byte 16, after 8 bytes of signature, 4 of chunk length and the 4
        // letters IHDR.
        BinaryPrimitives.WriteUInt32BigEndian(small.AsSpan(16), 128);
        Assert.Throws<InvalidDataException>(() => MacBundle.Icns(small));
    }

    [Fact]
    public void TheDesktopEntryInstallerQuotesAFolderWithSpacesAndDollars()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(dir, "my games $HOME \"x\"");
        Directory.CreateDirectory(Path.Combine(folder, "content"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "icon.png"), Path.Combine(folder, "content", "icon.png"));
        File.WriteAllText(Path.Combine(folder, LinuxDesktopEntry.FileName), LinuxDesktopEntry.Entry("1.2.3"));
        File.WriteAllText(Path.Combine(folder, LinuxDesktopEntry.InstallScript), LinuxDesktopEntry.Script);
        var home = Path.Combine(dir, "home");
        var start = new ProcessStartInfo("sh", [Path.Combine(folder, LinuxDesktopEntry.InstallScript)]) { RedirectStandardOutput = true };
        // Sends the installed files into the test folder instead of the data folder of whoever
        // runs the tests.
        start.Environment["XDG_DATA_HOME"] = home;
        using (var p = Process.Start(start)!)
        {
            // Read to the end before waiting: a script that filled the pipe would block, and
            // WaitForExit would never return.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        var lines = File.ReadAllLines(Path.Combine(home, "applications", LinuxDesktopEntry.FileName));
        // the entry's string escapes double the backslash that quoting put before " and $
        var expected = "Exec=\"" + (folder + "/cubeburst").Replace("\"", "\\\\\"").Replace("$", "\\\\$") + "\"";
        // Contains compares whole lines, so the Exec line must match exactly. The folder's $HOME
        // "x" has to appear in the file as \\$HOME \\"x\\", with two backslashes before each
        // special character.
        Assert.Contains(expected, lines);
        Assert.Contains("Icon=cubeburst", lines);
        Assert.True(File.Exists(Path.Combine(home, "icons", "hicolor", "256x256", "apps", "cubeburst.png")));
    }
}
