using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene6;

/// <summary>
/// Scene 6's drag component: the plate, the borax and the chosen colour bottle drop over the bowl, each
/// through the drop area written with it in the scene data (the bottles' one in their template, calling
/// <see cref="Scene6_Script.color_drag"/> with the bottle dropped); the spoon stirs inside its box and goes
/// back to where each press began. The controller attaches its twin <see cref="Scene6_Drag1"/>; this class
/// behaves the same and removes itself on a good drop.
/// </summary>
public sealed class Scene6_Drag : DragComponent<Scene6_Script>
{
    public static readonly DropRect SpoonBox = new(-0.67f, 1.55f, 0.48f, 2.73f);

    /// <summary>The objects both classes know: one table, so the twins cannot drift apart.</summary>
    internal static readonly IReadOnlyDictionary<string, DragRule<Scene6_Script>> Table = new Dictionary<string, DragRule<Scene6_Script>>
    {
        // the tin opens as it is picked up and stays open after a missed drop
        ["Borax"] = new() { OnPress = d => d.SetSprite("borax_open") },
        ["Spoon"] = new()
        {
            Tool = new ToolRule
            {
                Clamp = SpoonBox,
                HeldSound = "Mixture_Sound",
                HeldSprite = "spoon2",
                RestSprite = "spoon",
                ReturnOnRelease = true,
            },
        },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene6_Script>> Rules => Table;
}

/// <summary>The drag component scene 6's controller attaches: the same objects and rules as <see cref="Scene6_Drag"/>.</summary>
public sealed class Scene6_Drag1 : DragComponent<Scene6_Script>
{
    protected override IReadOnlyDictionary<string, DragRule<Scene6_Script>> Rules => Scene6_Drag.Table;
}
