using System.Globalization;

namespace Crumbtart.Desktop.Launch;

/// <summary>What the process has held in memory, as the system counts it.</summary>
public static class ProcessMemory
{
    /// <summary>The most memory the process has had resident so far (VmHWM of /proc/self/status), in KiB; null where there is no /proc.</summary>
    public static long? PeakResidentKiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var value = line.AsSpan(6).Trim();
                if (value.EndsWith("kB", StringComparison.Ordinal)) value = value[..^2].TrimEnd();
                return long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib) ? kib : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
