using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Scenes.Scene1;

/// <summary>
/// Scene 1: seven ingredients into the bowl, stir 90 strokes with the mixer, pour the batter onto the
/// plate, bake it in the oven and take the cake out. One sequence per step, one line per row of its table.
/// </summary>
public sealed class Scene1_Script : ActivityScript
{
    // the stirring gesture
    public Vector3 lastPos;
    public SceneObject obj;
    public float threshold = 0.5f;
    public bool helper;
    public bool mixture_helper;
    public int a;
    public SceneObject bar;

    private static readonly string[] InBowl = { "Sugar_in_Bowl", "Egg1_in_Bowl", "Egg2_in_Bowl", "Butter_in_Bowl", "Flavour_in_Bowl" };

    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.5f);
        MoveLocal("Bowl", 0.27f, -0.9f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        Tweens.Play("bowl_anim");
        yield return Seconds(0.5f);
        Tweens.Pause("bowl_anim");
        Obj("Bowl").LocalScale = new Vector3(0.9f, 0.9f, 1);
        PlayParticles("2D_PickItem_05");
        yield return Seconds(0.3f);
        MoveLocal("Flour", -2.18f, -2.55f, 0.3f).SetEase(Ease.OutBack);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        PlaySound("Add_Ingredients");
        ShowHandMoving("Flour_Hand", 0.75f, -0.1f, 0.7f, "fh_id", Ease.Linear);
        Tweens.Rotate(Obj("Flour_Hand"), new Vector3(0, 0, 12.952f), 0.7f).SetLoops(-1, LoopType.Yoyo).SetId("fhr_id");
        AttachDrag<Scene1_Drag>("Flour");
    }

    // ---------------------------------------------------------------- drop handlers

    private void Pose(string name, float x, float y, float? rotation)
    {
        MoveLocal(name, x, y, 0.3f);
        if (rotation is { } r) RotateTo(name, r, 0.3f);
    }

    public void flour_drag()
    {
        Pose("Flour", 1.71f, 1.61f, 80f);
        Tweens.Play("flour_anim");
        StartSequence(flour_wait());
    }

    public void sugar_drag()
    {
        Pose("Sugar", 1.79f, 2.33f, 80f);
        StartSequence(sugar_wait());
    }

    public void egg1_drag()
    {
        Pose("Egg1", 0.37f, 1.04f, null);
        PlaySound("Add");
        StartSequence(egg_wait("Egg1", "Egg1_in_Bowl", -0.62f, -0.05f, "Egg2", -2.31f, -1.92f));
    }

    public void egg2_drag()
    {
        Pose("Egg2", 0.37f, 1.04f, null);
        PlaySound("Add");
        StartSequence(egg_wait("Egg2", "Egg2_in_Bowl", 0.59f, 0.12f, "Milk", -2.16f, -2.47f));
    }

    public void milk_drag()
    {
        Pose("Milk", -1.5f, 1.07f, -50f);
        PlaySound("Add");
        Tweens.Play("milk_anim");
        StartSequence(milk_wait());
    }

    public void butter_drag()
    {
        Pose("Butter_Plate", 1.78f, 0.61f, 50f);
        PlaySound("Add");
        Tweens.Play("butter_anim");
        StartSequence(butter_wait());
    }

    public void flavour_bowl_drag()
    {
        Pose("Flavour_Bowl", -1.01f, 1.37f, -70f);
        PlaySound("Add");
        Tweens.Play("flavour_anim");
        StartSequence(flavour_wait());
    }

    public void bowl_drag()
    {
        Pose("Bowl", 1.69f, 1.62f, 70f);
        PlaySound("Add");
        Tweens.Play("bowl_anim");
        StartSequence(bowl_wait());
    }

    public void big_plate_drag()
    {
        MoveLocal("Big_Plate", -0.36f, -0.79f, 0.3f);
        ScaleTo("Big_Plate", 0.75f, 0.75f, 0.3f);
        StartSequence(big_plate_wait());
    }

    // ---------------------------------------------------------------- step sequences

    private IEnumerator<Wait> flour_wait()
    {
        yield return Seconds(0.3f);
        ZoomIn();
        ResetScale("Flour", "flour_anim");
        PlayParticles("Flour_Particle");
        PlayParticles("2D_Smoke_01");
        PlaySound("Flour_Sound");
        ScaleTo("Flour_in_Bowl", 0.95f, 0.95f, 3f).SetEase(Ease.Linear);
        Tweens.Scale(Obj("Flour_in_Bag"), new Vector3(0, Obj("Flour_in_Bag").LocalScale.Y, 0), 3f).SetEase(Ease.Linear);
        MoveLocal("Flour", 1.02f, 1.61f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetId("fl_move");
        yield return Seconds(3f);
        ZoomOut();
        StopParticles("Flour_Particle");
        StopParticles("2D_Smoke_01");
        StopSound("Flour_Sound");
        win_sound_play();
        Tweens.Pause("fl_move");
        yield return Seconds(0.2f);
        RotateTo("Flour", 0f, 0.2f);
        yield return Seconds(0.2f);
        MoveLocal("Flour", 6.68f, 1.61f, 0.5f).SetEase(Ease.Linear);
        PlayParticles("2D_PickItem_05");
        yield return Seconds(0.5f);
        MoveLocal("Sugar", -2.12f, -2.15f, 0.3f).SetEase(Ease.OutBack);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene1_Drag>("Sugar");
    }

    private IEnumerator<Wait> sugar_wait()
    {
        yield return Seconds(0.3f);
        ZoomIn();
        PlayParticles("Sugar_Particle");
        PlaySound("Sugar_Sound");
        ScaleTo("Sugar_in_Bowl", 1f, 1f, 3f).SetEase(Ease.Linear);
        yield return Seconds(3f);
        ZoomOut();
        StopParticles("Sugar_Particle");
        StopSound("Sugar_Sound");
        yield return Seconds(0.2f);
        RotateTo("Sugar", 0f, 0.2f);
        yield return Seconds(0.2f);
        MoveLocal("Sugar", -5.34f, 0.79f, 0.3f);
        win_sound_play();
        PlayParticles("2D_PickItem_05");
        yield return Seconds(0.3f);
        MoveLocal("Egg1", -2.31f, -1.92f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene1_Drag>("Egg1");
    }

    /// <summary>egg1_wait and egg2_wait: crack the egg on the rim, open it over the bowl, bring the next one.</summary>
    private IEnumerator<Wait> egg_wait(string egg, string inBowl, float openX, float openY, string next, float nextX, float nextY)
    {
        yield return Seconds(0.3f);
        ZoomIn();
        MoveLocal(egg, -1.28f, -0.38f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal(egg, -1.28f, 0.03f, 0.2f);
        yield return Seconds(0.2f);
        MoveLocal(egg, -1.28f, -0.38f, 0.2f);
        yield return Seconds(0.2f);
        MoveLocal(egg, -1.28f, 0.03f, 0.2f);
        PlaySound("Egg_Sound");
        yield return Seconds(0.2f);
        MoveLocal(egg, -1.28f, -0.38f, 0.2f);
        SetSprite(egg, "egg_1");
        yield return Seconds(0.2f);
        MoveLocal(egg, openX, openY, 0.3f);
        yield return Seconds(0.3f);
        SetSprite(egg, "egg_2");
        yield return Seconds(0.2f);
        ZoomOut();
        PlayParticles("2D_PickItem_05");
        win_sound_play();
        ShowSprite(inBowl, true);
        ShowSprite(egg, false);
        MoveLocal(egg, -5.7f, -1.77f, 0.1f);
        yield return Seconds(0.3f);
        MoveLocal(next, nextX, nextY, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene1_Drag>(next);
    }

    private IEnumerator<Wait> milk_wait()
    {
        yield return Seconds(0.3f);
        ZoomIn();
        ResetScale("Milk", "milk_anim");
        PlayParticles("Milk_Particle");
        PlaySound("Milk_Sound");
        ScaleTo("Milk_in_Bowl", 1f, 1f, 3f);
        ScaleTo("Milk_in_Cup", 0f, 0f, 3f);
        yield return Seconds(3f);
        ZoomOut();
        StopParticles("Milk_Particle");
        StopSound("Milk_Sound");
        yield return Seconds(0.2f);
        RotateTo("Milk", 0f, 0.2f);
        yield return Seconds(0.2f);
        MoveLocal("Milk", -5.82f, -1.84f, 0.3f).SetEase(Ease.Linear);
        PlayParticles("2D_PickItem_05");
        win_sound_play();
        yield return Seconds(0.3f);
        MoveLocal("Butter_Plate", 2.05f, -2.97f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene1_Drag>("Butter_Plate");
    }

    private IEnumerator<Wait> butter_wait()
    {
        yield return Seconds(0.3f);
        ZoomIn();
        ResetScale("Butter_Plate", "butter_anim");
        MoveLocal("Butter", -2.23f, -0.03f, 0.3f);
        yield return Seconds(0.15f);
        SetOrder(Obj("Butter"), 13);
        yield return Seconds(0.15f);
        ShowSprite("Butter_in_Bowl", true);
        ShowSprite("Butter", false);
        yield return Seconds(0.2f);
        ZoomOut();
        RotateTo("Butter_Plate", 0f, 0.2f);
        yield return Seconds(0.2f);
        MoveLocal("Butter_Plate", 5.91f, -2.22f, 0.3f).SetEase(Ease.Linear);
        PlayParticles("2D_PickItem_05");
        win_sound_play();
        yield return Seconds(0.3f);
        MoveLocal("Flavour_Bowl", -1.97f, -2.53f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene1_Drag>("Flavour_Bowl");
    }

    private IEnumerator<Wait> flavour_wait()
    {
        yield return Seconds(0.3f);
        ZoomIn();
        ResetScale("Flavour_Bowl", "flavour_anim");
        PlayParticles("Flavour_Particle");
        PlaySound("Flour_Sound");
        ScaleTo("flavour", 0f, 0f, 3f);
        ScaleTo("Flavour_in_Bowl", 1f, 1f, 3f);
        yield return Seconds(3f);
        ZoomOut();
        StopParticles("Flavour_Particle");
        StopSound("Flour_Sound");
        yield return Seconds(0.2f);
        RotateTo("Flavour_Bowl", 0f, 0.1f);
        yield return Seconds(0.2f);
        MoveLocal("Flavour_Bowl", 5.65f, -1.8f, 0.3f).SetEase(Ease.Linear);
        PlayParticles("2D_PickItem_05");
        win_sound_play();
        yield return Seconds(0.5f);
        MoveLocal("Mixer", 0.73f, -0.16f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        PlaySound("Mix_Ing");
        AttachDrag<Scene1_Drag>("Mixer");
        helper = true;
        ShowSprite("Rotate_Object", true);
        bar.SetActive(true);
    }

    // ---------------------------------------------------------------- stirring

    protected override void OnFrame()
    {
        if (!helper) return;
        if (!CountStroke(obj, ref lastPos, threshold, ref a)) return;
        switch (a)
        {
            case 10:
                foreach (var s in InBowl) FadeTo(s, 0.6f, 0.5f);
                FadeTo("Mixture1", 0.3f, 0.5f);
                StartSequence(mixture_anim());
                FillBar(bar, 0.55f, 0.1f);
                break;
            case 20:
                foreach (var s in InBowl) FadeTo(s, 0.3f, 0.5f);
                FadeTo("Mixture1", 0.6f, 0.5f);
                FillBar(bar, 1.1f, 0.1f);
                break;
            case 30:
                foreach (var s in InBowl) FadeTo(s, 0f, 0.5f);
                FadeTo("Mixture1", 1f, 0.5f);
                FillBar(bar, 1.65f, 0.1f);
                break;
            case 40:
                SetSprite("Mixture1", "mixture3");
                FillBar(bar, 2.2f, 0.1f);
                break;
            case 50:
                FadeTo("Flour_in_Bowl", 0.6f, 0.3f);
                FadeTo("Milk_in_Bowl", 0.6f, 0.3f);
                FadeTo("Mixture1", 0.6f, 0.3f);
                FadeTo("Mixture2", 0.3f, 0.3f);
                FillBar(bar, 2.75f, 0.1f);
                break;
            case 60:
                FadeTo("Flour_in_Bowl", 0.3f, 0.3f);
                FadeTo("Milk_in_Bowl", 0.3f, 0.3f);
                FadeTo("Mixture1", 0.3f, 0.3f);
                FadeTo("Mixture2", 0.6f, 0.3f);
                FillBar(bar, 3.3f, 0.1f);
                break;
            case 70:
                FadeTo("Flour_in_Bowl", 0f, 0.3f);
                FadeTo("Milk_in_Bowl", 0f, 0.3f);
                FadeTo("Mixture1", 0f, 0.3f);
                FadeTo("Mixture2", 1f, 0.3f);
                FillBar(bar, 3.85f, 0.1f);
                break;
            case 80:
                SetSprite("Mixture2", "mixture4");
                FillBar(bar, 4.4f, 0.1f);
                break;
            case 90:
                FillBar(bar, 4.95f, 0.1f);
                RemoveDrag<Scene1_Drag>(obj);
                helper = false;
                mixture_helper = true;
                ShowSprite("Rotate_Object", false);
                StopSound("Mixer_Sound");
                StartSequence(mixer_wait());
                break;
        }
    }

    /// <summary>The mixture flip loop on the two batter sprites; it ends unflipped once stirring is done.</summary>
    private IEnumerator<Wait> mixture_anim()
    {
        StartFlipLoop(() => mixture_helper, "Mixture1", "Mixture2");
        yield break;
    }

    private IEnumerator<Wait> mixer_wait()
    {
        yield return Seconds(0.5f);
        bar.SetActive(false);
        FillBar(bar, 0f, 0.1f);
        MoveLocal("Mixer", 0.74f, 7.41f, 0.3f);
        PlayParticles("2D_PickItem_05");
        yield return Seconds(0.5f);
        MoveLocal("Bowl", 1.17f, 1.99f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal("Big_Plate", 0f, -1.22f, 0.3f);
        PlaySound("Entry_Sound");
        Tweens.Play("plate_anim");
        yield return Seconds(0.5f);
        Tweens.Pause("plate_anim");
        Obj("Big_Plate").LocalScale = new Vector3(1, 1, 1);
        AttachDrag<Scene1_Drag>("Bowl");
    }

    private IEnumerator<Wait> bowl_wait()
    {
        yield return Seconds(0.3f);
        ZoomIn();
        ResetScale("Bowl", "bowl_anim");
        PlayParticles("Bowl_Particle");
        PlaySound("Pouring");
        ScaleTo("Mixture2", 0f, 0f, 3f);
        ScaleTo("Mixture_in_Plate", 1f, 1f, 3f);
        yield return Seconds(3f);
        ZoomOut();
        StopParticles("Bowl_Particle");
        StopSound("Pouring");
        yield return Seconds(0.2f);
        RotateTo("Bowl", 0f, 0.1f);
        yield return Seconds(0.2f);
        MoveLocal("Bowl", 5.97f, -0.23f, 0.3f);
        PlayParticles("2D_PickItem_05");
        win_sound_play();
        yield return Seconds(0.5f);
        MoveLocal("Big_Plate", 0f, 2.27f, 0.3f).SetEase(Ease.Linear);
        yield return Seconds(0.3f);
        var plate = Obj("Big_Plate");
        SetOrder(plate, 14);
        SetOrder(plate.GetChild(0), 12);
        SetOrder(plate.GetChild(1), 13);
        MoveLocal("Oven", 0f, 0f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        EnableButton("Oven_Door_Close", true);
        ShowHandTurning("Hand_Indication1", new Vector3(36.15f, 0f, 80.582f), 0.3f, "h_ind1");
    }

    // ---------------------------------------------------------------- the oven

    public IEnumerator<Wait> oven_door_close_btn()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Close", false);
        HideHand("Hand_Indication1", "h_ind1");
        Tweens.Rotate(Obj("Hand_Indication1"), new Vector3(0, 0, 80.582f), 0.1f);
        yield return Seconds(0.1f);
        ShowSprite("Oven_Door_Close", false);
        ShowSprite("Oven_Door_Open", true);
        PlaySound("Oven_Open_Sound");
        yield return Seconds(0.2f);
        ShowHandMoving("Hand_Indication2", 0.02f, -1.78f, 0.5f, "h_ind2");
        AttachDrag<Scene1_Drag>("Big_Plate");
        PlaySound("Drag_Cake");
    }

    private IEnumerator<Wait> big_plate_wait()
    {
        yield return Seconds(0.3f);
        EnableButton("Oven_Door_Open", true);
    }

    public IEnumerator<Wait> oven_door_open_btn()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Open", false);
        yield return Seconds(0.1f);
        ShowSprite("Oven_Door_Open", false);
        ShowSprite("Oven_Door_Close", true);
        PlaySound("Oven_Close_Sound");
        bar.SetActive(true);
        FillBar(bar, 4.95f, 4f).SetEase(Ease.Linear);
        PlaySound("Oven_Sound");
        yield return Seconds(0.5f);
        SetSprite("Oven_Door_Close", "oven_door1");
        // behind the closed door the batter becomes a cake, so the cake that comes out is baked
        SetSprite("Mixture_in_Plate", "Scene1/plate_cake");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door2");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door3");
        yield return Seconds(0.5f);
        StopSound("Oven_Sound");
        PlayParticles("2D_PickItem_05");
        win_sound_play();
        ShowHand("Hand_Indication1", "h_ind1");
        var close = Obj("Oven_Door_Close").GetRequired<Button>();
        close.SetOperation(nameof(oven_door_close_btn2));
        close.Enabled = true;
    }

    public IEnumerator<Wait> oven_door_close_btn2()
    {
        yield return Seconds(0.2f);
        bar.SetActive(false);
        EnableButton("Oven_Door_Close", false);
        HideHand("Hand_Indication1", "h_ind1");
        yield return Seconds(0.1f);
        ShowSprite("Oven_Door_Close", false);
        ShowSprite("Oven_Door_Open", true);
        PlaySound("Oven_Open_Sound");
        MoveLocal("Big_Plate", -0.29f, -1.38f, 0.3f);
        ScaleTo("Big_Plate", 1f, 1f, 0.3f);
        yield return Seconds(0.5f);
        WinFinish();
    }

    public IEnumerator<Wait> next_btn()
    {
        yield return Seconds(0.2f);
        MoveOnThroughLoading("scene2");
    }
}
