using Raylib_cs;

namespace Cubeburst.Desktop.Window;

/// <summary>
/// The window's icon, content/icon.png, for the title bar and the task bar. A missing or unreadable icon is logged and
/// the window keeps the system's default (macOS takes the icon from the app bundle instead).
/// </summary>
public static class WindowIcon
{
    public const string FileName = "icon.png";

    public static void Apply(string contentDir, Action<string> log)
    {
        var file = Path.Combine(contentDir, FileName);
        if (!File.Exists(file))
        {
            log("window icon: no " + file + "; the window keeps the default icon");
            return;
        }
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0 || image.Height <= 0)
        {
            log("window icon: " + file + " is not a readable PNG; the window keeps the default icon");
            return;
        }
        // the window system takes 8-bit RGBA only
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
