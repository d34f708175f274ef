using System.Buffers.Binary;
using System.Security;

namespace Cubeburst.Tools.Release;

/// <summary>
/// The files that make a published folder a macOS application: Info.plist and the icon. The program and its content
/// go into Contents/MacOS together, so the program finds content/ beside itself as it does on the other systems.
/// </summary>
public static class MacBundle
{
    public const string Name = "Cubeburst.app";
    public const string Identifier = "games.cubeburst.Cubeburst";

    public static string InfoPlist(string version, string executable)
    {
        string v = SecurityElement.Escape(version);
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleName</key><string>Cubeburst</string>
              <key>CFBundleDisplayName</key><string>Cubeburst</string>
              <key>CFBundleIdentifier</key><string>{Identifier}</string>
              <key>CFBundleExecutable</key><string>{SecurityElement.Escape(executable)}</string>
              <key>CFBundleIconFile</key><string>cubeburst</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{v}</string>
              <key>CFBundleVersion</key><string>{v}</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
              <key>LSMinimumSystemVersion</key><string>14.0</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """;
    }

    /// <summary>An .icns holding the PNG as its 256x256 image (the 'ic08' kind takes PNG data as it is).</summary>
    public static byte[] Icns(byte[] png256)
    {
        if (png256.Length < 24 || BinaryPrimitives.ReadUInt32BigEndian(png256.AsSpan(16)) != 256 || BinaryPrimitives.ReadUInt32BigEndian(png256.AsSpan(20)) != 256)
            throw new InvalidDataException("the icon must be a 256x256 PNG");
        var icns = new byte[8 + 8 + png256.Length];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(4), (uint)icns.Length);
        "ic08"u8.CopyTo(icns.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(12), (uint)(8 + png256.Length));
        png256.CopyTo(icns.AsSpan(16));
        return icns;
    }
}
