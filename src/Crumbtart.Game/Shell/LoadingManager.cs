using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Shell;

/// <summary>
/// The first scene: starts the ads service, asks a grown-up for consent on the first launch, then plays
/// the little loading animation and moves on to the main menu.
/// </summary>
public sealed class LoadingManager : GameBehaviour
{
    public const string ConsentKey = "consent";

    /// <summary>The consent panel.</summary>
    public SceneObject Consent;

    /// <summary>The progress bar and the whisk: kept wholly below the view while the panel asks, so nothing of them peeks in under it.</summary>
    public SceneObject[] Progress = [];

    /// <summary>
    /// Ids of the welcome's tweens (the name dropping in, the cupcake bouncing up): held while the panel
    /// asks, so nothing of the welcome peeks out around the panel, and played when the grown-up agrees.
    /// </summary>
    public string[] Welcome = [];

    private const float BelowView = 4.5f;

    protected override void OnCreated()
    {
        Engine.Ads.Initialize();
        if (Engine.Settings.Get(ConsentKey, 0) == 1)
        {
            Consent.SetActive(false);
            StartSequence(LoadScene());
        }
        else
        {
            foreach (var part in Progress)
                part.LocalPosition = part.LocalPosition with { Y = part.LocalPosition.Y - BelowView };
            foreach (var id in Welcome) Engine.Tweens.Pause(id);
        }
    }

    /// <summary>The accept control of the consent panel.</summary>
    public void GiveConsent()
    {
        if (!Consent.ActiveSelf) return; // the panel is already gone: the animation runs once
        StartSequence(LoadScene());
        Consent.SetActive(false);
        foreach (var part in Progress) RiseIn(part);
        foreach (var id in Welcome) Engine.Tweens.Play(id);
        Engine.Settings.Set(ConsentKey, 1);
    }

    private void RiseIn(SceneObject part) =>
        Engine.Tweens.MoveLocalY(part, part.LocalPosition.Y + BelowView, 0.4f).SetEase(Ease.OutBack);

    /// <summary>The privacy-policy control of the consent panel.</summary>
    [Outbound]
    public void policy() => OpenLink(nameof(policy));

    private IEnumerator<Wait> LoadScene()
    {
        yield return Seconds(0.5f);
        ProgressDisplay.Step(this, 1);
        yield return Seconds(1f);
        ProgressDisplay.Step(this, 2);
        yield return Seconds(1.5f);
        ProgressDisplay.Step(this, 3);
        yield return Seconds(1.5f);
        ProgressDisplay.Step(this, 4);
        yield return Seconds(1.5f);
        LoadScene(CurrentBuildIndex + 1);
    }
}

/// <summary>
/// The progress display of the first scene and the loading scene: "DepthMask" steps right to reveal
/// more of the bar while the three dots slide out one by one. Both scenes take the same four steps;
/// only their waits differ.
/// </summary>
internal static class ProgressDisplay
{
    public static void Step(Component owner, int step)
    {
        var tweens = owner.Engine.Tweens;
        void Slide(string name, float x, float duration, Ease ease = Eases.Default) =>
            tweens.MoveLocalX(owner.FindRequired(name), x, duration).SetEase(ease);
        switch (step)
        {
            case 1:
                Slide("DepthMask", 1.18f, 0.5f);
                Slide("Dot1", 0.95f, 0.3f, Ease.OutBack);
                break;
            case 2:
                Slide("DepthMask", 2.5f, 0.5f);
                break;
            case 3:
                Slide("Dot2", 1.31f, 0.3f, Ease.OutBack);
                Slide("DepthMask", 3.44f, 0.5f);
                break;
            case 4:
                Slide("Dot3", 1.7f, 0.3f, Ease.OutBack);
                Slide("DepthMask", 5.16f, 0.5f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(step), step, "the progress display has four steps");
        }
    }
}

/// <summary>The loading scene: music on, the progress animation, an interstitial, then on to where the routing key leads.</summary>
public sealed class Loading_Script : GameBehaviour
{
    protected override void OnCreated() => StartSequence(Run());

    private IEnumerator<Wait> Run()
    {
        var music = AudioOf("Bg_Sound1");
        if (!music.IsPlaying) music.Play();
        yield return Seconds(0.5f);
        ProgressDisplay.Step(this, 1);
        yield return Seconds(2f);
        ProgressDisplay.Step(this, 2);
        yield return Seconds(2f);
        ProgressDisplay.Step(this, 3);
        yield return Seconds(1.5f);
        ProgressDisplay.Step(this, 4);
        Engine.Ads.ShowInterstitial();
        yield return Seconds(0.5f);
        LoadScene(Routing.Resolve(GameManager.Instance.scene_name, Engine.Log, Engine.Strict));
    }
}

/// <summary>Keeps the background music alive across scene loads; a second holder removes itself at once.</summary>
public sealed class SoundScript : Component
{
    public static SoundScript? instance;

    protected override void OnCreated()
    {
        // a holder left over from another engine (a validation run, a test) does not count
        if (instance != null && !instance.IsRemoved && !instance.Object.IsDestroyed && instance.Engine == Engine)
        {
            Engine.DestroyImmediate(Object);
            return;
        }
        instance = this;
        Object.SurviveSceneLoads();
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>Marks its object to survive scene loads, with no duplicate check.</summary>
public sealed class BgSoundScript : Component
{
    protected override void OnCreated() => Object.SurviveSceneLoads();
}
