using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Animation;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Bottle;

/// <summary>A can: the first tap pops its lid off along the mouth marker's right axis; a can never bursts.</summary>
public sealed class CanScript : GameBehaviour
{
    public enum BottleDirections { Left = 0, Right = 1 }

    public SceneObject? bottleCap;
    /// <summary>The mouth marker: its right axis aims the shot; the bubbles become its children.</summary>
    public SceneObject? capPos;
    public int forceForBottleCap = 5;
    public int forceForBottle = 5;
    public SceneObject? bubbleParticlesRight;
    public SceneObject? bubbleParticlesLeft;
    public Animator? animator;
    public AudioSource? canOpenSound;
    public BottleDirections bottleDirections;
    public Rigidbody2D? rb_bottle;
    public bool oneTimeOnly;

    private float _homeX;

    protected override void OnCreated()
    {
        BottlePieces.FindParts(this, out rb_bottle, ref bottleCap, ref capPos, ref animator);
        _homeX = Object.Position.X;
    }

    private int _tapsWaiting;

    /// <summary>A finger's tap counts at the next physics step, so it shoots at a step's time at any frame rate.</summary>
    protected override void OnPointerDown() => _tapsWaiting++;

    protected override void OnPhysicsStep()
    {
        if (_tapsWaiting > 0)
        {
            _tapsWaiting = 0;
            Tap();
        }
        BottlePieces.HoldOnShelf(this, rb_bottle, _homeX, Engine.Time.FixedDelta);
    }

    /// <summary>Which way the lid flies when the can opens (unit length, in the world).</summary>
    public Vector2 ShotDirection()
    {
        var right = BottlePieces.Axis(capPos, Vector3.UnitX);
        return bottleDirections == BottleDirections.Right ? -right : right;
    }

    public void Tap()
    {
        if (!BottlePieces.StartOpening(this, bottleCap, canOpenSound, oneTimeOnly)) return;

        var right = BottlePieces.Axis(capPos, Vector3.UnitX);
        var f1 = forceForBottleCap;
        var f2 = forceForBottle;
        var p = BottlePieces.XY(Object.Position);
        // The cap goes against the recoil's sign: with the default forces, a Right can at (1, 1)
        // gets -5 times the right axis, recoil (5, 0) and bubbles at (1.2, 1.68). Both directions
        // use pop 1.
        var opening = bottleDirections == BottleDirections.Right
            ? new Opening(-right * f1, new Vector2(1, 0) * f2, 1, bubbleParticlesRight, p + new Vector2(0.2f, 0.68f))
            : new Opening(right * f1, new Vector2(-1, 0) * f2, 1, bubbleParticlesLeft, p + new Vector2(-0.2f, 0.68f));
        BottlePieces.Pop(this, bottleCap, capPos, rb_bottle, animator, opening);
        // While this is false on a live can, GameOverHolds in Bottle_GameManager cannot report a
        // loss.
        oneTimeOnly = true;
    }
}
