/*
 * Starts a timed entrance when the menu is created, and gives each button an iterator that pauses
 * 0.2 s before it changes scene or opens a link.
 */
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.Tweening;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Shell;

/// <summary>
/// The main menu: the banner, the music, the title and the kit bouncing in one after another, and the
/// play, more-games and rate-us buttons.
/// </summary>
public sealed class MainMenu_Script : GameBehaviour
{
    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        Engine.Ads.ShowBanner(BannerPosition.Top);
        var music = AudioOf("Bg_Sound1");
        if (!music.IsPlaying) music.Play();
        yield return Seconds(0.5f);
        // Each wait matches the 0.3 s tween before it, so the pieces arrive in turn; the last two
        // start together after 0.5 + 5 × 0.3 = 2 s.
        MoveLocal("Kit", 0, -0.68f, 0.3f).SetEase(Ease.OutBounce);
        yield return Seconds(0.3f);
        ScaleTo("Polish", 0.8f, 0.8f, 0.3f).SetEase(Ease.OutBack);
        yield return Seconds(0.3f);
        ScaleTo("Lips", 0.8f, 0.8f, 0.3f).SetEase(Ease.OutBack);
        yield return Seconds(0.3f);
        MoveLocal("Title", -0.46f, 2.4f, 0.3f).SetEase(Ease.OutBack);
        yield return Seconds(0.3f);
        MoveLocal("Play_Button", -0.24f, -2.48f, 0.3f).SetEase(Ease.OutBounce);
        yield return Seconds(0.3f);
        MoveLocal("More_Games", 2.52f, -3.63f, 0.3f);
        MoveLocal("Rate_Us", 1.36f, -3.63f, 0.3f);
    }

    /// <summary>
    /// Calling this only builds the iterator; nothing happens until a sequence steps through it.
    /// </summary>
    public IEnumerator<Wait> play_btn()
    {
        yield return Seconds(0.2f);
        // This is a routing key, which Routing.Table leads to Scene1.
        MoveOnThroughLoading("scene1");
    }

    [Outbound]
    public IEnumerator<Wait> more_btn()
    {
        yield return Seconds(0.2f);
        // The method's name is the argument, so renaming this method or rate_btn changes what
        // OpenLink receives.
        OpenLink(nameof(more_btn));
    }

    [Outbound]
    public IEnumerator<Wait> rate_btn()
    {
        yield return Seconds(0.2f);
        OpenLink(nameof(rate_btn));
    }
}
