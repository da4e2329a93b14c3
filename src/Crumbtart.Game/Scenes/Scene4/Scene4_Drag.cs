using System.Numerics;
using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene4;

/// <summary>
/// Scene 4's drag component: the dish pours over the mould, the mould goes into the oven, the shiner
/// bottle pours over the lipstick. Every press plays "Down_Sound"; a miss plays "Up_Sound" and puts the
/// object back; the mould's hand pointer waits aside while it is held and comes back after a miss.
/// </summary>
public sealed class Scene4_Drag : DragComponent<Scene4_Script>
{
    public static readonly DropRect PlateOverMold = new(0.24f, 2.98f, -0.42f, 2.07f);
    public static readonly DropRect MoldIntoOven = new(-2.72f, 0.8f, -1.44f, 1.74f);
    public static readonly DropRect BottleOverLipstick = new(-1.01f, 1.05f, -1.9f, 1.67f);

    /// <summary>Where the mould's hand pointer waits while the mould is held.</summary>
    public static readonly Vector3 MoldHandRest = new(1.87f, -0.85f, 0);

    private static readonly Dictionary<string, DragRule<Scene4_Script>> Table = new()
    {
        ["Plate"] = new() { Rect = PlateOverMold, Handler = c => c.plate_drag() },
        ["Lipstick_Mold"] = new()
        {
            Rect = MoldIntoOven,
            Handler = c => c.lipstick_mold_drag(),
            OnPress = d =>
            {
                d.HideHand("Hand_Indication2", "h2_ind");
                d.FindRequired("Hand_Indication2").LocalPosition = MoldHandRest;
            },
            OnFail = d => d.ShowHand("Hand_Indication2", "h2_ind"),
        },
        ["Bottle"] = new() { Rect = BottleOverLipstick, Handler = c => c.shinner_drag() },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene4_Script>> Rules => Table;
}
