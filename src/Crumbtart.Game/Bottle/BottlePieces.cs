using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Animation;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// How one piece opens: the impulse on its cap, the recoil force on the piece, the "BottlePop" value of its
/// animation, and which bubble spray comes out where (a world point).
/// </summary>
internal readonly record struct Opening(Vector2 CapImpulse, Vector2 Recoil, int Pop, SceneObject? Bubbles, Vector2 BubblesAt);

/// <summary>What opening a bottle and opening a can have in common.</summary>
internal static class BottlePieces
{
    /// <summary>The name of a piece's mouth marker.</summary>
    public const string MouthName = "Cap_Pos";

    /// <summary>The piece's own cap: its child with a <see cref="BottleCap"/>.</summary>
    public static SceneObject? OwnCap(SceneObject piece)
    {
        foreach (var child in piece.Children)
            if (child.Has<BottleCap>()) return child;
        return null;
    }

    /// <summary>
    /// What a piece takes from its own object when the scene data leaves it open: its rigid body, and for a
    /// piece made from a template its cap, mouth marker and animation.
    /// </summary>
    public static void FindParts(Component piece, out Rigidbody2D? body, ref SceneObject? cap, ref SceneObject? capPos, ref Animator? animator)
    {
        body = piece.Object.Get<Rigidbody2D>();
        cap ??= OwnCap(piece.Object);
        capPos ??= piece.Object.FindChild(MouthName);
        animator ??= piece.Object.Get<Animator>();
    }

    /// <summary>
    /// The start of every tap on a piece: the cap gets its body; a piece opened before stops there (false);
    /// otherwise its opening sound plays and the opening is counted and remembered (true).
    /// </summary>
    public static bool StartOpening(Component piece, SceneObject? cap, AudioSource? openSound, bool opened)
    {
        GiveCapBody(cap);
        if (opened) return false;
        openSound?.Play();
        CountOpening(piece, cap);
        return true;
    }

    /// <summary>
    /// The opening itself: the cap is shot off, the piece recoils, its opening animation is chosen and the
    /// bubbles spray from the mouth.
    /// </summary>
    public static void Pop(Component piece, SceneObject? cap, SceneObject? capPos, Rigidbody2D? body, Animator? animator, in Opening opening)
    {
        Shoot(cap, opening.CapImpulse, body, opening.Recoil);
        animator?.SetInteger("BottlePop", opening.Pop);
        Spray(piece.Engine, opening.Bubbles, opening.BubblesAt, capPos);
    }

    /// <summary>Gives the cap a rigid body of its own (once), with the cap's own physics settings.</summary>
    public static void GiveCapBody(SceneObject? cap)
    {
        if (cap == null || cap.IsDestroyed || cap.IsDestroying || cap.Has<Rigidbody2D>()) return;
        var settings = cap.Get<BottleCap>();
        var body = new Rigidbody2D
        {
            Mass = settings?.mass ?? 0.5f,
            GravityScale = settings?.gravity ?? 1f,
            AngularDamping = 0.3f,
        };
        cap.Add(body);
    }

    /// <summary>Counts the opening with the manager and remembers it under the piece's name.</summary>
    public static void CountOpening(Component piece, SceneObject? cap)
    {
        if (Bottle_GameManager.instance is { } manager) manager.bottleCapsDestroied++;
        var key = cap?.Parent?.Name ?? piece.Object.Name;
        piece.Engine.Settings.Set(key, 1);
    }

    /// <summary>Shoots the cap (an impulse) and pushes the piece back (a force for one physics step).</summary>
    public static void Shoot(SceneObject? cap, Vector2 capImpulse, Rigidbody2D? piece, Vector2 recoil)
    {
        if (cap != null && !cap.IsDestroyed && cap.Get<Rigidbody2D>() is { } rb) rb.AddImpulse(capImpulse);
        piece?.AddForce(recoil);
    }

    /// <summary>A copy of a spray template at a world point, as a child of the mouth marker with scale 1.</summary>
    public static void Spray(Engine engine, SceneObject? template, Vector2 at, SceneObject? capPos)
    {
        if (template == null) return;
        var copy = engine.Instantiate(template, new Vector3(at, 0), template.EulerAngles, capPos);
        copy.LocalScale = Vector3.One;
        copy.SetActive(true);
    }

    /// <summary>A copy of an effect template at a world point with the template's own rotation.</summary>
    public static void Effect(Engine engine, SceneObject? template, Vector3 at)
    {
        if (template == null) return;
        var copy = engine.Instantiate(template, at, template.EulerAngles);
        copy.SetActive(true);
    }

    /// <summary>How far a piece may be pushed along its shelf, either way, by its recoil or a falling cap.</summary>
    public const float MostSlide = 0.25f;
    /// <summary>How strongly a pushed piece is drawn back to its place (per second squared, per unit away).</summary>
    public const float HomePull = 4f;

    /// <summary>
    /// Keeps a piece on its shelf: pushed aside (a recoil, a cap falling on it) it slides back to its place,
    /// and it never goes further than <see cref="MostSlide"/> from it. A piece that glides is moved by its
    /// glide alone.
    /// </summary>
    public static void HoldOnShelf(Component piece, Rigidbody2D? body, float homeX, float dt)
    {
        if (body is not { IsSimulated: true } || piece.Object.Get<Glide>() is { Moves: true }) return;
        var x = piece.Object.Position.X;
        var v = body.Velocity;
        var away = x - homeX;
        v.X -= away * HomePull * dt;
        if (MathF.Abs(away) > MostSlide)
        {
            if (MathF.Sign(v.X) == MathF.Sign(away)) v.X = 0;
            body.MovePosition(new Vector2(homeX + MathF.Sign(away) * MostSlide, piece.Object.Position.Y));
        }
        body.Velocity = v;
    }

    /// <summary>An axis of an object in world space, unit length.</summary>
    public static Vector2 Axis(SceneObject? marker, Vector3 local)
    {
        if (marker == null) return new Vector2(local.X, local.Y);
        var w = Vector3.TransformNormal(local, marker.WorldMatrix);
        var v = new Vector2(w.X, w.Y);
        return v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : new Vector2(local.X, local.Y);
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
