using System.Numerics;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Scenes.Scene3;

/// <summary>
/// Scene 3: open the bag, drop the colour ball in, close it, crush the ball with two hammer strokes, pour
/// the colour onto the dish over the warmer and light the candle. The next button loads the following
/// build index itself. One sequence per step, one line per row of its table.
/// </summary>
public sealed class Scene3_Script : ActivityScript
{
    /// <summary>Hammer strokes done so far: the first brings the hammer back, the second ends the crushing.</summary>
    public int hammer_helper;

    /// <summary>The tapping nod of a hand pointer on a button (a tilt about x, kept pointing left).</summary>
    public static readonly Vector3 HandNod = new(-35f, 0f, 82.838f);

    private readonly TapGuard _taps = new();

    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.3f);
        MoveLocal("Bag", 0.16f, -0.43f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        ShowHandTurning("Hand_Indication", HandNod, 0.3f, "hand_ind1");
        EnableButton("Bag", true);
    }

    // ---------------------------------------------------------------- the bag and the ball

    /// <summary>First tap on the bag: it opens and the ball comes in on its stick.</summary>
    public IEnumerator<Wait> bag_btn() => _taps.Run(nameof(bag_btn), OpenBag());

    private IEnumerator<Wait> OpenBag()
    {
        yield return Seconds(0.2f);
        EnableButton("Bag", false);
        HideHand("Hand_Indication", "hand_ind1");
        yield return Seconds(0.1f);
        SetSprite("Bag", "cover2");
        RewardFlourish();
        yield return Seconds(0.2f);
        SetSprite("Ball", ColourResources.Name("_ball"));
        MoveLocal("Stick", -2.1f, 1.14f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        ShowHandMoving("Hand_Indication2", 0.74f, -0.25f, 0.5f, "hand_ind2");
        AttachDrag<Scene3_Drag>("Ball");
    }

    public void ball_drag()
    {
        MoveLocal("Ball", 2.23f, -2.17f, 0.3f);
        StartSequence(wait1());
    }

    private IEnumerator<Wait> wait1()
    {
        Tweens.Rotate(Obj("Hand_Indication"), new Vector3(0, 0, HandNod.Z), 0.1f);
        yield return Seconds(0.3f);
        Obj("Ball").SetParent(Obj("Bag"), keepWorldPose: true);
        ShowHand("Hand_Indication", "hand_ind1");
        MoveLocal("Stick", -5.38f, 1.14f, 0.3f);
        var bag = Obj("Bag").GetRequired<Button>();
        bag.SetOperation(nameof(bag_btn2));
        bag.Enabled = true;
        RewardFlourish();
    }

    /// <summary>Second tap on the bag: it closes and the hammer comes.</summary>
    public IEnumerator<Wait> bag_btn2() => _taps.Run(nameof(bag_btn2), CloseBag());

    private IEnumerator<Wait> CloseBag()
    {
        yield return Seconds(0.2f);
        EnableButton("Bag", false);
        HideHand("Hand_Indication", "hand_ind1");
        SetSprite("Bag", "cover");
        RewardFlourish();
        yield return Seconds(0.3f);
        MoveLocal("Hammer", 1.84f, 1.12f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene3_Drag>("Hammer");
        PlayParticles("2D_PickItem_01");
    }

    // ---------------------------------------------------------------- the hammer

    public void hammer_hit_drag()
    {
        MoveLocal("Hammer", 2.32f, -1.34f, 0.3f);
        PlaySound("Add");
        StartSequence(hammer_wait());
    }

    private IEnumerator<Wait> hammer_wait()
    {
        yield return Seconds(0.3f);
        RotateTo("Hammer", -28f, 0.3f);
        yield return Seconds(0.3f);
        RotateTo("Hammer", 35f, 0.3f);
        yield return Seconds(0.3f);
        if (hammer_helper is 0 or 1)
        {
            SetSprite("Ball", ColourResources.Name(hammer_helper == 0 ? "1_Hit" : "2_Hit"));
            // the blow itself: a crunch and a puff of crumbs where the head lands
            PlaySound("Crush_Sound");
            PlayParticles("Crush_Particle");
        }
        yield return Seconds(0.2f);
        MoveLocal("Hammer", 1.84f, 1.12f, 0.3f);
        RotateTo("Hammer", 0f, 0.3f);
        yield return Seconds(0.3f);
        hammer_helper++;
        if (hammer_helper == 1)
        {
            // the first good drop took the hammer's collider away: give it one again for the second stroke
            RestoreCollider("Hammer");
            AttachDrag<Scene3_Drag>("Hammer");
            PlayParticles("2D_PickItem_01");
            yield break;
        }
        MoveLocal("Hammer", 5.73f, -0.17f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal("Bag", -2.22f, 2.32f, 0.3f);
        ScaleTo("Bag", 0.6f, 0.6f, 0.3f);
        RewardFlourish();
        yield return Seconds(0.3f);
        MoveLocal("Candle_Frame", 0f, -1.09f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene3_Drag>("Bag");
    }

    /// <summary>Gives an object a box collider the size of its sprite when it has none.</summary>
    private void RestoreCollider(string objectName)
    {
        var o = Obj(objectName);
        if (o.Has<BoxCollider>()) return;
        var sprite = o.GetRequired<SpriteRenderer>().Sprite;
        if (sprite == null) return;
        var size = new Vector2(sprite.Width, sprite.Height);
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.Offset = new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y);
    }

    // ---------------------------------------------------------------- pouring and the candle

    public void bag_drag()
    {
        SetSprite("Bag", "cover2");
        MoveLocal("Bag", 0.02f, 2.44f, 0.3f);
        RotateTo("Bag", -180f, 0.3f);
        StartSequence(bag_wait());
    }

    private IEnumerator<Wait> bag_wait()
    {
        Obj("Bag_Particle").GetRequired<ParticleEmitter>().SetMaterial(ColourResources.Name("_Material"));
        SetSprite("Plate_Color", ColourResources.Name("_P"));
        yield return Seconds(0.3f);
        PlayParticles("Bag_Particle");
        PlaySound("Flour_Sound");
        ScaleTo("Plate_Color", 1f, 1f, 3f);
        yield return Seconds(3f);
        StopParticles("Bag_Particle");
        StopSound("Flour_Sound");
        RewardFlourish();
        yield return Seconds(0.2f);
        RotateTo("Bag", 0f, 0.1f);
        yield return Seconds(0.2f);
        MoveLocal("Bag", 5.86f, -0.36f, 0.3f);
        yield return Seconds(0.3f);
        ShowHandTurning("Hand_Indication3", HandNod, 0.3f, "hand_ind3");
        EnableButton("Candle", true);
    }

    public IEnumerator<Wait> candle_btn() => _taps.Run(nameof(candle_btn), LightCandle());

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
    public IEnumerator<Wait> next_btn() => _taps.Run(nameof(next_btn), Next());

    private IEnumerator<Wait> Next()
    {
        yield return Seconds(0.3f);
        LoadScene(CurrentBuildIndex + 1);
    }
}
