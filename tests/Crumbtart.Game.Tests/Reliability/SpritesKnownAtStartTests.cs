using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// The window prepares a scene's textures on workers when the scene starts, from what the scene refers
/// to at that moment (<see cref="SpriteCensus"/>) and what its first frame draws. A sprite drawn later
/// that neither named would be rasterised on the game thread in the middle of play, a dropped frame.
/// </summary>
public class SpritesKnownAtStartTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_sprite_drawn_while_the_bot_plays_the_chain_is_known_when_its_scene_starts(int seed)
    {
        var expected = GameChain.ExpectedLoads();
        using var p = new Playthrough(seed).Start(GameChain.First);
        var list = new RenderList();
        var known = new HashSet<int>();
        var missed = new SortedSet<string>(StringComparer.Ordinal);
        Scene? scene = null;

        void Look()
        {
            p.Engine.BuildRenderList(list);
            if (p.Engine.Scenes.Current != scene)
            {
                // what the window prepares at a scene start
                scene = p.Engine.Scenes.Current;
                known.Clear();
                foreach (var s in SpriteCensus.Referenced(p.Engine)) known.Add(s.Id);
                foreach (var s in Drawn(list)) known.Add(s.Id);
            }
            foreach (var s in Drawn(list))
                if (!known.Contains(s.Id)) missed.Add($"{scene?.Name}: {s.Name}");
        }

        Look();
        while (p.Trace.Count < expected.Count + 1)
        {
            var count = p.Trace.Count;
            var name = p.Engine.Scenes.Current?.Name;
            var end = p.Now + EndToEndTests.SceneBound;
            while (p.Trace.Count == count)
            {
                Assert.True(p.Now < end, p.Context($"scene '{name}' did not end"));
                p.Frame();
                Look();
            }
        }

        Assert.True(missed.Count == 0, "drawn but not known when the scene started:\n  " + string.Join("\n  ", missed));
    }

    private static IEnumerable<Crumbtart.Platform.Content.Sprite> Drawn(RenderList list)
    {
        foreach (var i in list.World) if (i.Sprite != null) yield return i.Sprite;
        foreach (var i in list.Screen) if (i.Sprite != null) yield return i.Sprite;
        foreach (var m in list.WorldMasks) yield return m.Sprite;
        foreach (var m in list.ScreenMasks) yield return m.Sprite;
    }
}
