using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene1;

/// <summary>Scene 1's drag component: the ingredients and the bowl drop into their rectangles; the mixer stirs.</summary>
public sealed class Scene1_Drag : DragComponent<Scene1_Script>
{
    private static readonly DropRect OverBowl = new(-0.82f, 1.73f, -0.55f, 2.03f);
    private static readonly DropRect OverPlate = new(-2.08f, 2.14f, -2.23f, 0.68f);

    private static readonly Dictionary<string, DragRule<Scene1_Script>> Table = new()
    {
        ["Flour"] = new()
        {
            Rect = OverBowl,
            Handler = c => c.flour_drag(),
            OnPress = d =>
            {
                d.HideHand("Flour_Hand", "fh_id", "fhr_id");
                var hand = d.FindRequired("Flour_Hand");
                hand.LocalPosition = new System.Numerics.Vector3(-1.91f, -1.6f, 0);
                d.Engine.Tweens.Rotate(hand, new System.Numerics.Vector3(0, 0, 38.885f), 0.1f);
            },
            OnFail = d => d.ShowHand("Flour_Hand", "fh_id", "fhr_id"),
        },
        ["Sugar"] = new() { Rect = OverBowl, Handler = c => c.sugar_drag() },
        ["Egg1"] = new() { Rect = OverBowl, Handler = c => c.egg1_drag() },
        ["Egg2"] = new() { Rect = OverBowl, Handler = c => c.egg2_drag() },
        ["Milk"] = new() { Rect = OverBowl, Handler = c => c.milk_drag() },
        ["Butter_Plate"] = new() { Rect = OverBowl, Handler = c => c.butter_drag() },
        ["Flavour_Bowl"] = new() { Rect = OverBowl, Handler = c => c.flavour_bowl_drag() },
        ["Bowl"] = new() { Rect = OverPlate, Handler = c => c.bowl_drag() },
        ["Big_Plate"] = new()
        {
            Rect = OverPlate,
            Handler = c => c.big_plate_drag(),
            OnPress = d =>
            {
                d.HideHand("Hand_Indication2", "h_ind2");
                d.FindRequired("Hand_Indication2").LocalPosition = new System.Numerics.Vector3(0.23f, 2.07f, 0);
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
