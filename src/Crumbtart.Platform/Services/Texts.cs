using System.Globalization;
using Crumbtart.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Services;

/// <summary>
/// The words grown-ups read (the consent screen, the grown-up's check, the grown-ups' panel, the credits),
/// one table a language: <c>content/strings/&lt;code&gt;.yaml</c> with the language's own name and its texts by
/// key. The language is the system's (its user interface language), one chosen in the grown-ups' panel,
/// or English when the system's is not one of ours; a key a table lacks falls back to English, and a key
/// no table has shows as itself (--validate and the tests see to it that neither happens). The child's
/// path has no words and needs none of this.
/// </summary>
public sealed class Texts
{
    public const string Fallback = "en";

    private readonly Dictionary<string, Table> _tables = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    private sealed record Table(string Name, Dictionary<string, string> Entries, CultureInfo Culture);

    /// <summary>The languages there are tables for, English first, then by code.</summary>
    public IReadOnlyList<string> Languages => _order;

    /// <summary>The language texts are given in now (a code of <see cref="Languages"/>).</summary>
    public string Language { get; private set; } = Fallback;

    /// <summary>The culture of <see cref="Language"/>, for numbers in words and the like.</summary>
    public CultureInfo Culture => _tables.TryGetValue(Language, out var t) ? t.Culture : CultureInfo.GetCultureInfo(Fallback);

    /// <summary>Problems found while reading the tables (a file that is not valid, a text that is not one line of words).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Raised after <see cref="Language"/> changed.</summary>
    public event Action? Changed;

    /// <summary>A language's name in that language ("Deutsch", "Polski").</summary>
    public string NameOf(string language) => _tables.TryGetValue(language, out var t) ? t.Name : language;

    /// <summary>Every key of a language's table.</summary>
    public IReadOnlyCollection<string> KeysOf(string language) =>
        _tables.TryGetValue(language, out var t) ? t.Entries.Keys : Array.Empty<string>();

    /// <summary>The text of a key in the current language.</summary>
    public string this[string key] => In(Language, key);

    /// <summary>The text of a key in a given language (English where that table lacks it).</summary>
    public string In(string language, string key) =>
        _tables.TryGetValue(language, out var t) && t.Entries.TryGetValue(key, out var s) ? s
        : _tables.TryGetValue(Fallback, out var en) && en.Entries.TryGetValue(key, out var e) ? e
        : key;

    /// <summary>A text with its {0}, {1} … filled in.</summary>
    public string Format(string key, params object[] args) => string.Format(Culture, this[key], args);

    public bool Has(string key) => _tables.TryGetValue(Fallback, out var en) && en.Entries.ContainsKey(key);

    /// <summary>Switches the language (an unknown code keeps the current one); returns whether it is now in use.</summary>
    public bool SetLanguage(string language)
    {
        if (!_tables.ContainsKey(language)) return false;
        if (Language == language) return true;
        Language = language;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Reads every table of a folder (<c>content/strings</c>); a missing folder gives English keys only.</summary>
    public static Texts Load(string folder, YamlCache? cache = null)
    {
        var texts = new Texts();
        if (!Directory.Exists(folder)) return texts;
        foreach (var path in Directory.EnumerateFiles(folder, "*.yaml").OrderBy(p => p, StringComparer.Ordinal))
        {
            var code = Path.GetFileNameWithoutExtension(path);
            try
            {
                if (Yaml.Load(path, cache) is not YamlMappingNode root) throw new ContentException(path, 0, "a strings file is a mapping with 'language' and 'texts'");
                var name = Yaml.String(root, "language") ?? code;
                var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                if (Yaml.Child(root, "texts") is YamlMappingNode map)
                    foreach (var (k, v) in map.Children)
                    {
                        if (k is YamlScalarNode { Value: { } key } && v is YamlScalarNode { Value: { } text }) entries[key] = text;
                        else texts.Problems.Add($"{path}:{Yaml.Line(k)}: a text is a key and one string");
                    }
                CultureInfo culture;
                try { culture = CultureInfo.GetCultureInfo(code); }
                catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
                texts._tables[code] = new Table(name, entries, culture);
            }
            catch (ContentException ex)
            {
                texts.Problems.Add(ex.Message);
            }
        }
        texts._order.AddRange(texts._tables.Keys.OrderBy(k => k == Fallback ? "" : k, StringComparer.Ordinal));
        return texts;
    }

    /// <summary>
    /// The system's language, if there is a table for it: on Linux the locale variables in the order the C
    /// library reads them (LC_ALL, LC_MESSAGES, LANG: "de_DE.UTF-8" is German), elsewhere the user's
    /// interface language; English otherwise.
    /// </summary>
    public string SystemLanguage(Func<string, string?>? environment = null, CultureInfo? uiCulture = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (string.IsNullOrEmpty(value)) continue;
            // the first variable that is set decides, even when it names a language we have no table for
            return Known(value) ?? Fallback;
        }
        // without ICU the runtime's own culture is the invariant one: ask the system for the user's language
        var name = uiCulture?.Name ?? (OperatingSystem.IsWindows() ? WindowsLanguage() : CultureInfo.CurrentUICulture.Name);
        return string.IsNullOrEmpty(name) ? Fallback : Known(name) ?? Fallback;
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll", CharSet = System.Runtime.InteropServices.CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName(char[] name, int length);

    private static string? WindowsLanguage()
    {
        try
        {
            var buffer = new char[85];
            var n = GetUserDefaultLocaleName(buffer, buffer.Length);
            return n > 1 ? new string(buffer, 0, n - 1) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // "pt_BR.UTF-8", "de-AT", "pl" → a code we have a table for, or null ("C" and "POSIX" are no language)
    private string? Known(string locale)
    {
        var code = locale.Split('.', '@')[0].Replace('_', '-');
        if (_tables.ContainsKey(code)) return code;
        var dash = code.IndexOf('-');
        var language = (dash > 0 ? code[..dash] : code).ToLowerInvariant();
        return _tables.ContainsKey(language) ? language : null;
    }
}
