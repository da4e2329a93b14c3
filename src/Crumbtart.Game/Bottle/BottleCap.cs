using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// A cap. Resting on its piece it moves with it; once shot it flies on its own body, collects every
/// star it touches and is removed at a "Destroyer" zone (only while it still belongs to its piece).
/// </summary>
public sealed class BottleCap : GameBehaviour
{
    public const string StarTag = "Star";
    public const string DestroyerTag = "Destroyer";
    public const string CapTag = "BottleCap";
    /// <summary>Below this speed (units per second) a cap counts as resting.</summary>
    public const float RestSpeed = 0.25f;
    /// <summary>A cap that rests this long is spent.</summary>
    public const float RestSeconds = 2f;
    /// <summary>A cap that its bottle's burst set free is spent as soon as it rests this long.</summary>
    public const float DetachedRestSeconds = 0.25f;

    public SceneObject? starAnimationPrefab;
    public AudioSource? pickUpStar;
    /// <summary>The flying cap's mass and gravity scale (its body is made at the first tap).</summary>
    public float mass = 0.5f;
    public float gravity = 1f;

    private float _resting;

    /// <summary>Shot and neither removed, nor resting, nor gone out of the level.</summary>
    public bool InFlight
    {
        get
        {
            if (Object.IsDestroyed || Object.IsDestroying || IsRemoved) return false;
            if (Get<Rigidbody2D>() is not { IsSimulated: true }) return false;
            return _resting < (Object.Parent == null ? DetachedRestSeconds : RestSeconds) && !OutOfLevel();
        }
    }

    /// <summary>Well outside the widest view the game shows (3:4), with a margin.</summary>
    private bool OutOfLevel()
    {
        var cam = Engine.MainCamera;
        var size = cam?.OrthographicSize ?? 5f;
        var centre = cam != null ? cam.Object.Position : Vector3.Zero;
        var p = Object.Position - centre;
        return MathF.Abs(p.Y) > size + 1.5f || MathF.Abs(p.X) > size * 0.75f + 1.5f;
    }

    protected override void OnPhysicsStep()
    {
        if (Get<Rigidbody2D>() is not { IsSimulated: true } rb) return;
        if (rb.Velocity.Length() < RestSpeed) _resting += Engine.Time.FixedDelta;
        else _resting = 0;
    }

    protected override void OnTriggerEnter(SceneObject other) => Touch(other);
    protected override void OnContact(SceneObject other) => Touch(other);

    private void Touch(SceneObject other)
    {
        if (Object.IsDestroying || Object.IsDestroyed) return;
        var manager = Bottle_GameManager.instance;
        if (other.Tag == StarTag && other.Get<Collider>() is { Enabled: true } star && !other.IsDestroying)
        {
            // a star counts once, even when two caps reach it in one step
            star.Enabled = false;
            if (manager != null) manager.starsCollect++;
            BottlePieces.Effect(Engine, starAnimationPrefab, other.Position);
            Engine.Destroy(other);
            pickUpStar?.Play();
        }
        if (other.Tag == DestroyerTag && Object.Parent is { } piece && Engine.Settings.Get(piece.Name) == 1)
        {
            Engine.Destroy(Object);
            if (manager != null) manager.bottleCapsDestroied++;
        }
    }
}
