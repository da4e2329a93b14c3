using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Scenes.Scene4;

/// <summary>
/// Scene 4: pour the melted colour from the dish into the lipstick mould, put the mould into the oven,
/// close the door, turn the knob and bake, take the mould out and pour the shiner over the lipstick. The
/// next button leads on through the loading scene. One sequence per step, one line per row of its table.
/// </summary>
public sealed class Scene4_Script : ActivityScript
{
    /// <summary>The progress bar shown while the oven bakes; its second child moves along it.</summary>
    public SceneObject bar;

    /// <summary>The local x at which the bar's fill shows it full.</summary>
    public const float BarFull = 4.95f;

    /// <summary>The tapping nod of a hand pointer on an oven door (a tilt about x, pointing left).</summary>
    public static readonly Vector3 HandNod = new(35f, 0f, 90f);

    private readonly TapGuard _taps = new();

    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        SetSprite("Plate_Color", ColourResources.Name("_P"));
        yield return Seconds(0.3f);
        MoveLocal("Plate", -1.39f, -1.27f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        MoveLocal("Lipstick_Mold", 1.54f, -0.43f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene4_Drag>("Plate");
    }

    // ---------------------------------------------------------------- pouring into the mould

    public void plate_drag()
    {
        MoveLocal("Plate", 0.04f, 2.03f, 0.3f);
        RotateTo("Plate", -30f, 0.3f);
        PlaySound("Add");
        StartSequence(plate_wait());
    }

    private IEnumerator<Wait> plate_wait()
    {
        Obj("Plate_Particle").GetRequired<ParticleEmitter>().SetMaterial(ColourResources.Name("_Material"));
        SetSprite("Mold_Color", ColourResources.Name("_Plate"));
        yield return Seconds(0.3f);
        PlayParticles("Plate_Particle");
        PlaySound("Flour_Sound");
        ScaleTo("Mold_Color", 1f, 1f, 2.5f);
        ScaleTo("Plate_Color", 0f, 0f, 2.5f);
        yield return Seconds(2.5f);
        StopParticles("Plate_Particle");
        StopSound("Flour_Sound");
        RewardFlourish();
        yield return Seconds(0.2f);
        RotateTo("Plate", 0f, 0.1f);
        yield return Seconds(0.2f);
        MoveLocal("Plate", -7.24f, -1.43f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal("Lipstick_Mold", 2.37f, -1.11f, 0.3f);
        yield return Seconds(0.2f);
        MoveLocal("Oven", -0.39f, 0.62f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        ShowHandTurning("Hand_Indication1", HandNod, 0.5f, "h1_ind");
        EnableButton("Oven_Door_Close", true);
    }

    // ---------------------------------------------------------------- the oven

    /// <summary>First tap on the closed door: the oven opens and the mould may go in.</summary>
    public IEnumerator<Wait> oven_door_close_btn() => _taps.Run(nameof(oven_door_close_btn), OpenOven());

    private IEnumerator<Wait> OpenOven()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Close", false);
        HideHand("Hand_Indication1", "h1_ind");
        SwapDoors(open: true);
        PlaySound("Oven_Open_Sound");
        yield return Seconds(0.2f);
        ShowHandMoving("Hand_Indication2", -1.44f, -0.24f, 0.5f, "h2_ind");
        AttachDrag<Scene4_Drag>("Lipstick_Mold");
    }

    public void lipstick_mold_drag()
    {
        MoveLocal("Lipstick_Mold", -0.79f, -0.31f, 0.3f);
        ScaleTo("Lipstick_Mold", 0.6f, 0.6f, 0.3f);
        PlaySound("Add");
        StartSequence(mold_wait());
    }

    private IEnumerator<Wait> mold_wait()
    {
        yield return Seconds(0.3f);
        Obj("Lipstick_Mold").SetParent(Obj("Oven"), keepWorldPose: true);
        MoveLocal("Oven", 0.1f, -0.14f, 0.3f);
        RewardFlourish();
        yield return Seconds(0.3f);
        EnableButton("Oven_Door_Open", true);
    }

    /// <summary>Tap on the open door: it closes over the mould and the knob may be turned.</summary>
    public IEnumerator<Wait> oven_door_open_btn() => _taps.Run(nameof(oven_door_open_btn), CloseOven());

    private IEnumerator<Wait> CloseOven()
    {
        yield return Seconds(0.3f);
        EnableButton("Oven_Door_Open", false);
        SwapDoors(open: false);
        PlaySound("Oven_Close_Sound");
        yield return Seconds(0.5f);
        EnableButton("Oven_Button", true);
        ShowSprite("Hand_Indication4", true);
    }

    /// <summary>Tap on the knob: the oven bakes for 4 s while the bar fills and the door glows.</summary>
    public IEnumerator<Wait> oven_btn() => _taps.Run(nameof(oven_btn), Bake());

    private IEnumerator<Wait> Bake()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Button", false);
        ShowSprite("Hand_Indication4", false);
        Tweens.Rotate(Obj("Oven_Button"), new Vector3(0, 0, -177f), 0.5f);
        bar.SetActive(true);
        FillBar(bar, BarFull, 4f).SetEase(Ease.Linear);
        PlaySound("Oven_Sound");
        yield return Seconds(0.5f);
        Tweens.Rotate(Obj("Oven_Button"), Vector3.Zero, 2.5f);
        SetSprite("Oven_Door_Close", "oven_door1");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door2");
        yield return Seconds(1.5f);
        SetSprite("Lipstick_Color", ColourResources.Name("_Lipstick"));
        ShowSprite("Lipstick_Color", true);
        ShowSprite("Mold_Color", false);
        SetSprite("Oven_Door_Close", "oven_door3");
        yield return Seconds(0.5f);
        StopSound("Oven_Sound");
        RewardFlourish();
        ShowHandTurning("Hand_Indication3", HandNod, 0.3f, "h3_ind");
        var door = Obj("Oven_Door_Close").GetRequired<Button>();
        door.SetOperation(nameof(oven_door_close_btn2));
        door.Enabled = true;
    }

    /// <summary>Second tap on the closed door, after baking: the mould comes out and the shiner comes.</summary>
    public IEnumerator<Wait> oven_door_close_btn2() => _taps.Run(nameof(oven_door_close_btn2), TakeOut());

    private IEnumerator<Wait> TakeOut()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Close", false);
        bar.SetActive(false);
        HideHand("Hand_Indication3", "h3_ind");
        SwapDoors(open: true);
        PlaySound("Oven_Open_Sound");
        yield return Seconds(0.2f);
        MoveLocal("Oven", -0.54f, 0.87f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal("Lipstick_Mold", 1.95f, -1.43f, 0.3f);
        ScaleTo("Lipstick_Mold", 1f, 1f, 0.3f);
        yield return Seconds(0.3f);
        Obj("Lipstick_Mold").SetParent(null, keepWorldPose: true);
        SwapDoors(open: false);
        yield return Seconds(0.2f);
        MoveLocal("Oven", -6.46f, 0.87f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal("Lipstick_Mold", 0f, -0.61f, 0.3f);
        RewardFlourish();
        yield return Seconds(0.3f);
        MoveLocal("Bottle", 2.23f, -1.06f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        SetSprite("Lipstick_Shiner", ColourResources.Name("_Shinner1"));
        AttachDrag<Scene4_Drag>("Bottle");
    }

    /// <summary>Shows the open door and hides the closed one, or the other way round.</summary>
    private void SwapDoors(bool open)
    {
        ShowSprite("Oven_Door_Close", !open);
        ShowSprite("Oven_Door_Open", open);
    }

    // ---------------------------------------------------------------- the shiner

    public void shinner_drag()
    {
        MoveLocal("Bottle", 1.14f, 1.27f, 0.3f);
        RotateTo("Bottle", 50f, 0.3f);
        PlaySound("Add");
        StartSequence(bottle_wait());
    }

    private IEnumerator<Wait> bottle_wait()
    {
        yield return Seconds(0.3f);
        PlayParticles("Bottle_Particle");
        PlaySound("Flour_Sound");
        FadeTo("Lipstick_Shiner", 1f, 2f);
        MoveLocal("Bottle", 1.147f, 0.724f, 0.5f);
        yield return Seconds(0.5f);
        MoveLocal("Bottle", 1f, 1.824f, 0.5f);
        yield return Seconds(0.5f);
        MoveLocal("Bottle", -1.136f, 1.843f, 0.3f);
        Tweens.Rotate(Obj("Bottle"), new Vector3(0, 180f, 50f), 0.4f);
        yield return Seconds(0.4f);
        MoveLocal("Bottle", -1.079f, 0.775f, 0.5f);
        yield return Seconds(0.5f);
        StopParticles("Bottle_Particle");
        StopSound("Flour_Sound");
        RewardFlourish();
        yield return Seconds(0.3f);
        Tweens.Rotate(Obj("Bottle"), new Vector3(0, 180f, 0), 0.2f);
        yield return Seconds(0.2f);
        MoveLocal("Bottle", -4.47f, -1.06f, 0.3f);
        yield return Seconds(0.3f);
        WinFinish();
    }

    /// <summary>The next button: on to scene 5 through the loading scene.</summary>
    public IEnumerator<Wait> next_btn() => _taps.Run(nameof(next_btn), Next());

    private IEnumerator<Wait> Next()
    {
        yield return Seconds(0.2f);
        MoveOnThroughLoading("scene5");
    }
}
