using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Toolkit.Effects;

/// <summary>
/// A gleam that glides across its object's sprite every <see cref="period"/> seconds, drawn only where
/// the sprite is. It puts two children under its object while it lives: a mask shaped like the sprite
/// (in mask group <see cref="group"/>) and the gleam, masked inside it one sorting order above the sprite.
/// Removing the component takes both away. Objects that share a group should not overlap while they shine.
/// </summary>
public sealed class ShinyReflection : GameBehaviour
{
    public const string MaskName = "Shine_Mask";
    public const string GleamName = "Shine";

    public Sprite? gleam;
    public int group = 4;
    /// <summary>Seconds from one pass to the next.</summary>
    public float period = 2.6f;
    /// <summary>Seconds one pass takes.</summary>
    public float sweep = 0.7f;
    /// <summary>Lean of the gleam, degrees.</summary>
    public float angle = 25f;

    private SceneObject? _mask;
    private SceneObject? _gleam;
    private float _halfWidth;
    private float _centreX;
    private double _start;

    /// <summary>Whether the gleam is crossing the sprite right now.</summary>
    public bool IsGleaming => _gleam?.Renderer is { Enabled: true };

    protected override void OnCreated()
    {
        var owner = Object.GetRequired<SpriteRenderer>();
        var sprite = owner.Sprite ?? throw new MissingReferenceException($"{this}: the shine needs a sprite on its object");
        gleam ??= Engine.Resources.LoadSprite("Common/shine", this);
        var size = owner.Size == Vector2.Zero ? new Vector2(sprite.Width, sprite.Height) : owner.Size;
        _halfWidth = size.X / 2;
        _centreX = (0.5f - sprite.Pivot.X) * size.X;
        var centre = new Vector3((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y, 0);

        _mask = Engine.CreateObject(MaskName, Object);
        _mask.LocalPosition = Vector3.Zero;
        var mask = _mask.Add<SpriteMask>();
        mask.Sprite = sprite;
        mask.Size = owner.Size;
        mask.Group = group;

        _gleam = Engine.CreateObject(GleamName, Object);
        _gleam.LocalPosition = centre;
        _gleam.LocalEulerAngles = new Vector3(0, 0, -angle);
        var r = _gleam.Add<SpriteRenderer>();
        r.Sprite = gleam;
        r.SortingOrder = owner.SortingOrder + 1;
        r.MaskInteraction = MaskInteraction.VisibleInsideMask;
        r.MaskGroups = (byte)(1 << Math.Clamp(group, 0, 7));
        // tall enough to cross the whole sprite at its lean
        if (gleam != null) r.Size = new Vector2(gleam.Width, size.Y * 1.6f);
        r.Enabled = false;

        // pieces side by side do not gleam in step: each starts at its own point of the period
        var spread = Object.Position.X * 0.37f + Object.Position.Y * 0.23f;
        _start = Engine.Time.Now - (spread - MathF.Floor(spread)) * period;
    }

    protected override void OnFrame()
    {
        if (_gleam == null || period <= 0) return;
        var phase = (float)((Engine.Time.Now - _start) % period);
        var r = _gleam.GetRequired<SpriteRenderer>();
        if (phase >= sweep)
        {
            r.Enabled = false;
            return;
        }
        var reach = _halfWidth + (gleam?.Width ?? 0.2f);
        var x = -reach + 2 * reach * (phase / sweep);
        var p = _gleam.LocalPosition;
        _gleam.LocalPosition = new Vector3(_centreX + x, p.Y, p.Z);
        r.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (_gleam?.Renderer is { } r) r.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_mask != null) Engine.Destroy(_mask);
        if (_gleam != null) Engine.Destroy(_gleam);
        _mask = null;
        _gleam = null;
    }
}
