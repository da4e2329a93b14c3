using System.Numerics;
using Crumbtart.Game.Toolkit.Drag;

namespace Crumbtart.Game.Scenes.Scene3;

/// <summary>
/// Scene 3's drag component: the ball drops into the bag, the hammer onto the bag and the bag over the
/// dish, each through the drop area written with it in the scene data. It makes no sound: a press is
/// silent and a missed drop only puts the object back. This class keeps the ball's hand pointer.
/// </summary>
public sealed class Scene3_Drag : DragComponent<Scene3_Script>
{
    /// <summary>Where the ball's hand pointer waits while the ball is held.</summary>
    public static readonly Vector3 BallHandRest = new(-1.48f, 1.33f, 0);

    protected override bool PlaysDownSound => false;
    protected override FailureFeedback Failure => FailureFeedback.Return;

    private static readonly Dictionary<string, DragRule<Scene3_Script>> Table = new()
    {
        ["Ball"] = new()
        {
            OnPress = d =>
            {
                d.HideHand("Hand_Indication2", "hand_ind2");
                d.FindRequired("Hand_Indication2").LocalPosition = BallHandRest;
            },
            OnFail = d => d.ShowHand("Hand_Indication2", "hand_ind2"),
        },
    };

    protected override IReadOnlyDictionary<string, DragRule<Scene3_Script>> Rules => Table;
}
