using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Animation;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// A bottle: the first tap shoots its cap off the way it faces, pushes the bottle back, sprays bubbles
/// and plays its opening; later taps only count, and the third bursts it.
/// </summary>
public sealed class BottleScript : GameBehaviour
{
    public enum BottleDirections { Up = 0, Down = 1, Left = 2, Right = 3 }

    /// <summary>Taps that burst a bottle.</summary>
    public const int BurstTaps = 3;

    public SceneObject? bottleCap;
    /// <summary>The mouth marker: its up axis aims the shot; the bubbles become its children.</summary>
    public SceneObject? capPos;
    public int forceForBottleCap = 5;
    public int forceForBottle = 5;
    public SceneObject? bubbleParticlesUp;
    public SceneObject? bubbleParticlesDown;
    public SceneObject? bubbleParticlesRight;
    public SceneObject? bubbleParticlesLeft;
    public SceneObject? burstEffect1;
    public SceneObject? burstEffect2;
    public SceneObject? burstEffect3;
    public SceneObject? colorBurstEffect;
    public Animator? animator;
    public AudioSource? capOpenSound;
    public BottleDirections bottleDirections;
    public Rigidbody2D? rb_bottle;
    public bool oneTimeOnly;
    public int bottleDestroyCounter;

    private bool _burst;
    private int _tapsWaiting;

    public bool HasBurst => _burst;

    private float _homeX;

    protected override void OnCreated()
    {
        BottlePieces.FindParts(this, out rb_bottle, ref bottleCap, ref capPos, ref animator);
        _homeX = Object.Position.X;
    }

    /// <summary>A finger's tap counts at the next physics step, so it shoots at a step's time at any frame rate.</summary>
    protected override void OnPointerDown() => _tapsWaiting++;

    protected override void OnPhysicsStep()
    {
        for (; _tapsWaiting > 0 && !_burst; _tapsWaiting--) Tap();
        _tapsWaiting = 0;
        Burst();
        if (!_burst) BottlePieces.HoldOnShelf(this, rb_bottle, _homeX, Engine.Time.FixedDelta);
    }

    public void Tap()
    {
        if (_burst) return;
        bottleDestroyCounter++;
        ShowCrack();
        if (!BottlePieces.StartOpening(this, bottleCap, capOpenSound, oneTimeOnly)) return;

        var up = BottlePieces.Axis(capPos, Vector3.UnitY);
        var f1 = forceForBottleCap;
        var f2 = forceForBottle;
        var p = BottlePieces.XY(Object.Position);
        var opening = bottleDirections switch
        {
            BottleDirections.Down => new Opening(up * f1, new Vector2(-1, 0) * f2, 4, bubbleParticlesDown, p + new Vector2(0, -1)),
            BottleDirections.Left => new Opening(-up * f1, new Vector2(1, 0) * f2, 2, bubbleParticlesLeft, p + new Vector2(-1, 0)),
            BottleDirections.Right => new Opening(up * f1, new Vector2(-1, 0) * f2, 3, bubbleParticlesRight, p + new Vector2(1, 0)),
            _ => new Opening(up * f1, new Vector2(-1, 0) * f2, 1, bubbleParticlesUp, p + new Vector2(0, 1)),
        };
        BottlePieces.Pop(this, bottleCap, capPos, rb_bottle, animator, opening);
        oneTimeOnly = true;
    }

    /// <summary>
    /// Each tap short of the burst leaves a crack ("Crack1", then "Crack2" over it) that pops in with a
    /// wobble, so a child sees that the bottle takes the taps and that one more will burst it.
    /// </summary>
    private void ShowCrack()
    {
        if (bottleDestroyCounter >= BurstTaps) return;
        if (Object.FindChild("Crack" + bottleDestroyCounter) is not { } crack) return;
        crack.SetActive(true);
        crack.LocalScale = new Vector3(0.6f, 0.6f, 1);
        Tweens.Scale(crack, Vector3.One, 0.3f).SetEase(Platform.Tweening.Ease.OutBack);
        crack.LocalEulerAngles = new Vector3(0, 0, 8);
        Tweens.RotateLocal(crack, Vector3.Zero, 0.35f).SetEase(Platform.Tweening.Ease.OutElastic);
    }

    /// <summary>Which way the cap flies when the bottle opens (unit length, in the world).</summary>
    public Vector2 ShotDirection()
    {
        var up = BottlePieces.Axis(capPos, Vector3.UnitY);
        return bottleDirections == BottleDirections.Left ? -up : up;
    }

    // a tap from code (not a finger) bursts at the frame's check
    protected override void OnFrame() => Burst();

    private void Burst()
    {
        if (_burst || bottleDestroyCounter < BurstTaps) return;
        _burst = true;
        if (bottleCap is { IsDestroyed: false, IsDestroying: false } cap && cap.Parent == Object)
            cap.SetParent(null, keepWorldPose: true);
        var at = Object.Position;
        // out of the physics at once: the steps still to come in this frame no longer meet it
        Object.SetActive(false);
        Engine.Destroy(Object);
        BottlePieces.Effect(Engine, burstEffect1, at);
        BottlePieces.Effect(Engine, burstEffect2, at);
        BottlePieces.Effect(Engine, burstEffect3, at);
        BottlePieces.Effect(Engine, colorBurstEffect, at);
    }
}
