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

    /// <summary>Where the piece sat on its tray when the press began.</summary>
    private System.Numerics.Vector3 _trayPlace;

    private static DragRule<Scene2_Script> Piece(string guide, Action<Scene2_Script> handler) => new()
    {
        Rect = OverCake,
        Handler = handler,
        OnPress = d =>
        {
            ((Scene2_Drag)d)._trayPlace = d.Object.LocalPosition;
            ShowGuide(d, guide, true);
        },
        OnFail = d =>
        {
            // Back to its place on the tray: the second tray may still have been sliding in at the press,
            // and the piece goes back to its place on it, not to the point in the air where the tray was.
            d.Object.LocalPosition = ((Scene2_Drag)d)._trayPlace;
            ShowGuide(d, guide, false);
        },
    };

    private static void ShowGuide(DragComponent<Scene2_Script> d, string guide, bool visible) =>
        d.FindRequired(guide).GetRequired<SpriteRenderer>().Enabled = visible;

    private static readonly Dictionary<string, DragRule<Scene2_Script>> Table = new()
    {
        ["Front"] = Piece("Front_Layer", c => c.front_drag()),
        ["Side"] = Piece("Left_Layer", c => c.side_drag()),
        ["Box"] = Piece("Middle_Layer", c => c.box_drag()),
        ["Line"] = Piece("Upper_Layer", c => c.line_drag()),
        ["Lower"] = Piece("Back_Layer", c => c.lower_drag()),
        ["Upper"] = Piece("New_Upper", c => c.upper_drag()),
        ["Mirror"] = Piece("Mirror_Layer", c => c.mirror_drag()),
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene2_Script>> Rules => Table;
}
