using System.Runtime.InteropServices;

namespace Crumbtart.Platform.Services;

/// <summary>
/// The file handling the game's caches share: entries written whole or not at all (temp file, then
/// rename), recency kept in the write time, least recently used entries trimmed away, a quick checksum
/// for damaged entries. Every I/O failure is swallowed: a cache only ever makes things faster.
/// </summary>
public static class CacheFiles
{
    /// <summary>
    /// A cache entry's key (64 hex digits, 32 bytes) of what it is made from (<paramref name="head"/>, then
    /// <paramref name="body"/>): two 128-bit XxHashes with different seeds. For a cache this tells inputs
    /// apart as well as a cryptographic hash (nobody is attacking it), costs a fraction, and needs no crypto
    /// library at start.
    /// </summary>
    public static string HashKey(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        Span<byte> key = stackalloc byte[32];
        var first = new System.IO.Hashing.XxHash128(0);
        first.Append(head);
        first.Append(body);
        first.GetCurrentHash(key[..16]);
        var second = new System.IO.Hashing.XxHash128(0x6372756D62746172); // "crumbtar"
        second.Append(head);
        second.Append(body);
        second.GetCurrentHash(key[16..]);
        return Convert.ToHexStringLower(key);
    }

    /// <summary>Writes header and payload to a temp file beside <paramref name="path"/> and renames it into place; false when the disk refused.</summary>
    public static bool WriteAtomically(string path, ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                file.Write(header);
                file.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The bytes of an entry, or null when it is missing or can't be read (a miss).</summary>
    public static byte[]? TryReadAll(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Marks an entry as just used (its write time orders <see cref="Trim"/>).</summary>
    public static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes the least recently used entries (and temp files older than an hour) until at most <paramref name="maxBytes"/> remain; returns how many were deleted.</summary>
    public static int Trim(string root, string extension, long maxBytes)
    {
        int deleted = 0;
        try
        {
            if (!Directory.Exists(root)) return 0;
            var dir = new DirectoryInfo(root);
            foreach (var stale in dir.EnumerateFiles("*.tmp").Where(f => f.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)))
            {
                try { stale.Delete(); deleted++; } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            var entries = dir.EnumerateFiles("*" + extension).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            foreach (var f in entries)
            {
                total += f.Length;
                if (total <= maxBytes) continue;
                try { f.Delete(); deleted++; } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return deleted;
    }

    /// <summary>A fast 64-bit hash of the bytes (a check for damage, not for security).</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong Prime1 = 0x9E3779B185EBCA87UL, Prime2 = 0xC2B2AE3D27D4EB4FUL;
        ulong h = 0x27D4EB2F165667C5UL ^ (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var w in words)
            h = ulong.RotateLeft(h ^ (w * Prime2), 31) * Prime1;
        for (int i = words.Length * 8; i < data.Length; i++)
            h = ulong.RotateLeft(h ^ (data[i] * Prime2), 11) * Prime1;
        h ^= h >> 33;
        h *= Prime2;
        h ^= h >> 29;
        return h;
    }
}
