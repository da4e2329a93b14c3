using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Toolkit.Effects;

/// <summary>
/// Press feedback for an object that is not a button: a press on its collider shrinks it a little and
/// letting go puts it back. It does nothing when created or each frame. On a button that already shrinks
/// when pressed, or beside an earlier effect of its kind, it stays out of the way, so nothing shrinks twice.
/// </summary>
public sealed class ScaleBtnEffect : Component
{
    public const float PressedScale = 0.92f;

    [NoCopy] private Vector3 _restScale;
    [NoCopy] private bool _pressed;

    public bool IsPressed => _pressed;

    private bool Acts => Object.Get<ScaleBtnEffect>() == this && Object.Get<Button>() is not { PressFeedback: true };

    protected override void OnPointerDown()
    {
        if (_pressed || !Acts) return;
        _pressed = true;
        _restScale = Object.LocalScale;
        Object.LocalScale = _restScale * PressedScale;
    }

    protected override void OnPointerUp() => Restore();

    protected override void OnDisabled() => Restore();

    private void Restore()
    {
        if (!_pressed) return;
        _pressed = false;
        if (!Object.IsDestroyed) Object.LocalScale = _restScale;
    }
}
