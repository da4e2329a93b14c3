using Crumbtart.Game.Toolkit;
using Crumbtart.Platform.Sequences;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Shell;

/// <summary>The selection screen: three activities to pick, a way back to the menu, and more games.</summary>
public sealed class Selection_Script : GameBehaviour
{
    protected override void OnCreated()
    {
        var music = AudioOf("Bg_Sound1");
        if (!music.IsPlaying) music.Play();
    }

    public IEnumerator<Wait> cake() => Pick("cake");
    public IEnumerator<Wait> coloring() => Pick("coloring");
    public IEnumerator<Wait> bottle() => Pick("bottle");

    private IEnumerator<Wait> Pick(string key)
    {
        yield return Seconds(0.2f);
        MoveOnThroughLoading(key);
    }

    public void back() => LoadScene(Routing.MainMenu);

    /// <summary>The album of pictures kept from the colouring book.</summary>
    public void album() => LoadScene(Coloring.Album_Script.SceneName);

    [Outbound]
    public void more_btn() => OpenLink(nameof(more_btn));
}
