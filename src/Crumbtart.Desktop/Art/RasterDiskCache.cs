using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Crumbtart.Desktop.Art;

/// <summary>
/// Rasters kept between runs in the user's cache folder (<c>$XDG_CACHE_HOME/crumbtart/raster</c>, else
/// <c>~/.cache/crumbtart/raster</c>). An entry is keyed by a hash of the SVG file's bytes, the colour map
/// and the pixel size, so editing a file or a palette simply misses. Entry layout (little-endian):
/// <code>
///  0  "CTRB"            magic
///  4  u32 version       (1)
///  8  i32 width, 12 i32 height
/// 16  i32 payload length
/// 20  u64 checksum of the pixels
/// 28  32 bytes key     (repeats the file name's hash)
/// 60  payload          zlib-compressed premultiplied RGBA, rows top to bottom
/// </code>
/// A truncated, corrupt or mismatching entry is a miss and is rewritten. All I/O failures are swallowed:
/// the cache only ever makes things faster. Safe to use from several threads and processes.
/// </summary>
public sealed class RasterDiskCache
{
    private const uint Magic = 0x42525443; // "CTRB" read as little-endian u32
    private const uint Version = 1;
    private const int HeaderSize = 60;
    private const string Extension = ".rgbz";

    public RasterDiskCache(string? root = null)
    {
        Root = Path.GetFullPath(root ?? DefaultRoot);
    }

    /// <summary>The folder that holds the entries.</summary>
    public string Root { get; }

    /// <summary>Size the cache is trimmed to by <see cref="Trim()"/>.</summary>
    public long MaxBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary><c>$XDG_CACHE_HOME/crumbtart/raster</c>, or <c>~/.cache/crumbtart/raster</c>.</summary>
    public static string DefaultRoot
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "crumbtart", "raster");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            return Path.Combine(home, ".cache", "crumbtart", "raster");
        }
    }

    /// <summary>The key of a raster: a hash of the source bytes, the colour map and the pixel size (64 hex digits; see <see cref="Crumbtart.Platform.Services.CacheFiles.HashKey"/>).</summary>
    public static string Key(ReadOnlySpan<byte> sourceBytes, IReadOnlyDictionary<string, string>? colorMap, int width, int height)
    {
        var head = new StringBuilder($"crumbtart-raster/{Version}/rgba-premul/{width}x{height}/");
        if (colorMap != null)
            foreach (var (k, v) in colorMap.OrderBy(p => p.Key, StringComparer.Ordinal))
                head.Append(k.ToLowerInvariant()).Append('=').Append(v.ToLowerInvariant()).Append(';');
        head.Append('\n');
        return Crumbtart.Platform.Services.CacheFiles.HashKey(Encoding.UTF8.GetBytes(head.ToString()), sourceBytes);
    }

    public string PathFor(string key) => Path.Combine(Root, key + Extension);

    /// <summary>Reads an entry; false (a miss) when it is absent, corrupt or of another size.</summary>
    public bool TryRead(string key, int width, int height, out RasterImage image)
    {
        image = null!;
        var path = PathFor(key);
        if (Crumbtart.Platform.Services.CacheFiles.TryReadAll(path) is not { Length: >= HeaderSize } data) return false;
        var span = data.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != Version) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(span[8..]) != width) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(span[12..]) != height) return false;
        var payloadLength = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        if (payloadLength < 0 || payloadLength != data.Length - HeaderSize) return false;
        var checksum = BinaryPrimitives.ReadUInt64LittleEndian(span[20..]);
        if (!span.Slice(28, 32).SequenceEqual(Convert.FromHexString(key))) return false;

        var pixels = new byte[width * height * 4];
        try
        {
            using var z = new ZLibStream(new MemoryStream(data, HeaderSize, payloadLength), CompressionMode.Decompress);
            z.ReadExactly(pixels);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            return false;
        }
        if (Checksum(pixels) != checksum) return false;

        Crumbtart.Platform.Services.CacheFiles.Touch(path); // recency for Trim
        image = new RasterImage(width, height, pixels);
        return true;
    }

    /// <summary>Writes an entry atomically (temp file, then rename). Returns false when the disk refused.</summary>
    public bool Write(string key, RasterImage image)
    {
        var payload = new MemoryStream(image.Pixels.Length / 8 + 64);
        using (var z = new ZLibStream(payload, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(image.Pixels);

        var header = new byte[HeaderSize];
        var h = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(h, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], image.Height);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], (int)payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(h[20..], Checksum(image.Pixels));
        Convert.FromHexString(key).CopyTo(h[28..]);
        return Crumbtart.Platform.Services.CacheFiles.WriteAtomically(PathFor(key), header, payload.GetBuffer().AsSpan(0, (int)payload.Length));
    }

    /// <summary>Deletes the least recently used entries until the cache holds at most <see cref="MaxBytes"/>.</summary>
    public int Trim() => Trim(MaxBytes);

    /// <summary>Deletes the least recently used entries (and stale temp files) until at most <paramref name="maxBytes"/> remain; returns how many were deleted.</summary>
    public int Trim(long maxBytes) => Crumbtart.Platform.Services.CacheFiles.Trim(Root, Extension, maxBytes);

    // a fast 64-bit hash of the pixels (corruption check, not security)
    internal static ulong Checksum(ReadOnlySpan<byte> data) => Crumbtart.Platform.Services.CacheFiles.Checksum(data);
}
