using System.Numerics;
using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene1;

/// <summary>
/// Scene 1's drag component: the ingredients drop into the bowl, the bowl over the plate and the plate
/// into the oven, each through the drop area written with it in the scene data; the mixer stirs. This
/// class keeps the extras: the hand pointers of the flour and the plate, the mixer's box and sound.
/// </summary>
public sealed class Scene1_Drag : DragComponent<Scene1_Script>
{
    private static readonly Dictionary<string, DragRule<Scene1_Script>> Table = new()
    {
        ["Flour"] = new()
        {
            OnPress = d =>
            {
                d.HideHand("Flour_Hand", "fh_id", "fhr_id");
                var hand = d.FindRequired("Flour_Hand");
                hand.LocalPosition = new Vector3(-1.91f, -1.6f, 0);
                d.Engine.Tweens.Rotate(hand, new Vector3(0, 0, 38.885f), 0.1f);
            },
            OnFail = d => d.ShowHand("Flour_Hand", "fh_id", "fhr_id"),
        },
        ["Big_Plate"] = new()
        {
            OnPress = d =>
            {
                d.HideHand("Hand_Indication2", "h_ind2");
                d.FindRequired("Hand_Indication2").LocalPosition = new Vector3(0.23f, 2.07f, 0);
            },
            OnFail = d => d.ShowHand("Hand_Indication2", "h_ind2"),
        },
        ["Mixer"] = new()
        {
            Tool = new ToolRule
            {
                Clamp = new DropRect(0.14f, 1.81f, -0.16f, 0.7f),
                HeldSound = "Mixer_Sound",
                UpSoundOnRelease = true,
            },
        },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene1_Script>> Rules => Table;
}
