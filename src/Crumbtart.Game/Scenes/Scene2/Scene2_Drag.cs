using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Scenes.Scene2;

/// <summary>
/// Scene 2's drag component: every box piece drops anywhere over the cake. A press shows where the piece
/// goes (its guide layer); a miss plays "Up_Sound", puts the piece back and hides the guide again.
/// </summary>
public sealed class Scene2_Drag : DragComponent<Scene2_Script>
{
    /// <summary>The one rectangle every piece is dropped into.</summary>
    public static readonly DropRect OverCake = new(-1.68f, 1.75f, -2.03f, 1.96f);

    /// <summary>Each piece with the guide layer that shows where it goes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Guides = new Dictionary<string, string>
    {
        ["Front"] = "Front_Layer",
        ["Side"] = "Left_Layer",
        ["Box"] = "Middle_Layer",
        ["Line"] = "Upper_Layer",
        ["Lower"] = "Back_Layer",
        ["Upper"] = "New_Upper",
        ["Mirror"] = "Mirror_Layer",
    };

    private static DragRule<Scene2_Script> Piece(string guide, Action<Scene2_Script> handler) => new()
    {
        Rect = OverCake,
        Handler = handler,
        OnPress = d => ShowGuide(d, guide, true),
        OnFail = d => ShowGuide(d, guide, false),
    };

    private static void ShowGuide(DragComponent<Scene2_Script> d, string guide, bool visible) =>
        d.FindRequired(guide).GetRequired<SpriteRenderer>().Enabled = visible;

    private static readonly Dictionary<string, DragRule<Scene2_Script>> Table = new()
    {
        ["Front"] = Piece(Guides["Front"], c => c.front_drag()),
        ["Side"] = Piece(Guides["Side"], c => c.side_drag()),
        ["Box"] = Piece(Guides["Box"], c => c.box_drag()),
        ["Line"] = Piece(Guides["Line"], c => c.line_drag()),
        ["Lower"] = Piece(Guides["Lower"], c => c.lower_drag()),
        ["Upper"] = Piece(Guides["Upper"], c => c.upper_drag()),
        ["Mirror"] = Piece(Guides["Mirror"], c => c.mirror_drag()),
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene2_Script>> Rules => Table;
}
