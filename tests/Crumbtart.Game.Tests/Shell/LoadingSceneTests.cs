/*
 * Follows scene 2, which waits 6.5 seconds, requests an interstitial and loads the scene named by
 * the shared scene_name key. The key has to be set before the scene starts. The music object it
 * brings survives scene changes, so later passes must neither restart nor duplicate it.
 */
using Crumbtart.Game.Shell;

namespace Crumbtart.Game.Tests.Shell;

public class LoadingSceneTests
{
    [Theory]
    [InlineData("home", 1)]
    [InlineData("scene8", 10)]
    [InlineData("selection", 12)]
    [InlineData("bottle", 13)]
    [InlineData(null, 1)]
    public void The_loading_scene_routes_its_key_after_six_and_a_half_seconds_with_an_interstitial(string? key, int expected)
    {
        using var g = new GameWorld();
        GameManager.Instance.scene_name = key;
        g.Start(2);
        var created = g.Host.SceneTrace[^1].Time;
        // Null accepts whichever scene loads next, so a wrong route shows up as a wrong index
        // below and not as a timeout.
        Assert.True(g.Host.RunUntilSceneLoad(null, 10));
        Assert.Equal(expected, g.Scene);
        Assert.Equal(6.5, g.Host.SceneTrace[^1].Time - created, 2);
        Assert.Equal(1, g.Host.Ads.Interstitials);
    }

    [Fact]
    public void Every_pass_through_the_loading_scene_requests_an_interstitial_and_music_is_not_restarted()
    {
        using var g = new GameWorld();
        GameManager.Instance.scene_name = "home";
        g.Start(2);
        var music = g.Find("Bg_Sound1");
        Assert.True(music.Audio!.IsPlaying);
        Assert.True(g.Host.RunUntilSceneLoad(1, 10));
        // The key still holds "home" from the first pass, so the second one also ends at the menu.
        g.Engine.Scenes.Load(2);
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.True(g.Host.RunUntilSceneLoad(1, 10));
        Assert.Equal(2, g.Host.Ads.Interstitials);
        Assert.Same(music, g.Find("Bg_Sound1"));                                // the survivor
        Assert.Single(g.Host.Sounds, s => s.ObjectName == "Bg_Sound1");          // started once
        Assert.Single(g.Engine.AllObjects(), o => o.Name == "Bg_Sound1");
    }

    [Fact]
    public void A_second_music_holder_removes_itself_and_the_first_stays_the_instance()
    {
        using var g = new GameWorld();
        GameManager.Instance.scene_name = "home";
        g.Start(2);
        var first = SoundScript.instance;
        Assert.NotNull(first);
        // Copying the holder's object stands for a repeated load: the copy must be destroyed by
        // the time Instantiate returns, without taking over the instance.
        var copy = g.Engine.Instantiate(first!.Object);
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, SoundScript.instance);
    }
}
