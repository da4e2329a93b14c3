using System.Text.Json;

namespace Crumbtart.Platform.Services;

/// <summary>
/// Integers under string keys that survive restarts. Every write goes to disk at once: the file is read
/// again, the key is merged into what it holds (so a key written by someone else since is kept), and the
/// result is written to a temporary file that is renamed over the old one, so a crash never leaves half
/// a file. A file that can't be read (broken, not a regular file, larger than <see cref="SafeFile.SettingsLimit"/>)
/// gives the defaults; it is moved aside as "settings.json.corrupt" and logged once. A folder where the
/// file can't be written is said once; the values are then kept for this run only.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private bool _cannotKeep;

    /// <param name="path">The settings file; null keeps the values in memory only.</param>
    public Settings(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path != null && Read(path, report: true) is { } values)
            foreach (var (k, v) in values) _values[k] = v;
    }

    public string? FilePath => _path;

    /// <summary>False once a write has failed: the values live in memory for the rest of the run.</summary>
    public bool CanKeep => !_cannotKeep;

    public int Get(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value && _path != null && File.Exists(_path)) return;
        _values[key] = value;
        Save(key, value);
    }

    /// <summary>Forgets a key (written through at once); false when it was not there.</summary>
    public bool Remove(string key)
    {
        if (!_values.Remove(key)) return false;
        Save(key, null);
        return true;
    }

    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>The whole numbers the file holds; null (and, when reporting, one log line and the file moved aside) when it can't be read.</summary>
    private Dictionary<string, int>? Read(string path, bool report)
    {
        if (SafeFile.KindOf(path) == SafeFile.FileKind.Missing) return null;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadText(path, SafeFile.SettingsLimit));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) values[p.Name] = v;
                else if (report) _log.Warn($"settings: ignoring '{p.Name}', which is not a whole number");
            }
            return values;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            if (!report) return null;
            var keep = SafeFile.KeepAside(path);
            _log.Error($"settings: {path} could not be read ({ex.Message}); using defaults"
                       + (keep != null ? $", the old file is kept as {keep}" : ""));
            return null;
        }
    }

    /// <summary>Writes one change (a value, or null to forget the key) merged into what the file holds now.</summary>
    private void Save(string key, int? value)
    {
        if (_path == null || _cannotKeep) return;
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            // what is on disk now, with this one change: nothing another writer stored is dropped
            var merged = Read(_path, report: false) ?? new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (k, v) in _values) merged.TryAdd(k, v);
            if (value is { } set) merged[key] = set;
            else merged.Remove(key);
            var json = JsonSerializer.Serialize(merged, SettingsJson.Default.DictionaryStringInt32);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            foreach (var (k, v) in merged) _values[k] = v;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _cannotKeep = true;
            // the half-made copy goes too (the move fails when the settings' name is taken by a folder)
            try { File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            _log.Warn($"settings: cannot be kept in {Path.GetDirectoryName(Path.GetFullPath(_path))} ({ex.Message}); this run keeps them in memory");
        }
    }
}

/// <summary>The settings file's JSON code, made at build time (no reflection, so it works in a native build too).</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
