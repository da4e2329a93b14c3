/*
 * Renders one SVG at a range of sizes and writes the results as loose PNG files, a Windows .ico
 * and a macOS .icns. All three steps get their images from Png, which keeps each encoded size, so
 * later steps mostly reuse what the first one rendered. Both containers are assembled in memory
 * and written out whole.
 */
using System.Buffers.Binary;
using Crumbtart.Desktop.Art;
using SkiaSharp;

// pack-tool icons <icon.svg> <out-dir>
//   writes hicolor/<n>x<n>/apps/crumbtart.png for the sizes desktop environments look for,
//   crumbtart.ico (Windows, PNG entries) and crumbtart.icns (macOS, PNG entries)
if (args.Length != 3 || args[0] != "icons")
{
    Console.Error.WriteLine("usage: PackTool icons <icon.svg> <out-dir>");
    return 2;
}
var svg = File.ReadAllText(args[1]);
var outDir = args[2];
Directory.CreateDirectory(outDir);

var png = new Dictionary<int, byte[]>();
// Returns the same array for a repeated size, so the lengths written in the .ico directory match
// the bytes appended later.
byte[] Png(int size)
{
    if (png.TryGetValue(size, out var cached)) return cached;
    var image = SvgRasterizer.Rasterize(svg, size, size, args[1], "icon");
    var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var bitmap = new SKBitmap(info);
    // The copy is unchecked on the native side: the raster must be tightly packed premultiplied
    // RGBA, size * size * 4 bytes, to match the bitmap.
    System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    return png[size] = data.ToArray();
}

foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
{
    var dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "crumbtart.png"), Png(size));
}

// .ico: a directory of PNG images (Windows Vista and later read PNG entries)
var icoSizes = new[] { 16, 24, 32, 48, 64, 128, 256 };
using (var ico = new MemoryStream())
{
    var w = new BinaryWriter(ico);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)icoSizes.Length);
    // Image data starts after the 6-byte header and one 16-byte entry per size: 6 + 16 * 7 = 118.
    var offset = 6 + 16 * icoSizes.Length;
    foreach (var s in icoSizes)
    {
        // Width and height are single bytes, in which 256 does not fit; the format reads 0 as 256.
        w.Write((byte)(s >= 256 ? 0 : s));
        w.Write((byte)(s >= 256 ? 0 : s));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(Png(s).Length);
        w.Write(offset);
        offset += Png(s).Length;
    }
    // Must follow the order of the entries, because their offsets were summed in that order.
    foreach (var s in icoSizes) w.Write(Png(s));
    File.WriteAllBytes(Path.Combine(outDir, "crumbtart.ico"), ico.ToArray());
}

// .icns: big-endian chunks of PNG data, one per size type
var icnsTypes = new (string Type, int Size)[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
using (var icns = new MemoryStream())
{
    // Reserves the file header, which is filled in at the end once the total length is known.
    var header = new byte[8];
    icns.Write(header);
    foreach (var (type, size) in icnsTypes)
    {
        var body = Png(size);
        var chunk = new byte[8];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 0);
        // A chunk's length counts its own 8-byte header, so a 1000-byte PNG is recorded as 1008.
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), body.Length + 8);
        icns.Write(chunk);
        icns.Write(body);
    }
    var all = icns.ToArray();
    System.Text.Encoding.ASCII.GetBytes("icns").CopyTo(all, 0);
    BinaryPrimitives.WriteInt32BigEndian(all.AsSpan(4), all.Length);
    File.WriteAllBytes(Path.Combine(outDir, "crumbtart.icns"), all);
}
Console.WriteLine($"icons: {outDir}");
return 0;
