using System.Text;

namespace Crumbtart.Platform.Content.Sprites;

/// <summary>
/// Recolouring of SVG text for palette variants. Colours are six-digit hex ("#rrggbb"); matching is
/// case-insensitive and happens in one pass, so a map that swaps two colours (A→B, B→A) works.
/// </summary>
public static class SvgColorMap
{
    /// <summary>Replaces every "#rrggbb" of the text found in <paramref name="map"/> (keys lower-case "#rrggbb").</summary>
    public static string Apply(string svgText, IReadOnlyDictionary<string, string>? map)
    {
        if (map == null || map.Count == 0) return svgText;
        StringBuilder? sb = null;
        int copied = 0;
        Span<char> key = stackalloc char[7];
        for (int i = 0; i + 7 <= svgText.Length; i++)
        {
            if (svgText[i] != '#' || !IsHexRun(svgText, i + 1)) continue;
            key[0] = '#';
            for (int k = 1; k < 7; k++) key[k] = char.ToLowerInvariant(svgText[i + k]);
            if (!map.TryGetValue(new string(key), out var replacement)) { i += 6; continue; }
            sb ??= new StringBuilder(svgText.Length);
            sb.Append(svgText, copied, i - copied).Append(replacement);
            copied = i + 7;
            i += 6;
        }
        if (sb == null) return svgText;
        sb.Append(svgText, copied, svgText.Length - copied);
        return sb.ToString();
    }

    /// <summary>True when the text holds the colour as a whole six-digit hex ("#ff00ff", any case; not "#ff00ff80").</summary>
    public static bool Contains(string svgText, string color)
    {
        if (!TryNormalize(color, out var c)) return false;
        for (int i = svgText.IndexOf('#'); i >= 0 && i + 7 <= svgText.Length; i = svgText.IndexOf('#', i + 1))
        {
            if (IsHexRun(svgText, i + 1) && string.Compare(svgText, i, c, 0, 7, StringComparison.OrdinalIgnoreCase) == 0)
                return true;
        }
        return false;
    }

    /// <summary>Accepts "#rrggbb" in any case and returns it lower-case.</summary>
    public static bool TryNormalize(string? text, out string color)
    {
        color = "";
        if (text == null) return false;
        var s = text.Trim();
        if (s.Length != 7 || s[0] != '#') return false;
        for (int i = 1; i < 7; i++)
            if (!char.IsAsciiHexDigit(s[i])) return false;
        color = s.ToLowerInvariant();
        return true;
    }

    // Exactly six hex digits at start, not followed by a seventh (so "#ff00ff80" is left alone).
    private static bool IsHexRun(string s, int start)
    {
        if (start + 6 > s.Length) return false;
        for (int k = 0; k < 6; k++)
            if (!char.IsAsciiHexDigit(s[start + k])) return false;
        return start + 6 == s.Length || !char.IsAsciiHexDigit(s[start + 6]);
    }
}
