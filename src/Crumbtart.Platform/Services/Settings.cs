using System.Text.Json;

namespace Crumbtart.Platform.Services;

/// <summary>
/// Integers under string keys that survive restarts. Every write goes to disk at once by writing a
/// temporary file and renaming it over the old one, so a crash never leaves half a file. A file that
/// can't be read gives the defaults; it is kept beside as "settings.json.corrupt" and logged.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

    /// <param name="path">The settings file; null keeps the values in memory only.</param>
    public Settings(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path != null) Load(path);
    }

    public string? FilePath => _path;

    public int Get(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value && _path != null && File.Exists(_path)) return;
        _values[key] = value;
        Save();
    }

    /// <summary>Forgets a key (written through at once); false when it was not there.</summary>
    public bool Remove(string key)
    {
        if (!_values.Remove(key)) return false;
        Save();
        return true;
    }

    public IReadOnlyDictionary<string, int> All => _values;

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _values[p.Name] = v;
                else _log.Warn($"settings: ignoring '{p.Name}', which is not a whole number");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _values.Clear();
            var keep = path + ".corrupt";
            try { File.Copy(path, keep, overwrite: true); } catch (Exception) { /* keeping the copy is best effort */ }
            _log.Error($"settings: {path} could not be read ({ex.Message}); using defaults, the old file is kept as {keep}");
        }
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var tmp = _path + ".tmp";
            var json = JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings: could not write {_path}: {ex.Message}");
        }
    }
}
