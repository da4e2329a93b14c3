using System.Text.Json;
using System.Text.Json.Serialization;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// Where the window was and how big, the player's sound choices (mute, music and effects volumes) and
/// whether promotions show,
/// kept in the data folder as desktop.json, apart from the game's settings. A missing or broken file
/// gives the defaults; writes replace the file atomically.
/// </summary>
public sealed class DesktopPrefs
{
    public const string FileName = "desktop.json";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 180;
    public const int MinHeight = 240;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>Window position on the desktop (top-left of the client area); null lets the system place it.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>The size and place come from a file written before (not the defaults of a first start).</summary>
    [JsonIgnore] public bool Kept { get; private set; }
    /// <summary>The player muted the game with M.</summary>
    public bool Muted { get; set; }
    /// <summary>Music and effects volume in percent (0..100).</summary>
    public int MusicVolume { get; set; } = 100;
    public int EffectsVolume { get; set; } = 100;
    /// <summary>The game's own promotions (banner and cards) show; a grown-up can turn them off.</summary>
    public bool Promotions { get; set; } = true;

    /// <summary>The language chosen in the grown-ups' panel (a code of content/strings), or null for the system's.</summary>
    public string? Language { get; set; }

    /// <summary>A tap anywhere on the stage carries out the next step (the assist mode of the grown-ups' panel).</summary>
    public bool Assist { get; set; }

    /// <summary>Keys under which earlier versions kept the sound choices in the game's settings.</summary>
    public const string OldMutedKey = "sound_muted", OldMusicVolumeKey = "music_volume", OldEffectsVolumeKey = "effects_volume";

    /// <summary>
    /// Takes the sound choices an earlier version kept in the game's settings (so a grown-up's mute
    /// survives the update) and removes them there; true when anything moved. Once moved they are
    /// gone from the settings, so this happens once.
    /// </summary>
    public bool AdoptSoundChoices(Settings settings)
    {
        var moved = false;
        if (settings.Has(OldMutedKey)) { Muted = settings.Get(OldMutedKey) != 0; moved |= settings.Remove(OldMutedKey); }
        if (settings.Has(OldMusicVolumeKey)) { MusicVolume = settings.Get(OldMusicVolumeKey); moved |= settings.Remove(OldMusicVolumeKey); }
        if (settings.Has(OldEffectsVolumeKey)) { EffectsVolume = settings.Get(OldEffectsVolumeKey); moved |= settings.Remove(OldEffectsVolumeKey); }
        Clamp();
        return moved;
    }

    // the serializer code is made at build time, so reading the file at start needs no reflection
    private static readonly JsonSerializerOptions Json = DesktopPrefsJson.Default.Options;
    private static System.Text.Json.Serialization.Metadata.JsonTypeInfo<DesktopPrefs> Info => DesktopPrefsJson.Default.DesktopPrefs;

    public static DesktopPrefs Load(string path, Log? log = null)
    {
        if (SafeFile.KindOf(path) == SafeFile.FileKind.Missing) return new DesktopPrefs();
        try
        {
            // not a regular file, or too large: unreadable, at once and without reading it
            var prefs = JsonSerializer.Deserialize(SafeFile.ReadText(path, SafeFile.SettingsLimit), Info) ?? new DesktopPrefs();
            prefs.Clamp();
            prefs.Kept = true;
            return prefs;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var keep = SafeFile.KeepAside(path);
            log?.Warn($"window: {path} could not be read ({ex.Message}); using the default window" + (keep != null ? $", the old file is kept as {keep}" : ""));
            return new DesktopPrefs();
        }
    }

    public void Save(string path, Log? log = null)
    {
        try
        {
            Clamp();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            // read-merge-write: keys this class does not know (written by another part of the game) are kept
            var merged = new System.Text.Json.Nodes.JsonObject();
            try
            {
                if (SafeFile.KindOf(path) == SafeFile.FileKind.Regular
                    && System.Text.Json.Nodes.JsonNode.Parse(SafeFile.ReadText(path, SafeFile.SettingsLimit)) is System.Text.Json.Nodes.JsonObject old)
                    merged = old;
            }
            catch (Exception ex) when (ex is JsonException or IOException) { }
            foreach (var (k, v) in JsonSerializer.SerializeToNode(this, Info)!.AsObject().ToList())
                merged[k] = v?.DeepClone();
            foreach (var k in new[] { "x", "y" })
                if (!JsonSerializer.SerializeToNode(this, Info)!.AsObject().ContainsKey(k)) merged.Remove(k);
            File.WriteAllText(tmp, merged.ToJsonString(Json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"window: could not write {path}: {ex.Message}");
        }
    }

    /// <summary>Keeps the size sensible (a broken or hand-edited file must not give a 1-pixel window) and the volumes in 0..100.</summary>
    public void Clamp()
    {
        MusicVolume = Math.Clamp(MusicVolume, 0, 100);
        EffectsVolume = Math.Clamp(EffectsVolume, 0, 100);
        if (Width < MinWidth || Width > 16384) Width = Width < MinWidth ? MinWidth : DefaultWidth;
        if (Height < MinHeight || Height > 16384) Height = Height < MinHeight ? MinHeight : DefaultHeight;
        if (X is < -16384 or > 16384 || Y is < -16384 or > 16384)
        {
            X = null;
            Y = null;
        }
    }

    /// <summary>The remembered position if the window would still be mostly on a desktop of this size, else null (centre it).</summary>
    public (int X, int Y)? PositionOn(int desktopWidth, int desktopHeight)
    {
        if (X is not { } x || Y is not { } y) return null;
        // at least a good part of the window must be reachable with the mouse
        if (x < -Width / 2 || y < 0 || x > desktopWidth - 64 || y > desktopHeight - 64) return null;
        return (x, y);
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(DesktopPrefs))]
internal sealed partial class DesktopPrefsJson : JsonSerializerContext;
