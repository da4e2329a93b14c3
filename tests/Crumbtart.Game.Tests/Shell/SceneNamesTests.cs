/*
 * Checks that the scene names used in code agree with the build list in build.yaml, which alone
 * assigns the indices. The first test reads the real list; the others edit a ContentCopy, so the
 * real content stays untouched. The last one adds a bottle level by changing content only and
 * plays through it.
 */
using Crumbtart.Game.Bottle;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Content;

namespace Crumbtart.Game.Tests.Shell;

/// <summary>The code asks for scenes by name; the build indices are the build list's alone.</summary>
public sealed class SceneNamesTests
{
    [Fact]
    public void Every_scene_the_code_names_is_in_the_build_list_at_its_build_index()
    {
        var list = BuildList.Load(Path.Combine(ContentLocator.Find(), "build.yaml"));
        Assert.Empty(Routing.MissingScenes(list));
        // The two arrays are matched by position, so a name and its index must keep the same place
        // in both.
        Assert.Equal(new[] { 0, 1, 2, 11, 12, 13 },
            new[] { Routing.FirstScene, Routing.MainMenu, Routing.LoadingScene, Routing.FinalScene, Routing.Selection, Routing.BottleStart }.Select(list.IndexOf));
        // Range takes a start and a count: 14 to 113, a hundred levels, with the closing scene
        // next at 114.
        Assert.Equal(Enumerable.Range(14, 100), Bottle_GameManager.LevelIndices(list));
        Assert.Equal(114, list.IndexOf(Bottle_GameManager.ClosingSceneName));
    }

    [Fact]
    public void A_scene_renamed_in_the_build_list_is_named_as_missing()
    {
        using var content = new ContentCopy().Replace("build.yaml", "name: Selection,", "name: Choices,");
        var list = BuildList.Load(content.PathOf("build.yaml"));
        var missing = Assert.Single(Routing.MissingScenes(list));
        Assert.Contains("'Selection'", missing);
    }

    [Fact]
    public void A_level_after_113_is_a_change_of_content_only()
    {
        // Index 114 is freed for the new level by moving BottleClosing and Credits up by one;
        // otherwise two scenes would claim it.
        using var content = new ContentCopy()
            .Replace("build.yaml", "index: 14-113,", "index: 14-114,")
            .Replace("build.yaml", "index: 114, name: BottleClosing", "index: 115, name: BottleClosing")
            .Replace("build.yaml", "index: 115, name: Credits", "index: 116, name: Credits");
        File.Copy(content.PathOf("scenes/bottle/113.yaml"), content.PathOf("scenes/bottle/114.yaml"));
        using var host = content.Host();
        host.Start(113);
        // Starting from 113, the first call must reach the new level and store 114 as the level
        // count, and the second must reach the closing scene at 115.
        Bottle_GameManager.instance!.NextLevel();
        Assert.True(host.RunUntilSceneLoad(114, 1));
        Assert.Equal("114", host.Engine.Scenes.Current!.Name);
        Assert.Equal(114, host.Engine.Settings.Get(Bottle_GameManager.LevelCountKey));
        Bottle_GameManager.instance!.NextLevel();
        Assert.True(host.RunUntilSceneLoad(115, 1));
        Assert.Equal("BottleClosing", host.Engine.Scenes.Current!.Name);
        // the start screen resumes at the new level
        host.Engine.Settings.Set(Bottle_GameManager.LevelCountKey, 114);
        // The count is 114 by the time the start screen loads, so its start button must lead
        // there.
        host.Engine.Scenes.Load(Bottle_GameManager.StartScreenName);
        host.Frame();
        Bottle_GameManager.instance!.VertFirstStartButton();
        Assert.True(host.RunUntilSceneLoad(114, 1));
    }
}
