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

    protected override void OnCreated()
    {
        rb_bottle = Get<Rigidbody2D>();
        // a piece made from a template finds its own cap, mouth marker and animation
        bottleCap ??= BottlePieces.OwnCap(Object);
        capPos ??= Object.FindChild(BottlePieces.MouthName);
        animator ??= Get<Animator>();
    }

    protected override void OnPointerDown() => Tap();

    public void Tap()
    {
        BottlePieces.GiveCapBody(bottleCap);
        if (oneTimeOnly) return;

        canOpenSound?.Play();
        BottlePieces.CountOpening(this, bottleCap);

        var right = BottlePieces.Axis(capPos, Vector3.UnitX);
        var f1 = forceForBottleCap;
        var f2 = forceForBottle;
        var p = BottlePieces.XY(Object.Position);
        var (impulse, recoil, bubbles, at) = bottleDirections == BottleDirections.Right
            ? (-right * f1, new Vector2(1, 0) * f2, bubbleParticlesRight, p + new Vector2(0.2f, 0.68f))
            : (right * f1, new Vector2(-1, 0) * f2, bubbleParticlesLeft, p + new Vector2(-0.2f, 0.68f));
        BottlePieces.Shoot(bottleCap, impulse, rb_bottle, recoil);
        animator?.SetInteger("BottlePop", 1);
        BottlePieces.Spray(Engine, bubbles, at, capPos);
        oneTimeOnly = true;
    }
}
