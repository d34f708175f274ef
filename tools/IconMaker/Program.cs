using System.Buffers.Binary;
using System.IO.Compression;

namespace Cubeburst.Tools.IconMaker;

/// <summary>
/// Draws the game's icon, content/icon.png (256x256 RGBA): a cube bursting into little cubes on a dark tile. The
/// window shows it in its title bar and task bar; the release archives make it the Linux desktop entry's icon and
/// the macOS bundle's. dotnet run --project tools/IconMaker [-- OUT.png]
/// </summary>
static class Program
{
    const int Size = 256;
    const int Samples = 4; // a pixel a side, for smooth edges

    static readonly (int r, int g, int b) Back = (28, 32, 58), Rim = (64, 72, 120);

    static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : Path.Combine(CheckoutRoot() ?? ".", "content", "icon.png");
        var png = Png(Draw());
        File.WriteAllBytes(output, png);
        Console.WriteLine($"wrote {Path.GetFullPath(output)} {png.Length} bytes");
        return 0;
    }

    static (int, int, int) Shade((int r, int g, int b) c, double f) =>
        (Channel(c.r * f), Channel(c.g * f), Channel(c.b * f));

    static int Channel(double v) => Math.Clamp((int)Math.Round(v, MidpointRounding.ToEven), 0, 255);

    /// <summary>The three visible faces of an isometric cube centred at (cx, cy), edge s in pixels, lit from the top left.</summary>
    static IEnumerable<((double x, double y)[] poly, (int, int, int) color)> Cube(double cx, double cy, double s, (int, int, int) color)
    {
        double h = s * Math.Sqrt(3) / 2;
        (double, double) top = (cx, cy - s), upL = (cx - h, cy - s / 2), upR = (cx + h, cy - s / 2), mid = (cx, cy);
        (double, double) loL = (cx - h, cy + s / 2), loR = (cx + h, cy + s / 2), bottom = (cx, cy + s);
        yield return (new[] { top, upR, mid, upL }, Shade(color, 1.15));
        yield return (new[] { upL, mid, bottom, loL }, Shade(color, 0.85));
        yield return (new[] { mid, upR, loR, bottom }, Shade(color, 0.6));
    }

    /// <summary>Inside the tile: a square inset by <paramref name="margin"/> with corners of <paramref name="radius"/>.</summary>
    static bool RoundedSquare(double x, double y, double margin, double radius)
    {
        double lo = margin + radius, hi = Size - margin - radius;
        double dx = Math.Max(Math.Max(lo - x, 0), x - hi), dy = Math.Max(Math.Max(lo - y, 0), y - hi);
        return dx * dx + dy * dy <= radius * radius;
    }

    static bool Inside((double x, double y)[] poly, double x, double y)
    {
        bool hit = false;
        for (int i = 0; i < poly.Length; i++)
        {
            var (x1, y1) = poly[i];
            var (x2, y2) = poly[(i + 1) % poly.Length];
            if ((y1 > y) != (y2 > y) && x < x1 + (y - y1) * (x2 - x1) / (y2 - y1)) hit = !hit;
        }
        return hit;
    }

    /// <summary>Rows of RGBA pixels, each sample the colour of the last shape over it, averaged over the samples inside the tile.</summary>
    static byte[] Draw()
    {
        var shapes = Cube(108, 150, 62, (236, 118, 52)).ToList();
        // the burst: little cubes flying off to the top right, smaller the further they went
        foreach (var (cx, cy, s, c) in new (double, double, double, (int, int, int))[]
        {
            (178, 86, 22, (250, 200, 60)), (206, 128, 16, (90, 200, 120)), (160, 52, 14, (80, 170, 240)),
            (214, 64, 11, (240, 90, 130)), (196, 178, 12, (250, 200, 60)), (136, 40, 9, (90, 200, 120)),
        })
            shapes.AddRange(Cube(cx, cy, s, c));
        var boxes = shapes.Select(sh => (x0: sh.poly.Min(p => p.x), x1: sh.poly.Max(p => p.x), y0: sh.poly.Min(p => p.y), y1: sh.poly.Max(p => p.y))).ToList();

        var pixels = new byte[Size * Size * 4];
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        double x = px + (sx + 0.5) / Samples, y = py + (sy + 0.5) / Samples;
                        if (!RoundedSquare(x, y, 8, 40)) continue;
                        var color = RoundedSquare(x, y, 14, 34) ? Back : Rim;
                        for (int k = 0; k < shapes.Count; k++)
                        {
                            var (x0, x1, y0, y1) = boxes[k];
                            if (x0 <= x && x <= x1 && y0 <= y && y <= y1 && Inside(shapes[k].poly, x, y)) color = shapes[k].color;
                        }
                        r += color.r; g += color.g; b += color.b; a += 255;
                    }
                if (a == 0) continue;
                double scale = 255.0 / a;
                int at = (py * Size + px) * 4;
                pixels[at] = (byte)Channel(r * scale);
                pixels[at + 1] = (byte)Channel(g * scale);
                pixels[at + 2] = (byte)Channel(b * scale);
                pixels[at + 3] = (byte)Channel(a / (double)(Samples * Samples));
            }
        return pixels;
    }

    static byte[] Png(byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < Size; y++)
        {
            raw.WriteByte(0); // no filter
            raw.Write(rgba, y * Size * 4, Size * 4);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream png, string kind, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)kind[i];
        data.CopyTo(body, 4);
        png.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body));
        png.Write(word);
    }

    /// <summary>The chunk check of the PNG format (CRC-32, reflected, polynomial 0xEDB88320).</summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    static string? CheckoutRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cubeburst.slnx"))) return dir.FullName;
        return null;
    }
}
