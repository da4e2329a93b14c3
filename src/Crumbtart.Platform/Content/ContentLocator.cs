namespace Crumbtart.Platform.Content;

/// <summary>Finds the content folder and the user's folders.</summary>
public static class ContentLocator
{
    /// <summary>
    /// The content folder: next to the executable when it was copied there, otherwise the nearest
    /// "content" folder with a build list above the working or base directory (a source checkout).
    /// </summary>
    public static string Find(string? start = null)
    {
        foreach (var origin in new[] { start, AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            if (origin == null) continue;
            for (var dir = new DirectoryInfo(origin); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.yaml"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("could not find the game's content folder (content/build.yaml)");
    }
}

/// <summary>Where the game keeps the player's data: settings, the log and screenshots.</summary>
public static class DataPaths
{
    /// <summary>
    /// $XDG_DATA_HOME/crumbtart, ~/.local/share/crumbtart, or the platform's application-data folder. With no
    /// home folder to go by this is an error (rather than quietly the current folder).
    /// </summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "crumbtart");
        if (OperatingSystem.IsLinux())
        {
            // HOME itself: with it unset the runtime may guess a folder (or the current one) for us
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
                throw new DirectoryNotFoundException("HOME is not set, so there is no data folder to keep settings in; give one with --data-dir <dir>");
            return Path.Combine(home, ".local", "share", "crumbtart");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Crumbtart");
    }

    /// <summary>
    /// Makes the data folder (and the folders above it) where it is missing; a file or a device of that name in
    /// the way is said plainly, as a folder the game may not make is.
    /// </summary>
    public static void MakeDataFolder(string folder)
    {
        if (File.Exists(folder) || (Path.GetDirectoryName(folder) is { } parent && File.Exists(parent)))
            throw new IOException($"the data folder {folder} can't be used: a file of that name is in the way (give a folder with --data-dir)");
        try { Directory.CreateDirectory(folder); }
        catch (UnauthorizedAccessException)
        {
            throw new IOException($"the data folder {folder} can't be made: no permission to write there (give another with --data-dir)");
        }
        catch (IOException ex)
        {
            throw new IOException($"the data folder {folder} can't be made ({ex.Message}); give another with --data-dir", ex);
        }
    }

    /// <summary>Whether a new file can be made in the folder (not on a read-only disk or an immutable folder).</summary>
    public static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>$XDG_CACHE_HOME/crumbtart or ~/.cache/crumbtart.</summary>
    public static string DefaultCacheDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "crumbtart");
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)
                ? Path.Combine(Path.GetTempPath(), "crumbtart-cache")
                : Path.Combine(home, ".cache", "crumbtart");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Crumbtart", "cache");
    }
}
