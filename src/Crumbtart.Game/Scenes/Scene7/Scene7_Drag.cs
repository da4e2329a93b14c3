using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene7;

/// <summary>
/// Scene 7's drag component: the small bowl pours over the main bowl and the main bowl goes into the
/// oven and later over the kit, each through the drop areas written with them in the scene data (the
/// main bowl's second area applies once <see cref="Scene7_Script.bowl_helper"/> is set). The two sticks
/// stir inside their boxes with the stirring sound while held and stay where they are let go.
/// </summary>
public sealed class Scene7_Drag : DragComponent<Scene7_Script>
{
    public static readonly DropRect StickBox = new(-0.41f, 1.71f, -0.67f, 0.98f);
    public static readonly DropRect Stick2Box = new(0.43f, 1.55f, -0.16f, 0.57f);

    private static readonly Dictionary<string, DragRule<Scene7_Script>> Table = new()
    {
        ["Stick"] = new() { Tool = new ToolRule { Clamp = StickBox, HeldSound = "Mixture_Sound" } },
        ["Stick2"] = new() { Tool = new ToolRule { Clamp = Stick2Box, HeldSound = "Mixture_Sound" } },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene7_Script>> Rules => Table;
}
