using Raylib_cs;
using Cubeburst.Desktop.Data;

namespace Cubeburst.Desktop.Window;

/// <summary>The window's frame as a PNG file.</summary>
public static class Screenshot
{
    static int cleanupFrames;

    /// <summary>
    /// Reads back what has been drawn this frame (call before EndDrawing) and writes it as a PNG; on failure
    /// <paramref name="problem"/> says why.
    /// </summary>
    public static bool Save(string path, RotatingLogFile log, out string problem)
    {
        Rlgl.DrawRenderBatchActive();
        problem = "";
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(full)) problem = "it is a folder";
            else if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) problem = "the file name must end in .png";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { problem = e.Message; }
        if (problem.Length == 0)
        {
            var image = Raylib.LoadImageFromScreen();
            if (!Raylib.ExportImage(image, full)) problem = "the file could not be written";
            Raylib.UnloadImage(image);
        }
        log.WriteUrgent(problem.Length == 0 ? "screenshot written: " + full : $"ERROR: cannot write the screenshot {full}: {problem}");
        return problem.Length == 0;
    }

    /// <summary>F12 was pressed: raylib writes a capture of its own into the working folder around this frame.</summary>
    public static void ExpectRaylibsOwn() => cleanupFrames = 3;

    /// <summary>
    /// Ours goes to the data folder, so raylib's copy ("screenshotNNN.png" in the working folder, just written)
    /// is removed in the frames after the key.
    /// </summary>
    public static void RemoveRaylibsOwn()
    {
        if (cleanupFrames == 0) return;
        cleanupFrames--;
        try
        {
            foreach (var f in Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot???.png"))
                if (DateTime.Now - File.GetLastWriteTime(f) < TimeSpan.FromSeconds(3)) File.Delete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
