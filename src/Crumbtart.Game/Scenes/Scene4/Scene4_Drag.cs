using System.Numerics;
using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene4;

/// <summary>
/// Scene 4's drag component: the dish pours over the mould, the mould goes into the oven, the shiner
/// bottle pours over the lipstick, each through the drop area written with it in the scene data. Every
/// press plays "Down_Sound"; a miss plays "Up_Sound" and puts the object back. This class keeps the
/// mould's hand pointer, which waits aside while the mould is held and comes back after a miss.
/// </summary>
public sealed class Scene4_Drag : DragComponent<Scene4_Script>
{
    /// <summary>Where the mould's hand pointer waits while the mould is held.</summary>
    public static readonly Vector3 MoldHandRest = new(1.87f, -0.85f, 0);

    private static readonly Dictionary<string, DragRule<Scene4_Script>> Table = new()
    {
        ["Lipstick_Mold"] = new()
        {
            OnPress = d =>
            {
                d.HideHand("Hand_Indication2", "h2_ind");
                d.FindRequired("Hand_Indication2").LocalPosition = MoldHandRest;
            },
            OnFail = d => d.ShowHand("Hand_Indication2", "h2_ind"),
        },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene4_Script>> Rules => Table;
}
