/*
 * Turns the SVG text of one region into closed polygon rings and answers whether a point falls
 * inside them. Parse finds the element by regex, collects its attributes and hands them to the
 * builder for that kind of shape; path data goes through PathRings, which can give several rings.
 * Rings are filled only while Parse runs, and Contains just reads them. Coordinates stay as the
 * SVG writes them, with no transform applied, so callers must pass points in that same space.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Crumbtart.Game.Coloring;

/// <summary>
/// The outline of one region of a colouring page, read from the region's own SVG (one circle, ellipse,
/// rect, polygon or path of M/L/Q/C/Z commands, in the page's pixel space, y down), so a tap is tested
/// against the very shape that is drawn. Curves are flattened into a polygon.
/// </summary>
public sealed class RegionShape
{
    /// <summary>
    /// Each ring closes itself: its last point joins its first, which need not be repeated.
    /// </summary>
    private readonly List<Vector2[]> _rings = new();

    public IReadOnlyList<Vector2[]> Rings => _rings;

    /// <summary>Whether a point (page pixels, y down) lies inside the shape (even-odd over its rings).</summary>
    public bool Contains(Vector2 p)
    {
        var inside = false;
        // One flag runs through all the rings, so a ring lying inside another cuts a hole in it.
        foreach (var ring in _rings)
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            {
                var a = ring[i];
                var b = ring[j];
                // Counts edges crossed by a ray going right from p. In a square from 0 to 10,
                // point (5, 5) passes only the edge at x = 10, so it is inside. The strict
                // comparison on both ends counts a shared corner once and skips level edges, which
                // would otherwise divide by zero.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
        return inside;
    }

    private static readonly Regex Element = new(@"<(circle|ellipse|rect|polygon|path)\b([^>]*)/?>", RegexOptions.Compiled);
    private static readonly Regex Attribute = new(@"([a-zA-Z-]+)\s*=\s*""([^""]*)""", RegexOptions.Compiled);

    /// <summary>The shape of the first drawable element in an SVG text; throws when there is none or it cannot be read.</summary>
    public static RegionShape Parse(string svg)
    {
        var m = Element.Match(svg);
        if (!m.Success) throw new FormatException("the region has no circle, ellipse, rect, polygon or path");
        var attrs = Attribute.Matches(m.Groups[2].Value).ToDictionary(a => a.Groups[1].Value, a => a.Groups[2].Value);
        // A missing attribute reads as 0, as SVG has it for cx or x; a value with a unit, such as
        // "10px", throws FormatException.
        float F(string name) => attrs.TryGetValue(name, out var v) ? float.Parse(v, CultureInfo.InvariantCulture) : 0f;
        var shape = new RegionShape();
        switch (m.Groups[1].Value)
        {
            case "circle": shape._rings.Add(Ellipse(F("cx"), F("cy"), F("r"), F("r"))); break;
            case "ellipse": shape._rings.Add(Ellipse(F("cx"), F("cy"), F("rx"), F("ry"))); break;
            case "rect": shape._rings.Add(Rect(F("x"), F("y"), F("width"), F("height"), F("rx"))); break;
            case "polygon": shape._rings.Add(Numbers(attrs.GetValueOrDefault("points", "")).Chunk(2).Select(c => new Vector2(c[0], c[1])).ToArray()); break;
            default: shape._rings.AddRange(PathRings(attrs.GetValueOrDefault("d", ""))); break;
        }
        // PathRings already drops short rings, so a path fails here by having none, a polygon by
        // having too few points.
        if (shape._rings.Count == 0 || shape._rings.Any(r => r.Length < 3)) throw new FormatException("the region's shape has fewer than three points");
        return shape;
    }

    private static Vector2[] Ellipse(float cx, float cy, float rx, float ry)
    {
        const int n = 48;
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            // Steps of 7.5 degrees; at radius 100 the flat sides dip only about 0.2 inside the
            // true curve.
            var a = i * MathF.Tau / n;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    private static Vector2[] Rect(float x, float y, float w, float h, float rx)
    {
        // The radius stops at half the shorter side, so the arcs can't overlap: a 40 by 20 rect
        // with rx 15 gets 10.
        rx = Math.Clamp(rx, 0, Math.Min(w, h) / 2);
        if (rx <= 0) return new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };
        var pts = new List<Vector2>();
        void Corner(float cx, float cy, float start)
        {
            for (var i = 0; i <= 6; i++)
            {
                var a = start + i * MathF.PI / 12;
                pts.Add(new Vector2(cx + rx * MathF.Cos(a), cy + rx * MathF.Sin(a)));
            }
        }
        // Corners must follow this order, clockwise on screen, since each arc's end is joined to
        // the next one's start.
        Corner(x + w - rx, y + rx, -MathF.PI / 2);
        Corner(x + w - rx, y + h - rx, 0);
        Corner(x + rx, y + h - rx, MathF.PI / 2);
        Corner(x + rx, y + rx, MathF.PI);
        return pts.ToArray();
    }

    /// <summary>
    /// Signs and points also separate numbers, as in compact path data: "10-5.5.5" gives 10, -5.5
    /// and 0.5.
    /// </summary>
    private static float[] Numbers(string text) =>
        Regex.Matches(text, @"-?\d*\.?\d+(?:[eE][-+]?\d+)?").Select(n => float.Parse(n.Value, CultureInfo.InvariantCulture)).ToArray();

    private static IEnumerable<Vector2[]> PathRings(string d)
    {
        var ring = new List<Vector2>();
        var at = Vector2.Zero;
        foreach (Match cmd in Regex.Matches(d, @"([MLQCZmlqcz])([^MLQCZmlqcz]*)"))
        {
            var op = cmd.Groups[1].Value[0];
            if (char.IsLower(op)) throw new FormatException($"relative path command '{op}' in a region; write it absolute");
            var n = Numbers(cmd.Groups[2].Value);
            switch (op)
            {
                case 'M':
                    // A new M ends an open subpath, which counts as closed.
                    if (ring.Count > 2) yield return ring.ToArray();
                    ring = new List<Vector2>();
                    for (var i = 0; i + 1 < n.Length; i += 2) ring.Add(at = new Vector2(n[i], n[i + 1]));
                    break;
                case 'L':
                    for (var i = 0; i + 1 < n.Length; i += 2) ring.Add(at = new Vector2(n[i], n[i + 1]));
                    break;
                case 'Q':
                    for (var i = 0; i + 3 < n.Length; i += 4)
                    {
                        var c = new Vector2(n[i], n[i + 1]);
                        var e = new Vector2(n[i + 2], n[i + 3]);
                        // Starts at 1 because the ring already holds the curve's start.
                        for (var k = 1; k <= 8; k++)
                        {
                            var t = k / 8f;
                            ring.Add((1 - t) * (1 - t) * at + 2 * (1 - t) * t * c + t * t * e);
                        }
                        // Moves only after the loop, as every sample is weighed from the same
                        // start.
                        at = e;
                    }
                    break;
                case 'C':
                    for (var i = 0; i + 5 < n.Length; i += 6)
                    {
                        var c1 = new Vector2(n[i], n[i + 1]);
                        var c2 = new Vector2(n[i + 2], n[i + 3]);
                        var e = new Vector2(n[i + 4], n[i + 5]);
                        for (var k = 1; k <= 10; k++)
                        {
                            var t = k / 10f;
                            var u = 1 - t;
                            ring.Add(u * u * u * at + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * e);
                        }
                        at = e;
                    }
                    break;
                case 'Z':
                    if (ring.Count > 2) yield return ring.ToArray();
                    ring = new List<Vector2>();
                    break;
            }
        }
        // Yields a last subpath that has no Z; after a Z the ring is empty.
        if (ring.Count > 2) yield return ring.ToArray();
    }
}
