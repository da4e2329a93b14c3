/*
 * Works out a sprite's size and pivot from the attributes of an SVG's root tag. TryRead advances
 * an XML reader to the first element, requires it to be svg, and passes four attribute strings to
 * TryReadAttributes, which does the checking without touching the file. Width and height decide
 * the size when both are given in px; otherwise the viewBox does. Expected failures come back as
 * false with a message, and info then stays at its default and must not be used.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Crumbtart.Platform.Content.Sprites;

/// <summary>What the root element of a sprite SVG says: size in SVG px and the pivot.</summary>
internal readonly record struct SvgRootInfo(float WidthPx, float HeightPx, Vector2 Pivot);

/// <summary>
/// Reads only the root element of an SVG file (no rasterising, the body is not parsed), so indexing
/// every sprite at start-up stays cheap.
/// </summary>
internal static class SvgRootReader
{
    /// <summary>
    /// Ignoring the DTD lets a file with a DOCTYPE be read, where the default setting would throw;
    /// the null resolver keeps the reader from fetching external resources.
    /// </summary>
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        CloseInput = true,
    };

    /// <summary>Reads the root of the file; on failure returns false with the problem and its line (0 when unknown).</summary>
    public static bool TryRead(string path, out SvgRootInfo info, out string problem, out int line)
    {
        // Set before the try so that the failure paths return defined values; line stays 0 when
        // the file cannot be opened.
        info = default;
        line = 0;
        try
        {
            using var reader = XmlReader.Create(path, Settings);
            while (reader.Read())
            {
                // Skips whatever precedes the root, such as the XML declaration. Every path below
                // returns, so only the first element is ever examined.
                if (reader.NodeType != XmlNodeType.Element) continue;
                line = (reader as IXmlLineInfo)?.LineNumber ?? 0;
                // LocalName leaves out a namespace prefix, so "svg:svg" is accepted too; the
                // message shows the full name as written.
                if (reader.LocalName != "svg")
                {
                    problem = $"the root element is <{reader.Name}>, expected <svg>";
                    return false;
                }
                // Returns straight after the start tag, so malformed XML further down the file is
                // not noticed here.
                return TryReadAttributes(
                    reader.GetAttribute("width"), reader.GetAttribute("height"),
                    reader.GetAttribute("viewBox"), reader.GetAttribute("data-pivot"),
                    out info, out problem);
            }
            problem = "the file has no root element";
            return false;
        }
        catch (XmlException ex)
        {
            // The parser's own position replaces any line set earlier.
            line = ex.LineNumber;
            problem = $"not well-formed XML: {ex.Message}";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {ex.Message}";
            return false;
        }
    }

    internal static bool TryReadAttributes(string? width, string? height, string? viewBox, string? pivot,
        out SvgRootInfo info, out string problem)
    {
        info = default;
        problem = "";

        float vbW = 0, vbH = 0;
        bool hasViewBox = viewBox != null;
        if (hasViewBox)
        {
            var parts = viewBox!.Split([' ', ',', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
            // Each part is tested here, which is why the two TryNumber calls below can ignore
            // their results. "0 0 100 50" and "0,0,100,50" both give 100 by 50.
            if (parts.Length != 4 || !parts.All(p => TryNumber(p, out _)))
            {
                problem = $"viewBox '{viewBox}' is not four numbers (min-x min-y width height)";
                return false;
            }
            TryNumber(parts[2], out vbW);
            TryNumber(parts[3], out vbH);
            if (vbW <= 0 || vbH <= 0)
            {
                problem = $"viewBox '{viewBox}' has no area";
                return false;
            }
        }

        // Both calls write to problem, and the || stops at a bad width, so its message is not
        // overwritten by the height check.
        if (!TryLength("width", width, out var w, out problem) || !TryLength("height", height, out var h, out problem))
            return false;
        // Null means absent or a percentage, so width="100%" with height="50" is refused as having
        // no width, even if there is a viewBox.
        if ((w == null) != (h == null))
        {
            problem = w == null ? "has a height but no width" : "has a width but no height";
            return false;
        }

        float px, py;
        if (w != null)
        {
            px = w.Value;
            py = h!.Value;
            if (px <= 0 || py <= 0)
            {
                problem = $"size {width}x{height} has no area";
                return false;
            }
            // A different aspect would letterbox the art inside the sprite's rectangle.
            if (hasViewBox && MathF.Abs(px / py - vbW / vbH) > 0.01f * (vbW / vbH))
            {
                problem = $"width/height {Fmt(px)}x{Fmt(py)} and viewBox {Fmt(vbW)}x{Fmt(vbH)} differ in aspect; make them match";
                return false;
            }
        }
        else if (hasViewBox)
        {
            px = vbW;
            py = vbH;
        }
        else
        {
            problem = "has no size: give the root a viewBox (and width/height in px)";
            return false;
        }

        // The centre applies when data-pivot is absent; a malformed one is an error and does not
        // fall back to this.
        var pv = new Vector2(0.5f, 0.5f);
        if (pivot != null)
        {
            var parts = pivot.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !TryNumber(parts[0], out var fx) || !TryNumber(parts[1], out var fy))
            {
                problem = $"data-pivot '{pivot}' is not two numbers (\"x y\" fractions from the bottom-left)";
                return false;
            }
            // Both ends are allowed, so "0 1" puts the pivot at the top-left corner.
            if (fx < 0 || fx > 1 || fy < 0 || fy > 1)
            {
                problem = $"data-pivot '{pivot}' is outside 0..1 (fractions of the size from the bottom-left, not pixels)";
                return false;
            }
            pv = new Vector2(fx, fy);
        }

        info = new SvgRootInfo(px, py, pv);
        return true;
    }

    // Unitless or "px" lengths; "%" counts as absent (the viewBox then decides); other units are refused.
    private static bool TryLength(string what, string? text, out float? value, out string problem)
    {
        // Returning true with a null value means "not given", which the caller must tell apart
        // from false, meaning "given but unusable".
        value = null;
        problem = "";
        if (text == null) return true;
        var s = text.Trim();
        if (s.EndsWith('%')) return true;
        // The suffix is case-sensitive: "64px" and "64 px" give 64, while "64PX" and "10em" fail
        // the number test below.
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2].TrimEnd();
        if (!TryNumber(s, out var v))
        {
            problem = $"{what} '{text}' is not a length in px (other units are not used for sprites)";
            return false;
        }
        value = v;
        return true;
    }

    /// <summary>
    /// The invariant culture keeps "0.5" the same on every machine. Exponents such as "1e2" are
    /// accepted, but NaN and infinities, which TryParse can return, are refused, so later
    /// comparisons see only finite input.
    /// </summary>
    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Used for messages only: at most three decimals, so 33.33333 shows as 33.333.
    /// </summary>
    private static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
