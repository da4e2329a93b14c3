using System.Runtime.InteropServices;
using System.Text;

namespace Crumbtart.Platform.Services;

/// <summary>A file that is not read: not a regular file, too large, or failing to read. The message says which.</summary>
public sealed class UnreadableFileException : IOException
{
    public UnreadableFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads small text files (settings, window placement, content) without trusting what sits at the path:
/// anything but a regular file (a pipe, a device such as /dev/zero, a socket, also behind a symbolic link)
/// is refused before it is opened, so a read never hangs, and a file larger than the bound is refused
/// without being read whole.
/// </summary>
public static class SafeFile
{
    public const long SettingsLimit = 1 << 20;

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/> bytes (UTF-8).</summary>
    public static string ReadText(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind != FileKind.Regular) throw new UnreadableFileException($"{path} is {Describe(kind)}, not a regular file");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
            if (fs.CanSeek && fs.Length > maxBytes) throw new UnreadableFileException($"{path} is {fs.Length:N0} bytes, more than the {maxBytes:N0} it may have");
            var buffer = new byte[Math.Min(maxBytes + 1, fs.CanSeek ? fs.Length + 1 : maxBytes + 1)];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = fs.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read > maxBytes) throw new UnreadableFileException($"{path} is more than the {maxBytes:N0} bytes it may have");
            return new UTF8Encoding(false, true).GetString(buffer, 0, read).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException ex)
        {
            throw new UnreadableFileException($"{path} is not UTF-8 text", ex);
        }
    }

    public enum FileKind { Missing, Regular, Directory, Other }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Directory => "a folder",
        _ => "a pipe, a device or a socket",
    };

    /// <summary>What sits at the path, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && LinuxMode(path) is { } mode)
            return (mode & 0xF000) == 0x8000 ? FileKind.Regular : FileKind.Other;
        return FileKind.Regular;
    }

    // statx(2) has the same layout on every Linux architecture; the file type is in the top bits of stx_mode
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool _noStatx;

    private static int? LinuxMode(string path)
    {
        if (_noStatx) return null;
        try
        {
            var buffer = new byte[256];
            const int atFdCwd = -100;
            const uint statxType = 1;
            if (Statx(atFdCwd, path, 0, statxType, buffer) != 0) return null;
            return BitConverter.ToUInt16(buffer, 28);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return null;
        }
    }

    /// <summary>Moves a file that could not be read out of the way (renaming keeps even a pipe or a huge file as it is).</summary>
    public static string? KeepAside(string path, string suffix = ".corrupt")
    {
        var keep = path + suffix;
        try
        {
            if (File.Exists(keep) || Directory.Exists(keep)) File.Delete(keep);
            File.Move(path, keep);
            return keep;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
