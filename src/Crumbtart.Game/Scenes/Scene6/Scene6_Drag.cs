using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene6;

/// <summary>
/// Scene 6's drag component: the plate, the borax and the chosen colour bottle drop over the bowl; the
/// spoon stirs inside its box and goes back to where each press began. The controller attaches its twin
/// <see cref="Scene6_Drag1"/>; this class behaves the same and removes itself on a good drop.
/// </summary>
public sealed class Scene6_Drag : DragComponent<Scene6_Script>
{
    public static readonly DropRect OverBowlForPlate = new(-1.42f, 2.23f, -1.67f, 0.93f);
    public static readonly DropRect OverBowlForBorax = new(-1.48f, 1.13f, -1.45f, 2.03f);
    public static readonly DropRect OverBowlForBottle = new(-1.55f, 1.38f, -0.91f, 2.28f);
    public static readonly DropRect SpoonBox = new(-0.67f, 1.55f, 0.48f, 2.73f);

    /// <summary>The objects both classes know: one table, so the twins cannot drift apart.</summary>
    internal static readonly IReadOnlyDictionary<string, DragRule<Scene6_Script>> Table = BuildTable();

    private static Dictionary<string, DragRule<Scene6_Script>> BuildTable()
    {
        var table = new Dictionary<string, DragRule<Scene6_Script>>
        {
            ["Plate"] = new() { Rect = OverBowlForPlate, Handler = c => c.plate_drag() },
            // the tin opens as it is picked up and stays open after a missed drop
            ["Borax"] = new() { Rect = OverBowlForBorax, Handler = c => c.borax_drag(), OnPress = d => d.SetSprite("borax_open") },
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
        foreach (var colour in Scene6_Script.Colours)
        {
            table[colour + Scene6_Script.BottleSuffix] = new()
            {
                Rect = OverBowlForBottle,
                ObjectHandler = (c, bottle) =>
                {
                    c.DisableColourButtons();
                    c.color_drag(bottle);
                },
            };
        }
        return table;
    }

    protected override IReadOnlyDictionary<string, DragRule<Scene6_Script>> Rules => Table;
}

/// <summary>The drag component scene 6's controller attaches: the same objects and rules as <see cref="Scene6_Drag"/>.</summary>
public sealed class Scene6_Drag1 : DragComponent<Scene6_Script>
{
    protected override IReadOnlyDictionary<string, DragRule<Scene6_Script>> Rules => Scene6_Drag.Table;
}
