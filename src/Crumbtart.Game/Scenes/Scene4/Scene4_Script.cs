using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes.Scene4;

/// <summary>
/// Scene 4: pour the melted colour from the dish into the lipstick mould, put the mould into the oven,
/// close the door, turn the knob and bake, take the mould out and pour the shiner over the lipstick. The
/// next button leads on through the loading scene. Each step of the activity is one sequence, its lines in
/// the order they happen.
/// </summary>
public sealed class Scene4_Script : ActivityScript
{
    /// <summary>The progress bar shown while the oven bakes; its second child moves along it.</summary>
    public SceneObject bar;

    /// <summary>The local x at which the bar's fill shows it full.</summary>
    public const float BarFull = 4.95f;

    /// <summary>The tapping nod of a hand pointer on the oven door (a tilt about x, pointing left).</summary>
    public static readonly Vector3 HandNod = new(35f, 0f, 90f);

    /// <summary>The melted colour poured from the tipped dish into the mould.</summary>
    private static readonly Pour ColourPour = new()
    {
        Container = "Plate",
        Streams = new[] { "Plate_Particle" },
        Sound = "Flour_Sound",
        Fills = new[] { Fill.To("Mold_Color", 1f), Fill.To("Plate_Color", 0f) },
        Duration = 2.5f,
        Zoom = false,
    };


    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        SetSprite("Plate_Color", ColourResource("_P"));
        yield return Seconds(0.3f);
        yield return For(SlideIn("Plate", -1.39f, -1.27f));
        yield return For(SlideIn("Lipstick_Mold", 1.54f, -0.43f));
        AttachDrag<Scene4_Drag>("Plate");
    }

    // ---------------------------------------------------------------- pouring into the mould

    public void plate_drag()
    {
        var pose = Pose("Plate", 0.04f, 2.03f, -30f);
        PlaySound("Add");
        StartSequence(plate_wait(pose));
    }

    private IEnumerator<Wait> plate_wait(TweenHandle pose)
    {
        SetParticleMaterial("Plate_Particle", ColourResource("_Material"));
        SetSprite("Mold_Color", ColourResource("_Plate"));
        yield return For(pose);
        yield return For(Pouring(ColourPour));
        RewardFlourish();
        yield return Seconds(0.2f);
        Upright("Plate", 0.1f);
        yield return Seconds(0.2f);
        yield return For(MoveLocal("Plate", -7.24f, -1.43f, Slide));
        MoveLocal("Lipstick_Mold", 2.37f, -1.11f, Slide);
        yield return Seconds(0.2f);
        yield return For(SlideIn("Oven", -0.39f, 0.62f));
        ShowHandTurning("Hand_Indication1", HandNod, 0.5f, "h1_ind");
        EnableButton("Oven_Door_Close", true);
    }

    // ---------------------------------------------------------------- the oven

    /// <summary>First tap on the closed door: the oven opens and the mould may go in.</summary>
    public IEnumerator<Wait> oven_door_close_btn() => OpenOven();

    private IEnumerator<Wait> OpenOven()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Close", false);
        HideHand("Hand_Indication1", "h1_ind");
        SwapSprites("Oven_Door_Close", "Oven_Door_Open");
        PlaySound("Oven_Open_Sound");
        yield return Seconds(0.2f);
        ShowHandMoving("Hand_Indication2", -1.44f, -0.24f, 0.5f, "h2_ind");
        AttachDrag<Scene4_Drag>("Lipstick_Mold");
    }

    public void lipstick_mold_drag()
    {
        var move = MoveLocal("Lipstick_Mold", -0.79f, -0.31f, Slide);
        ScaleTo("Lipstick_Mold", 0.6f, 0.6f, Slide);
        PlaySound("Add");
        StartSequence(mold_wait(move));
    }

    private IEnumerator<Wait> mold_wait(TweenHandle intoOven)
    {
        yield return For(intoOven);
        AttachTo("Lipstick_Mold", "Oven");
        var settle = MoveLocal("Oven", 0.1f, -0.14f, Slide);
        RewardFlourish();
        yield return For(settle);
        EnableButton("Oven_Door_Open", true);
    }

    /// <summary>Tap on the open door: it closes over the mould and the knob may be turned.</summary>
    public IEnumerator<Wait> oven_door_open_btn() => CloseOven();

    private IEnumerator<Wait> CloseOven()
    {
        yield return Seconds(0.3f);
        EnableButton("Oven_Door_Open", false);
        SwapSprites("Oven_Door_Open", "Oven_Door_Close");
        PlaySound("Oven_Close_Sound");
        yield return Seconds(0.5f);
        EnableButton("Oven_Button", true);
        ShowSprite("Hand_Indication4", true);
    }

    /// <summary>Tap on the knob: the oven bakes for 4 s while the bar fills and the door glows.</summary>
    public IEnumerator<Wait> oven_btn() => Bake();

    private IEnumerator<Wait> Bake()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Button", false);
        ShowSprite("Hand_Indication4", false);
        var turn = Tweens.Rotate(Obj("Oven_Button"), new Vector3(0, 0, -177f), 0.5f);
        bar.SetActive(true);
        FillBar(bar, BarFull, 4f).SetEase(Ease.Linear);
        PlaySound("Oven_Sound");
        yield return For(turn);
        Tweens.Rotate(Obj("Oven_Button"), Vector3.Zero, 2.5f);
        SetSprite("Oven_Door_Close", "oven_door1");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door2");
        yield return Seconds(1.5f);
        SetSprite("Lipstick_Color", ColourResource("_Lipstick"));
        SwapSprites("Mold_Color", "Lipstick_Color");
        SetSprite("Oven_Door_Close", "oven_door3");
        yield return Seconds(0.5f);
        StopSound("Oven_Sound");
        RewardFlourish();
        ShowHandTurning("Hand_Indication3", HandNod, 0.3f, "h3_ind");
        RebindButton("Oven_Door_Close", nameof(oven_door_close_btn2));
    }

    /// <summary>Second tap on the closed door, after baking: the mould comes out and the shiner comes.</summary>
    public IEnumerator<Wait> oven_door_close_btn2() => TakeOut();

    private IEnumerator<Wait> TakeOut()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Close", false);
        bar.SetActive(false);
        HideHand("Hand_Indication3", "h3_ind");
        SwapSprites("Oven_Door_Close", "Oven_Door_Open");
        PlaySound("Oven_Open_Sound");
        yield return Seconds(0.2f);
        yield return For(MoveLocal("Oven", -0.54f, 0.87f, Slide));
        var outOfOven = MoveLocal("Lipstick_Mold", 1.95f, -1.43f, Slide);
        ScaleTo("Lipstick_Mold", 1f, 1f, Slide);
        yield return For(outOfOven);
        AttachTo("Lipstick_Mold", null);
        SwapSprites("Oven_Door_Open", "Oven_Door_Close");
        yield return Seconds(0.2f);
        yield return For(MoveLocal("Oven", -6.46f, 0.87f, Slide));
        var toMiddle = MoveLocal("Lipstick_Mold", 0f, -0.61f, Slide);
        RewardFlourish();
        yield return For(toMiddle);
        yield return For(SlideIn("Bottle", 2.23f, -1.06f));
        SetSprite("Lipstick_Shiner", ColourResource("_Shinner1"));
        AttachDrag<Scene4_Drag>("Bottle");
    }

    // ---------------------------------------------------------------- the shiner

    public void shinner_drag()
    {
        var pose = Pose("Bottle", 1.14f, 1.27f, 50f);
        PlaySound("Add");
        StartSequence(bottle_wait(pose));
    }

    /// <summary>The shiner pours while the bottle sweeps over the lipstick, turns about and leaves.</summary>
    private IEnumerator<Wait> bottle_wait(TweenHandle pose)
    {
        yield return For(pose);
        PlayParticles("Bottle_Particle");
        PlaySound("Flour_Sound");
        FadeTo("Lipstick_Shiner", 1f, 2f);
        yield return For(MoveLocal("Bottle", 1.147f, 0.724f, 0.5f));
        yield return For(MoveLocal("Bottle", 1f, 1.824f, 0.5f));
        MoveLocal("Bottle", -1.136f, 1.843f, Slide);
        yield return For(Tweens.Rotate(Obj("Bottle"), new Vector3(0, 180f, 50f), 0.4f));
        yield return For(MoveLocal("Bottle", -1.079f, 0.775f, 0.5f));
        StopParticles("Bottle_Particle");
        StopSound("Flour_Sound");
        RewardFlourish();
        yield return Seconds(0.3f);
        yield return For(Tweens.Rotate(Obj("Bottle"), new Vector3(0, 180f, 0), 0.2f));
        yield return For(MoveLocal("Bottle", -4.47f, -1.06f, Slide));
        WinFinish();
    }

    /// <summary>The next button: on to scene 5 through the loading scene.</summary>
    public IEnumerator<Wait> next_btn() => MoveOn("scene5");
}
