using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Scenes.Scene5;

/// <summary>
/// Scene 5's drag component, on the spoon only: it stirs inside its box with the stirring sound while held,
/// and stays where it is let go, with no press or drop sounds. The spoon is a physics body under gravity
/// while it stirs, so each move and the release leave it at rest where the finger put it: it then only
/// settles onto what is below it instead of carrying the speed gravity gave it while held.
/// </summary>
public sealed class Scene5_Drag : DragComponent<Scene5_Script>
{
    public static readonly DropRect SpoonBox = new(-0.59f, 1.66f, 0.27f, 1.63f);

    private static readonly Dictionary<string, DragRule<Scene5_Script>> Table = new()
    {
        ["Spoon"] = new() { Tool = new ToolRule { Clamp = SpoonBox, HeldSound = "Mixture_Sound" } },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene5_Script>> Rules => Table;
    protected override bool PlaysDownSound => false;
    protected override FailureFeedback Failure => FailureFeedback.None;

    protected override void OnPointerDrag()
    {
        var held = Held;
        base.OnPointerDrag();
        if (held) HoldStill();
    }

    protected override void OnPointerUp()
    {
        var held = Held;
        base.OnPointerUp();
        if (held) HoldStill();
    }

    private void HoldStill()
    {
        if (Object.Get<Rigidbody2D>() is not { } body) return;
        body.Velocity = System.Numerics.Vector2.Zero;
        body.AngularVelocity = 0;
    }
}
