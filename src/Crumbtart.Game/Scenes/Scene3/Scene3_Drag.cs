using System.Numerics;
using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene3;

/// <summary>
/// Scene 3's drag component: the ball drops into the bag, the hammer onto the bag and the bag over the
/// dish. It makes no sound: a press is silent and a missed drop only puts the object back.
/// </summary>
public sealed class Scene3_Drag : DragComponent<Scene3_Script>
{
    public static readonly DropRect BallIntoBag = new(-1.33f, 1.66f, -2.67f, -0.13f);
    public static readonly DropRect HammerOnBag = new(-1.46f, 2.32f, -2.71f, 0.28f);
    public static readonly DropRect BagOverDish = new(-1.09f, 2.15f, -2.15f, 1.25f);

    /// <summary>Where the ball's hand pointer waits while the ball is held.</summary>
    public static readonly Vector3 BallHandRest = new(-1.48f, 1.33f, 0);

    protected override bool PlaysDownSound => false;
    protected override FailureFeedback Failure => FailureFeedback.Return;

    private static readonly Dictionary<string, DragRule<Scene3_Script>> Table = new()
    {
        ["Ball"] = new()
        {
            Rect = BallIntoBag,
            Handler = c => c.ball_drag(),
            OnPress = d =>
            {
                d.HideHand("Hand_Indication2", "hand_ind2");
                d.FindRequired("Hand_Indication2").LocalPosition = BallHandRest;
            },
            OnFail = d => d.ShowHand("Hand_Indication2", "hand_ind2"),
        },
        ["Hammer"] = new() { Rect = HammerOnBag, Handler = c => c.hammer_hit_drag() },
        ["Bag"] = new() { Rect = BagOverDish, Handler = c => c.bag_drag() },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene3_Script>> Rules => Table;
}
