using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Shell;

/// <summary>
/// The treat of the loading scene, something to touch while the bar fills: a tap makes it bounce (a
/// squash, then a springy rise back), sparkle and chime, as often as the child likes. It never changes
/// the loading scene's timing. Each visit of the loading scene shows the next of its treats, so the
/// child meets a new flavour every time.
/// </summary>
public sealed class LoadingTreat : GameBehaviour
{
    /// <summary>The treats, shown in turn, one per visit.</summary>
    public Sprite[] treats = Array.Empty<Sprite>();
    /// <summary>The sound object played at a tap.</summary>
    public string sound = "Treat_Sound";
    /// <summary>The particle object played at a tap.</summary>
    public string sparkle = "Treat_Sparkle";

    /// <summary>Visits of the loading scene since the game started.</summary>
    private static int _visits;
    internal static void ResetForTests() => _visits = 0;

    /// <summary>The treat shown on a visit (0 for the first).</summary>
    public static int TreatFor(int visit, int count) => count <= 0 ? 0 : visit % count;

    /// <summary>Taps so far in this visit.</summary>
    public int Taps { get; private set; }

    protected override void OnCreated()
    {
        if (treats.Length > 0 && Object.Get<SpriteRenderer>() is { } r) r.Sprite = treats[TreatFor(_visits, treats.Length)];
        _visits++;
    }

    protected override void OnPointerDown()
    {
        Taps++;
        PlaySound(sound);
        PlayParticles(sparkle);
        StartSequence(Bounce());
    }

    private IEnumerator<Wait> Bounce()
    {
        Tweens.Kill(Object);
        var squash = Tweens.Scale(Object, new Vector3(1.14f, 0.84f, 1), 0.08f).SetEase(Ease.OutQuad);
        yield return Wait.For(squash);
        yield return Wait.For(Tweens.Scale(Object, new Vector3(1, 1, 1), 0.6f).SetEase(Ease.OutElastic));
    }
}
