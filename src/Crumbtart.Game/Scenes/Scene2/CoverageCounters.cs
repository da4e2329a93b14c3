using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Game.Toolkit;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Game.Scenes.Scene2;

/// <summary>What the cream layers share: the cell tag, the stamp template and container, the ray length.</summary>
public static class CreamLayers
{
    public const string CellTag = "bee";
    public const string GridName = "ColliderContainer";
    public const string StampTemplate = "DPM";
    public const string StampContainer = "Cream_Stamps";
    public const float RayLength = 100f;

    /// <summary>The ray from the camera through the finger, when the finger is down.</summary>
    public static RaycastHit? PointerRay(Engine engine) =>
        engine.Input.PointerDown ? engine.Raycast(new Vector3(engine.Input.PointerPosition, 0), RayLength) : null;
}

/// <summary>
/// Leaves a copy of the cream stamp "DPM" under the finger every frame the finger is held over a collider
/// (any collider), as a child of the stamp container. The stamps stay until the layer is done. A spot that
/// a stamp already covers (one lies closer than <see cref="spacing"/>) gets no second one: the cream there
/// is already showing, and a finger held still does not pile up copies. A quick stroke that jumps further
/// than <see cref="FillGap"/> spacings between two frames of one hold gets stamps along the way as well, so
/// the cream behind the knife has no gaps.
/// </summary>
public abstract class CreamStamp : GameBehaviour
{
#pragma warning disable CS0649 // only its depth is read, and nothing sets it
    public Vector3 screenPoint;
#pragma warning restore CS0649
    /// <summary>Where the last stamp went.</summary>
    public Vector3 offset;
    /// <summary>How close to an earlier stamp a new one may not go, world units.</summary>
    public float spacing = 0.2f;

    /// <summary>A jump between two frames longer than this many spacings is filled in.</summary>
    public const float FillGap = 2f;

    /// <summary>Where the finger was on the last frame of this hold that it was over the cake.</summary>
    private Vector2? _trail;

    protected override void OnFrame()
    {
        if (CreamLayers.PointerRay(Engine) == null || Engine.MainCamera is not { } cam)
        {
            _trail = null;
            return;
        }
        var at = cam.ScreenToWorld(new Vector3(Engine.Input.PointerPosition, screenPoint.Z));
        var spot = new Vector2(at.X, at.Y);
        var container = Obj(CreamLayers.StampContainer);
        if (_trail is { } from && Vector2.Distance(from, spot) > FillGap * spacing)
        {
            // steps a shade longer than the spacing, so that no stamp on the way falls within the one before
            var steps = (int)MathF.Floor(Vector2.Distance(from, spot) / (spacing * 1.001f));
            for (var i = 1; i < steps; i++) Stamp(container, new Vector3(Vector2.Lerp(from, spot, (float)i / steps), at.Z));
        }
        _trail = spot;
        Stamp(container, at);
    }

    private void Stamp(SceneObject container, Vector3 at)
    {
        var spot = new Vector2(at.X, at.Y);
        foreach (var stamp in container.Children)
            if (!stamp.IsDestroying && Vector2.DistanceSquared(new Vector2(stamp.Position.X, stamp.Position.Y), spot) < spacing * spacing) return;
        offset = at;
        Engine.Instantiate(Obj(CreamLayers.StampTemplate), new Vector3(offset.X, offset.Y, 0), Vector3.Zero, container);
    }

    protected override void OnDisabled() => _trail = null;
}

/// <summary>The cream stamp of the first layer, on "Cream1".</summary>
public sealed class RaycastCheck6 : CreamStamp { }

/// <summary>The cream stamp of the second layer, on "Cream2".</summary>
public sealed class RaycastCheck7 : CreamStamp { }

/// <summary>
/// Owns a grid of cells (box colliders tagged "bee") laid over the cake. Every physics step while the
/// finger is down, each cell it went over since the last step (along the straight way between the two
/// places it was seen) is counted once and removed; when the count before a hit exceeds the
/// layer's limit the layer is done: its cream stops stamping, the grid and the stamps go, the knife goes
/// back and the scene moves on.
/// </summary>
public abstract class CoverageCounter : GameBehaviour
{
    /// <summary>The count before a hit must exceed this for the layer to be done.</summary>
    public abstract int Limit { get; }
    protected abstract ref int Done { get; }
    protected abstract ref int Count { get; }

    protected override void OnCreated()
    {
        Object.Tag = CreamLayers.CellTag;
        Object.Name = CreamLayers.GridName;
    }

    /// <summary>Pixels between two rays cast along the way the finger went since the last step.</summary>
    public const float RayStep = 2f;
    private const int MaxRays = 512;

    /// <summary>Where the finger was at the last step of this hold.</summary>
    private Vector2? _last;

