using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// A short effect copied from a template (bubbles, a burst, a collected star): when the copy appears it
/// plays its particles, grows and fades its picture, and goes away after <see cref="life"/> seconds.
/// </summary>
public sealed class BottleEffect : GameBehaviour
{
    public float life = 1.2f;
    /// <summary>The picture's scale at the end, as a multiple of its scale at the start (1: no change).</summary>
    public float grow = 1f;
    /// <summary>Degrees the picture turns over its life.</summary>
    public float spin;
    /// <summary>Whether the picture fades out.</summary>
    public bool fade = true;

    protected override void OnCreated() => StartSequence(Play());

    private static void PlayParticles(Platform.SceneObject o)
    {
        o.Get<ParticleEmitter>()?.Play();
        foreach (var child in o.Children) PlayParticles(child);
    }

    private IEnumerator<Wait> Play()
    {
        PlayParticles(Object);
        if (Object.Renderer != null)
        {
            if (grow != 1f) Tweens.Scale(Object, Object.LocalScale * grow, life).SetEase(Ease.OutCubic);
            if (spin != 0) Tweens.RotateLocal(Object, Object.LocalEulerAngles + new Vector3(0, 0, spin), life);
            if (fade) Tweens.Fade(Object, 0, life).SetEase(Ease.InQuad);
        }
        yield return Seconds(life);
        Engine.Destroy(Object);
    }
}
