using System.Numerics;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes.Scene3;

/// <summary>
/// Scene 3: open the bag, drop the colour ball in, close it, crush the ball with two hammer strokes, pour
/// the colour onto the dish over the warmer and light the candle. The next button loads the following
/// build index itself. Each step of the activity is one sequence, its lines in the order they happen.
/// </summary>
public sealed class Scene3_Script : ActivityScript
{
    /// <summary>Hammer strokes done so far: the first brings the hammer back, the second ends the crushing.</summary>
    public int hammer_helper;

    /// <summary>A hand pointer's rest angles on a button: pointing left.</summary>
    public static readonly Vector3 HandRest = new(0f, 0f, 82.838f);

    /// <summary>The tapping nod of a hand pointer on a button: the rest angles with a tilt about x.</summary>
    public static readonly Vector3 HandNod = HandRest with { X = -35f };

    /// <summary>The colour poured from the upturned bag onto the dish.</summary>
    private static readonly Pour ColourPour = new()
    {
        Container = "Bag",
        Streams = new[] { "Bag_Particle" },
        Sound = "Flour_Sound",
        Fills = new[] { Fill.To("Plate_Color", 1f) },
        Zoom = false,
    };


    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.3f);
        yield return For(SlideIn("Bag", 0.16f, -0.43f));
        ShowHandTurning("Hand_Indication", HandNod, 0.3f, "hand_ind1");
        EnableButton("Bag", true);
    }

    // ---------------------------------------------------------------- the bag and the ball

    /// <summary>First tap on the bag: it opens and the ball comes in on its stick.</summary>
    public IEnumerator<Wait> bag_btn() => OpenBag();

    private IEnumerator<Wait> OpenBag()
    {
        yield return Seconds(0.2f);
        EnableButton("Bag", false);
        HideHand("Hand_Indication", "hand_ind1");
        yield return Seconds(0.1f);
        SetSprite("Bag", "cover2");
        RewardFlourish();
        yield return Seconds(0.2f);
        SetSprite("Ball", ColourResource("_ball"));
        yield return For(SlideIn("Stick", -2.1f, 1.14f));
        ShowHandMoving("Hand_Indication2", 0.74f, -0.25f, 0.5f, "hand_ind2");
        AttachDrag<Scene3_Drag>("Ball");
    }

    public void ball_drag() => StartSequence(wait1(MoveLocal("Ball", 2.23f, -2.17f, Slide)));

    private IEnumerator<Wait> wait1(TweenHandle intoBag)
    {
        Tweens.Rotate(Obj("Hand_Indication"), HandRest, 0.1f);
        yield return For(intoBag);
        AttachTo("Ball", "Bag");
        ShowHand("Hand_Indication", "hand_ind1");
        MoveLocal("Stick", -5.38f, 1.14f, Slide);
        RebindButton("Bag", nameof(bag_btn2));
        RewardFlourish();
    }

    /// <summary>Second tap on the bag: it closes and the hammer comes.</summary>
    public IEnumerator<Wait> bag_btn2() => CloseBag();

    private IEnumerator<Wait> CloseBag()
    {
        yield return Seconds(0.2f);
        EnableButton("Bag", false);
        HideHand("Hand_Indication", "hand_ind1");
        SetSprite("Bag", "cover");
        RewardFlourish();
        yield return Seconds(0.3f);
        yield return For(SlideIn("Hammer", 1.84f, 1.12f));
        AttachDrag<Scene3_Drag>("Hammer");
        PlayParticles("2D_PickItem_01");
    }

    // ---------------------------------------------------------------- the hammer

    public void hammer_hit_drag()
    {
        var pose = Pose("Hammer", 2.32f, -1.34f);
        PlaySound("Add");
        StartSequence(hammer_wait(pose));
    }

    /// <summary>One stroke: the hammer swings up and down onto the bag, the ball cracks, the hammer goes back.</summary>
    private IEnumerator<Wait> hammer_wait(TweenHandle pose)
    {
        yield return For(pose);
        yield return For(RotateTo("Hammer", -28f, Slide));
        yield return For(RotateTo("Hammer", 35f, Slide));
        if (hammer_helper is 0 or 1)
        {
            SetSprite("Ball", ColourResource(hammer_helper == 0 ? "1_Hit" : "2_Hit"));
            // the blow itself: a crunch and a puff of crumbs where the head lands
            PlaySound("Crush_Sound");
            PlayParticles("Crush_Particle");
        }
        yield return Seconds(0.2f);
        yield return For(Pose("Hammer", 1.84f, 1.12f, 0f));
        hammer_helper++;
        if (hammer_helper == 1)
        {
            // the first good drop took the hammer's collider; the drag attached now brings a new one
            AttachDrag<Scene3_Drag>("Hammer");
            PlayParticles("2D_PickItem_01");
            yield break;
        }
        yield return For(MoveLocal("Hammer", 5.73f, -0.17f, Slide));
        // the bag waits up in the corner, smaller, while the warmer comes
        MoveLocal("Bag", -2.22f, 2.32f, Slide);
        var shrink = ScaleTo("Bag", 0.6f, 0.6f, Slide);
        RewardFlourish();
        yield return For(shrink);
        yield return For(SlideIn("Candle_Frame", 0f, -1.09f));
        AttachDrag<Scene3_Drag>("Bag");
    }

    // ---------------------------------------------------------------- pouring and the candle

    public void bag_drag()
    {
        SetSprite("Bag", "cover2");
        var pose = Pose("Bag", 0.02f, 2.44f, -180f);
        StartSequence(bag_wait(pose));
    }

    private IEnumerator<Wait> bag_wait(TweenHandle pose)
    {
        SetParticleMaterial("Bag_Particle", ColourResource("_Material"));
        SetSprite("Plate_Color", ColourResource("_P"));
        yield return For(pose);
        yield return For(Pouring(ColourPour));
        RewardFlourish();
        yield return Seconds(0.2f);
        Upright("Bag", 0.1f);
        yield return Seconds(0.2f);
        yield return For(MoveLocal("Bag", 5.86f, -0.36f, Slide));
        ShowHandTurning("Hand_Indication3", HandNod, 0.3f, "hand_ind3");
        EnableButton("Candle", true);
    }

    public IEnumerator<Wait> candle_btn() => LightCandle();

    private IEnumerator<Wait> LightCandle()
    {
        yield return Seconds(0.2f);
        EnableButton("Candle", false);
        HideHand("Hand_Indication3", "hand_ind3");
        ShowSprite("Fire", true);
        yield return Seconds(1.5f);
        WinFinish();
    }

    /// <summary>The next button: on to the following build index, without the loading scene.</summary>
    public IEnumerator<Wait> next_btn() => MoveOn(null, 0.3f);
}
