using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Scenes.Scene2;

/// <summary>
/// Scene 2's drag component: every box piece drops over the cake through the drop area written with it
/// in the scene data. A press shows where the piece goes (its guide layer); a miss plays "Up_Sound", puts
/// the piece back and hides the guide again.
/// </summary>
public sealed class Scene2_Drag : DragComponent<Scene2_Script>
{
    /// <summary>Each piece with the guide layer that shows where it goes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Guides =
        Scene2_Script.Pieces.ToDictionary(p => p.Key, p => p.Value.Guide);

    private static readonly Dictionary<string, DragRule<Scene2_Script>> Table = Guides.ToDictionary(
        g => g.Key,
        g => new DragRule<Scene2_Script>
        {
            OnPress = d => ShowGuide(d, g.Value, true),
            OnFail = d => ShowGuide(d, g.Value, false),
        });

    private static void ShowGuide(DragComponent<Scene2_Script> d, string guide, bool visible) =>
        d.FindRequired(guide).GetRequired<SpriteRenderer>().Enabled = visible;

    protected override IReadOnlyDictionary<string, DragRule<Scene2_Script>> Rules => Table;
}
