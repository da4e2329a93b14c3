using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Bottle;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>
/// No two levels of the build are the same layout, mirror images included: each level is loaded and
/// reduced to what a child sees and plays (its pieces and where they aim, its stars, shelves, pillars
/// and portals, and what glides how far and how fast); two levels whose parts match one for one within
/// a quarter of a unit, as they stand or mirrored left to right, are the same level in another backdrop.
/// </summary>
public class LevelLayoutTests
{
    /// <summary>One part of a level: what it is, where, and how it glides (0, 0 when it stands still).</summary>
    public readonly record struct Part(string Kind, Vector2 At, float Glide, float Seconds)
    {
        public Part Mirrored() => new(MirrorKind(Kind), At with { X = -At.X }, -Glide, Seconds);

        private static string MirrorKind(string kind)
        {
            var parts = kind.Split(':');
            if (parts.Length < 3) return kind;
            var dir = parts[1] switch { "Left" => "Right", "Right" => "Left", var d => d };
            var turn = -int.Parse(parts[2], CultureInfo.InvariantCulture);
            return $"{parts[0]}:{dir}:{turn}";
        }
    }

    public static List<Part> Layout(int level)
    {
        using var g = new GameWorld().Start(level);
        var parts = new List<Part>();
        foreach (var o in g.Engine.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var kind = KindOf(o);
            if (kind == null) continue;
            var glider = GliderOf(o);
            parts.Add(new Part(kind, new Vector2(o.Position.X, o.Position.Y), glider.Amplitude, glider.Seconds));
        }
        return parts;
    }

    private static string? KindOf(SceneObject o)
    {
        var turn = (int)MathF.Round(o.EulerAngles.Z / 15f) * 15 % 360;
        if (o.Get<BottleScript>() is { } b) return $"bottle:{b.bottleDirections}:{turn}";
        if (o.Get<CanScript>() is { } c) return $"can:{c.bottleDirections}:{turn}";
        if (o.Tag == BottleCap.StarTag) return "star";
        if (o.Has<Teleporter>()) return "portal";
        if (o.Get<BoxCollider>() is { IsTrigger: false } box && o.Tag != BottleCap.DestroyerTag && o.Parent?.Name != Bottle_GameManager.PiecesName)
            return string.Create(CultureInfo.InvariantCulture, $"shelf:{box.Size.X * o.LocalScale.X:0.0}x{box.Size.Y:0.0}:{turn}");
        return null;
    }

    private static (float Amplitude, float Seconds) GliderOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<Glide>() is { duration: > 0 } glide)
                return (glide.to - (glide.axis == "y" ? p.LocalPosition.Y : p.LocalPosition.X), glide.duration);
        return (0, 0);
    }

    /// <summary>Whether two layouts match part for part within a quarter of a unit (and a fifth of a second).</summary>
    public static bool Alike(IReadOnlyList<Part> a, IReadOnlyList<Part> b)
    {
        if (a.Count != b.Count) return false;
        var left = b.ToList();
        foreach (var p in a)
        {
            var i = left.FindIndex(q => q.Kind == p.Kind && Vector2.Distance(q.At, p.At) < 0.25f
                                        && MathF.Abs(q.Glide - p.Glide) < 0.25f && MathF.Abs(q.Seconds - p.Seconds) < 0.2f);
            if (i < 0) return false;
            left.RemoveAt(i);
        }
        return true;
    }

    /// <summary>"same", "mirrored" or null.</summary>
    public static string? Verdict(IReadOnlyList<Part> a, IReadOnlyList<Part> b) =>
        Alike(a, b) ? "same" : Alike(a, b.Select(p => p.Mirrored()).ToList()) ? "mirrored" : null;

    [Fact]
    public void The_check_finds_a_level_in_its_mirror_image_but_not_with_one_star_moved()
    {
        var level = Layout(24);
        Assert.Equal("same", Verdict(level, level));
        Assert.Equal("mirrored", Verdict(level, level.Select(p => p.Mirrored()).ToList()));
        var moved = level.ToList();
        var star = moved.FindIndex(p => p.Kind == "star");
        moved[star] = moved[star] with { At = moved[star].At + new Vector2(0.6f, 0) };
        Assert.Null(Verdict(level, moved));
    }

    [Fact]
    public void No_two_levels_have_the_same_layout_even_mirrored()
    {
        var levels = LevelProofTests.Levels();
        var layouts = levels.ToDictionary(l => l, Layout);
        var same = new List<string>();
        for (var i = 0; i < levels.Count; i++)
            for (var j = i + 1; j < levels.Count; j++)
            {
                if (Verdict(layouts[levels[i]], layouts[levels[j]]) is { } verdict) same.Add($"{levels[i]} and {levels[j]} ({verdict})");
            }
        Assert.True(same.Count == 0, "the same layout: " + string.Join(", ", same));
    }

    // the side walls' inner faces are at x = ±2.27, the home and retry buttons come down to y = 4.0
    [Fact]
    public void Every_star_stays_clear_of_the_walls_and_the_top_buttons_all_along_its_glide()
    {
        const float radius = 0.3f;
        var problems = new List<string>();
        foreach (var level in LevelProofTests.Levels())
            foreach (var star in Layout(level).Where(p => p.Kind == "star"))
            {
                var xs = new[] { star.At.X, star.At.X + star.Glide };
                if (xs.Any(x => MathF.Abs(x) + radius > 2.27f - 0.05f)) problems.Add($"{level}: a star reaches x {xs.Max(MathF.Abs):0.00}");
                if (star.At.Y + radius > 4.0f - 0.2f) problems.Add($"{level}: a star at y {star.At.Y:0.00} under the buttons");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