    protected override void OnPhysicsStep()
    {
        if (Done != 0) { _last = null; return; }
        if (!Engine.Input.PointerDown) { _last = null; return; }
        var at = Engine.Input.PointerPosition;
        var from = _last ?? at;
        _last = at;
        // every cell along the way counts, not only the one under the finger now: a quick stroke seen at
        // two far-apart places covers what lies between them
        var rays = Math.Min(MaxRays, (int)MathF.Ceiling(Vector2.Distance(from, at) / RayStep));
        for (var i = 1; i <= rays && Done == 0; i++) Hit(Vector2.Lerp(from, at, (float)i / rays));
        if (Done == 0) Hit(at);
    }

    protected override void OnDisabled() => _last = null;

    private void Hit(Vector2 screen)
    {
        if (Engine.Raycast(new Vector3(screen, 0), CreamLayers.RayLength) is not { } hit || hit.Object.Tag != CreamLayers.CellTag) return;
        var cell = hit.Object;
        if (cell.Get<BoxCollider>() is { } box)
        {
            box.Enabled = false; // out of the ray at once, for the next ray and step of this frame too
            cell.Remove(box);
        }
        Engine.Log.Debug(Count.ToString(CultureInfo.InvariantCulture) + "ray");
        if (Count > Limit) Complete();
        Count++;
        Engine.Destroy(cell);
    }

    private void Complete()
    {
        Finish();
        Engine.Destroy(Obj(CreamLayers.GridName));
        foreach (var stamp in Obj(CreamLayers.StampContainer).Children.ToArray()) Engine.Destroy(stamp);
        Done++;
        Engine.Log.Debug(Done.ToString(CultureInfo.InvariantCulture));
        var knife = Obj("Knife");
        knife.GetRequired<FollowMouse>().Enabled = false;
        Tweens.MoveLocal(knife, KnifeRest, 0.3f);
        var controller = FindInstance<Scene2_Script>() ?? throw new MissingReferenceException($"{GetType().Name}: no Scene2_Script in the scene");
        controller.StartSequence(Next(controller));
        Engine.Log.Debug("Quantity Matched");
    }

    /// <summary>The layer's own part of the completion: its cream stops stamping and taking the finger, its cake sprites hide.</summary>
    protected abstract void Finish();
    protected abstract Vector3 KnifeRest { get; }
    protected abstract IEnumerator<Wait> Next(Scene2_Script controller);

    protected void StopCream(string cream)
    {
        var o = Obj(cream);
        foreach (var c in o.Components)
            if (c is CreamStamp) c.Enabled = false;
        o.GetRequired<BoxCollider>().Enabled = false;
        // the spreading swish stops with the layer
        if (o.Get<CreamSpread>() is { } spread)
        {
            spread.Stop();
            spread.Enabled = false;
        }
    }
}

/// <summary>The coverage counter of the first layer, on "Colliders": done on the 14th counted cell.</summary>
public sealed class RayCastCount : CoverageCounter
{
    public override int Limit => 12;
    protected override ref int Done => ref GameManager.Instance.Raycast;
    protected override ref int Count => ref GameManager.Instance.CountRay;
    protected override Vector3 KnifeRest => new(1.58f, -0.21f, 0);

    protected override void Finish()
    {
        StopCream("Cream1");
        ShowSprite("Cake1", false);
    }

    protected override IEnumerator<Wait> Next(Scene2_Script controller) => controller.wait1();
}

/// <summary>The coverage counter of the second layer, on the grid <c>col2</c>: done on the 47th counted cell.</summary>
public sealed class RayCastCount1 : CoverageCounter
{
    public override int Limit => 45;
    protected override ref int Done => ref GameManager.Instance.Raycast2;
    protected override ref int Count => ref GameManager.Instance.CountRay2;
    protected override Vector3 KnifeRest => new(4.13f, -0.21f, 0);

    protected override void Finish()
    {
        StopCream("Cream2");
        ShowSprite("Cake1_1", false);
        ShowSprite("Cake2", false);
        ShowSprite("Cream1", false);
    }

    protected override IEnumerator<Wait> Next(Scene2_Script controller) => controller.wait2();
}

/// <summary>
/// The cream takes the finger: while a press that began on it lasts, the spreading swish plays. It is also
/// the surface to rub: the world rectangle from <see cref="areaMin"/> to <see cref="areaMax"/> is where the
/// finger spreads this layer (its collider grid lies there).
/// </summary>
public sealed class CreamSpread : GameBehaviour, IRubSurface
{
    public string sound = "Spread_Sound";
    public Vector2 areaMin;
    public Vector2 areaMax;

    public DropRect? RubArea => new DropRect(areaMin.X, areaMax.X, areaMin.Y, areaMax.Y);

    protected override void OnPointerDown() => AudioOf(sound).Play();
    protected override void OnPointerUp() => Stop();

    public void Stop()
    {
        if (Find(sound)?.Get<AudioSource>() is { IsPlaying: true } a) a.Stop();
    }
}
