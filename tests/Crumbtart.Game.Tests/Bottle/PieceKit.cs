/*
 * Builds bottles, cans and trigger zones inside a level that is already running. A test calls
 * EmptyLevel first, then adds its pieces, which borrow their parent, effect templates and star
 * sound from the loaded scene. Bottle and Can share Piece for the body, cap and mouth, then turn
 * the mouth and add their own script last. CapOf, Velocity and Tap let the test act on a piece and
 * measure its cap.
 */
using System.Numerics;
using Crumbtart.Game.Bottle;
using Crumbtart.Platform;
using Crumbtart.Platform.Animation;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>
/// Small pieces made in code inside a loaded bottle level (which brings the manager, the play field and
/// the effect templates), so each test shows exactly the situation it is about.
/// </summary>
public static class PieceKit
{
    /// <summary>
    /// Given to the cap of each bottle and can built here; public, so a test can reckon with the
    /// same mass.
    /// </summary>
    public const float CapMass = 0.5f;

    /// <summary>A level with its own pieces taken away: the manager counts only what a test adds.</summary>
    public static GameWorld EmptyLevel(int buildIndex = 14)
    {
        var g = new GameWorld().Start(buildIndex);
        g.Host.Frame();
        var pieces = g.Find(Bottle_GameManager.PiecesName);
        // ToArray fixes the list before the first object goes, so the loop does not walk a
        // collection that destroying changes. The stars below are handled the same way.
        foreach (var p in pieces.Children.ToArray()) g.Engine.DestroyImmediate(p);
        foreach (var s in g.Engine.AllObjects().Where(o => o.Tag == BottleCap.StarTag).ToArray()) g.Engine.DestroyImmediate(s);
        // no teaching panel over the pieces
        Bottle_GameManager.instance!.StopAllSequences();
        return g;
    }

    /// <summary>
    /// Cap and mouth share capY and hang under the piece, so they turn with it. A bottle is 1.4
    /// high, its top 0.7 above the centre; its cap, centred at 0.77 with radius 0.15, reaches down
    /// to 0.62 and so overlaps the glass a little.
    /// </summary>
    private static SceneObject Piece(GameWorld g, string name, Vector2 at, float rotation, Vector2 size, float capY)
    {
        var e = g.Engine;
        var piece = e.CreateObject(name, g.Find(Bottle_GameManager.PiecesName));
        piece.Position = new Vector3(at, 0);
        piece.LocalEulerAngles = new Vector3(0, 0, rotation);
        piece.Add(new BoxCollider { Size = size });
        // With no gravity and with height and rotation frozen, a piece can only slide sideways,
        // and the damping slows it down.
        piece.Add(new Rigidbody2D { GravityScale = 0, FreezePositionY = true, FreezeRotation = true, LinearDamping = 3 });
        piece.Add<Animator>();
        var cap = e.CreateObject("Cap", piece);
        cap.Tag = BottleCap.CapTag;
        cap.LocalPosition = new Vector3(0, capY, 0);
        // The cap takes no pointer, so a tap that lands on it is left to the piece.
        cap.Add(new CircleCollider { Radius = 0.15f, ReceivesPointer = false, Restitution = 0.45f });
        cap.Add(new BottleCap { mass = CapMass, starAnimationPrefab = Effects(g).FindChild("Star_Collect"), pickUpStar = g.Find("Star_Sound").Audio });
        var mouth = e.CreateObject("Cap_Pos", piece);
        mouth.LocalPosition = new Vector3(0, capY, 0);
        return piece;
    }

    /// <summary>
    /// The turns add up: rotation 30 tilts the whole piece, and mouthTurn 15 on top of it points
    /// the mouth at 45 degrees.
    /// </summary>
    public static BottleScript Bottle(GameWorld g, string name, Vector2 at, BottleScript.BottleDirections direction = BottleScript.BottleDirections.Up,
        float rotation = 0, float mouthTurn = 0, int force = 5)
    {
        var piece = Piece(g, name, at, rotation, new Vector2(0.62f, 1.4f), 0.77f);
        piece.FindChild("Cap_Pos")!.LocalEulerAngles = new Vector3(0, 0, mouthTurn);
        var fx = Effects(g);
        return piece.Add(new BottleScript
        {
            bottleDirections = direction,
            forceForBottleCap = force,
            bubbleParticlesUp = fx.FindChild("Bubbles_Up"),
            bubbleParticlesDown = fx.FindChild("Bubbles_Down"),
            bubbleParticlesLeft = fx.FindChild("Bubbles_Left"),
            bubbleParticlesRight = fx.FindChild("Bubbles_Right"),
            burstEffect1 = fx.FindChild("Burst_Shards"),
            burstEffect2 = fx.FindChild("Burst_Flash"),
            burstEffect3 = fx.FindChild("Burst_Bubbles"),
            colorBurstEffect = fx.FindChild("Splash_Red"),
        }) as BottleScript ?? throw new InvalidOperationException();
    }

    public static CanScript Can(GameWorld g, string name, Vector2 at, CanScript.BottleDirections direction, float aim, int force = 5)
    {
        var piece = Piece(g, name, at, 0, new Vector2(0.8f, 1.2f), 0.62f);
        piece.FindChild("Cap_Pos")!.LocalEulerAngles = new Vector3(0, 0, aim);
        var fx = Effects(g);
        return piece.Add(new CanScript
        {
            bottleDirections = direction,
            forceForBottleCap = force,
            bubbleParticlesLeft = fx.FindChild("Bubbles_Left"),
            bubbleParticlesRight = fx.FindChild("Bubbles_Right"),
        }) as CanScript ?? throw new InvalidOperationException();
    }

    /// <summary>A trigger zone with a tag ("Star", "Destroyer") or a portal.</summary>
    public static SceneObject Zone(GameWorld g, string name, string tag, Vector2 at, float radius = 0.3f)
    {
        var o = g.Engine.CreateObject(name);
        o.Tag = tag;
        o.Position = new Vector3(at, 0);
        o.Add(new CircleCollider { Radius = radius, IsTrigger = true, ReceivesPointer = false });
        return o;
    }

    /// <summary>The kit's inactive holder of effect templates.</summary>
    private static SceneObject Effects(GameWorld g) => g.Engine.FindIncludingInactive("Effects")!;

    public static SceneObject CapOf(Component piece) => piece.Object.FindChild("Cap")!;

    /// <summary>
    /// Needs a cap that already has a rigid body; Piece adds none.
    /// </summary>
    public static Vector2 Velocity(SceneObject cap) => cap.Get<Rigidbody2D>()!.Velocity;

    public static void Tap(GameWorld g, Component piece) => g.Host.Tap(LevelTrial.Centre(piece.Object));
}
