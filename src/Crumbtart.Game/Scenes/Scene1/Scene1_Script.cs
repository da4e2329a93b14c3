/*
 * Drives the baking scene as a chain of step sequences, where a step usually ends by handing over
 * the next thing to drag, stir or tap. A drop handler such as flour_drag starts the pose tween and
 * passes its handle to the matching wait sequence, which waits for it before going on. The
 * ingredients run from flour to the flavour bowl, whose sequence brings in the mixer and turns
 * stroke counting on; the batter, plate and oven steps follow. Steps share the Stirring gesture,
 * the bar and tweens addressed by string id, and the hand ids must match those in Scene1_Drag.
 */
using Crumbtart.Platform.Content;
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes.Scene1;

/// <summary>
/// Scene 1: seven ingredients into the bowl, stir 90 strokes with the mixer, pour the batter onto the
/// plate, bake it in the oven and take the cake out. Each step sequence reads as its list of steps, written
/// with the activity steps (pour, slide in, send away, swap) and waits on the tweens they start.
/// </summary>
public sealed class Scene1_Script : ActivityScript
{
    // the stirring gesture: its milestones are written with the controller in the scene data
    private Stirring? _stirring;
    /// <summary>
    /// Built on first use and then kept, so helper, mixture_helper, a and OnFrame all read and
    /// write the same gesture and its one stroke count.
    /// </summary>
    private Stirring Stirring => _stirring ??= StirringOf();
    /// <summary>Strokes are counted (the mixer is in the bowl).</summary>
    public bool helper { get => Stirring.Active; set => Stirring.Active = value; }
    /// <summary>Stirring is over (the flip loop ends).</summary>
    public bool mixture_helper => Stirring.Done;
    /// <summary>The strokes counted.</summary>
    public int a => Stirring.Count;
    /// <summary>
    /// Serves two steps: flavour_wait shows it for the stirring and mixer_wait hides it, then
    /// oven_door_open_btn shows it again as the baking time.
    /// </summary>
    public SceneObject bar;

    // the four pours into the bowl and the batter onto the plate
    private static readonly Pour FlourPour = new()
    {
        Container = "Flour", AuthoredTween = "flour_anim", Streams = new[] { "Flour_Particle", "2D_Smoke_01" }, Sound = "Flour_Sound",
        Fills = new[] { Fill.To("Flour_in_Bowl", 0.95f), Fill.Width("Flour_in_Bag", 0f) }, FillEase = Ease.Linear,
    };
    /// <summary>
    /// Names no authored tween, and sugar_drag accordingly plays none, unlike the flour, milk,
    /// flavour and batter pours.
    /// </summary>
    private static readonly Pour SugarPour = new()
    {
        Container = "Sugar", Streams = new[] { "Sugar_Particle" }, Sound = "Sugar_Sound",
        Fills = new[] { Fill.To("Sugar_in_Bowl", 1f) }, FillEase = Ease.Linear,
    };
    private static readonly Pour MilkPour = new()
    {
        Container = "Milk", AuthoredTween = "milk_anim", Streams = new[] { "Milk_Particle" }, Sound = "Milk_Sound",
        Fills = new[] { Fill.To("Milk_in_Bowl", 1f), Fill.To("Milk_in_Cup", 0f) },
    };
    private static readonly Pour FlavourPour = new()
    {
        Container = "Flavour_Bowl", AuthoredTween = "flavour_anim", Streams = new[] { "Flavour_Particle" }, Sound = "Flour_Sound",
        Fills = new[] { Fill.To("flavour", 0f), Fill.To("Flavour_in_Bowl", 1f) },
    };
    /// <summary>
    /// Drains Mixture2, one of the two sprites the flip loop in mixture_anim works on, so the loop
    /// has to be over before this pour runs.
    /// </summary>
    private static readonly Pour BatterPour = new()
    {
        Container = "Bowl", AuthoredTween = "bowl_anim", Streams = new[] { "Bowl_Particle" }, Sound = "Pouring",
        Fills = new[] { Fill.To("Mixture2", 0f), Fill.To("Mixture_in_Plate", 1f) },
    };

    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.5f);
        yield return For(SlideIn("Bowl", 0.27f, -0.9f));
        // The authored tween runs for half a second and is then paused, not killed, because
        // bowl_drag plays it again by the same id. Setting the scale afterwards gives the bowl a
        // fixed size wherever in its squeeze the tween stopped.
        Tweens.Play("bowl_anim");
        yield return Seconds(0.5f);
        Tweens.Pause("bowl_anim");
        Obj("Bowl").LocalScale = new Vector3(0.9f, 0.9f, 1);
        Sparkle();
        yield return Seconds(0.3f);
        yield return For(EnterDraggable<Scene1_Drag>("Flour", -2.18f, -2.55f, Ease.OutBack));
        PlaySound("Add_Ingredients");
        ShowHandMoving("Flour_Hand", 0.75f, -0.1f, 0.7f, "fh_id", Ease.Linear);
        // Loops without end, as a second tween on the hand beside its move. Scene1_Drag passes
        // both ids, "fh_id" and "fhr_id", when the flour is pressed or missed, so renaming one
        // here means renaming it there.
        Tweens.Rotate(Obj("Flour_Hand"), new Vector3(0, 0, 12.952f), 0.7f).SetLoops(-1, LoopType.Yoyo).SetId("fhr_id");
    }

    // ---------------------------------------------------------------- drop handlers

    public void flour_drag()
    {
        var pose = Pose("Flour", 1.71f, 1.61f, 80f);
        Tweens.Play("flour_anim");
        StartSequence(flour_wait(pose));
    }

    /// <summary>
    /// Goes straight from pose to sequence, with neither the "Add" sound nor an authored tween,
    /// which is why it does not use Tipped.
    /// </summary>
    public void sugar_drag() => StartSequence(sugar_wait(Pose("Sugar", 1.79f, 2.33f, 80f)));

    public void egg1_drag()
    {
        var pose = Pose("Egg1", 0.37f, 1.04f);
        PlaySound("Add");
        StartSequence(egg1_wait(pose));
    }

    public void egg2_drag()
    {
        var pose = Pose("Egg2", 0.37f, 1.04f);
        PlaySound("Add");
        StartSequence(egg2_wait(pose));
    }

    /// <summary>
    /// The argument Pose(...) is evaluated before Tipped is entered, so the container is already
    /// moving when the sound and the squeeze start.
    /// </summary>
    public void milk_drag() => Tipped(Pose("Milk", -1.5f, 1.07f, -50f), "milk_anim", milk_wait);
    public void butter_drag() => Tipped(Pose("Butter_Plate", 1.78f, 0.61f, 50f), "butter_anim", butter_wait);
    public void flavour_bowl_drag() => Tipped(Pose("Flavour_Bowl", -1.01f, 1.37f, -70f), "flavour_anim", flavour_wait);
    public void bowl_drag() => Tipped(Pose("Bowl", 1.69f, 1.62f, 70f), "bowl_anim", bowl_wait);

    /// <summary>The rest of a drop handler that tips a container over its target: "Add", its squeeze, its step.</summary>
    private void Tipped(TweenHandle pose, string authored, Func<TweenHandle, IEnumerator<Wait>> step)
    {
        PlaySound("Add");
        Tweens.Play(authored);
        StartSequence(step(pose));
    }

    public void big_plate_drag()
    {
        // The move and the shrink to 0.75 run side by side, but big_plate_wait waits only for the
        // move. The plate stays at 0.75 in the oven until oven_door_close_btn2 scales it back to
        // 1.
        var pose = Pose("Big_Plate", -0.36f, -0.79f);
        ScaleTo("Big_Plate", 0.75f, 0.75f, Slide);
        StartSequence(big_plate_wait(pose));
    }

    // ---------------------------------------------------------------- step sequences

    private IEnumerator<Wait> flour_wait(TweenHandle pose)
    {
        yield return For(pose);
        // Uses StartPour and EndPour rather than Pouring so that the shake can be started while
        // the pour is under way.
        var pour = StartPour(FlourPour);
        MoveLocal("Flour", 1.02f, 1.61f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetId("fl_move"); // the bag shakes
        yield return For(pour);
        EndPour(FlourPour);
        win_sound_play();
        // The shake repeats endlessly, so it must be stopped by id and not waited for; left
        // running, it would compete with SendAway for the bag's position.
        Tweens.Pause("fl_move");
        yield return Seconds(0.2f);
        yield return For(Upright("Flour", 0.2f));
        // The win sound is switched off here because win_sound_play has already been called above.
        yield return For(SendAway("Flour", 6.68f, 1.61f, 0.5f, Ease.Linear, winSound: false));
        yield return For(EnterDraggable<Scene1_Drag>("Sugar", -2.12f, -2.15f, Ease.OutBack));
    }

    private IEnumerator<Wait> sugar_wait(TweenHandle pose)
    {
        yield return For(pose);
        yield return For(Pouring(SugarPour));
        yield return Seconds(0.2f);
        yield return For(Upright("Sugar", 0.2f));
        yield return For(SendAway("Sugar", -5.34f, 0.79f));
        yield return For(EnterDraggable<Scene1_Drag>("Egg1", -2.31f, -1.92f));
    }

    /// <summary>
    /// Both eggs share EggSteps and differ in where they open and what comes next: Egg1 brings in
    /// Egg2, and Egg2 brings in the milk.
    /// </summary>
    private IEnumerator<Wait> egg1_wait(TweenHandle pose) => EggSteps(pose, "Egg1", "Egg1_in_Bowl", -0.62f, -0.05f, "Egg2", -2.31f, -1.92f);
    private IEnumerator<Wait> egg2_wait(TweenHandle pose) => EggSteps(pose, "Egg2", "Egg2_in_Bowl", 0.59f, 0.12f, "Milk", -2.16f, -2.47f);

    /// <summary>An egg: cracked twice on the rim, opened over the bowl, into the bowl; then the next one comes.</summary>
    private IEnumerator<Wait> EggSteps(TweenHandle pose, string egg, string inBowl, float openX, float openY, string next, float nextX, float nextY)
    {
        yield return For(pose);
        ZoomIn();
        yield return For(MoveLocal(egg, -1.28f, -0.38f, 0.3f));
        yield return For(MoveLocal(egg, -1.28f, 0.03f, 0.2f));
        yield return For(MoveLocal(egg, -1.28f, -0.38f, 0.2f));
        // The handle is kept so that the sound starts along with this move; waiting on the move
        // directly would delay the sound by 0.2 seconds. The sprite change on the next move works
        // the same way.
        var crack = MoveLocal(egg, -1.28f, 0.03f, 0.2f);
        PlaySound("Egg_Sound");
        yield return For(crack);
        var cracked = MoveLocal(egg, -1.28f, -0.38f, 0.2f);
        SetSprite(egg, "egg_1");
        yield return For(cracked);
        yield return For(MoveLocal(egg, openX, openY, 0.3f));
        SetSprite(egg, "egg_2");
        yield return Seconds(0.2f);
        ZoomOut();
        RewardFlourish();
        SwapSprites(egg, inBowl);
        // Not waited for: the 0.1 second move fits inside the 0.3 second pause before the next
        // ingredient enters.
        MoveLocal(egg, -5.7f, -1.77f, 0.1f);
        yield return Seconds(0.3f);
        yield return For(EnterDraggable<Scene1_Drag>(next, nextX, nextY));
    }

    private IEnumerator<Wait> milk_wait(TweenHandle pose)
    {
        yield return For(pose);
        yield return For(Pouring(MilkPour));
        yield return Seconds(0.2f);
        yield return For(Upright("Milk", 0.2f));
        yield return For(SendAway("Milk", -5.82f, -1.84f, Slide, Ease.Linear));
        yield return For(EnterDraggable<Scene1_Drag>("Butter_Plate", 2.05f, -2.97f));
    }

    private IEnumerator<Wait> butter_wait(TweenHandle pose)
    {
        yield return For(pose);
        ZoomIn();
        ResetScale("Butter_Plate", "butter_anim");
        // The slide lasts 0.3 seconds, so the 0.15 second pause ends at its midpoint, where the
        // sorting order changes. Change both numbers together.
        var slide = MoveLocal("Butter", -2.23f, -0.03f, 0.3f);
        yield return Seconds(0.15f);
        SetOrder(Obj("Butter"), 13);      // halfway across it passes over the rim
        yield return For(slide);
        SwapSprites("Butter", "Butter_in_Bowl");
        yield return Seconds(0.2f);
        ZoomOut();
        yield return For(Upright("Butter_Plate", 0.2f));
        yield return For(SendAway("Butter_Plate", 5.91f, -2.22f, Slide, Ease.Linear));
        yield return For(EnterDraggable<Scene1_Drag>("Flavour_Bowl", -1.97f, -2.53f));
    }

    private IEnumerator<Wait> flavour_wait(TweenHandle pose)
    {
        yield return For(pose);
        yield return For(Pouring(FlavourPour));
        yield return Seconds(0.2f);
        // The 0.1 second turn is covered by the 0.2 second pause, so the bowl is upright before it
        // is sent away.
        Upright("Flavour_Bowl", 0.1f);
        yield return Seconds(0.2f);
        SendAway("Flavour_Bowl", 5.65f, -1.8f, Slide, Ease.Linear);
        yield return Seconds(0.5f);
        yield return For(SlideIn("Mixer", 0.73f, -0.16f));
        PlaySound("Mix_Ing");
        AttachDrag<Scene1_Drag>("Mixer");
        // Counting starts only now, with the mixer in place and draggable; OnFrame calls Stir on
        // every frame, also before this point.
        helper = true;
        ShowSprite("Rotate_Object", true);
        bar.SetActive(true);
    }

    // ---------------------------------------------------------------- stirring

    protected override void OnFrame() => Stir(Stirring);

    /// <summary>The mixture flip loop on the two batter sprites; it ends unflipped once stirring is done.</summary>
    public IEnumerator<Wait> mixture_anim()
    {
        // Hands over a condition rather than a value, so the loop can see mixture_helper change
        // later. This sequence itself ends at once while the loop goes on.
        StartFlipLoop(() => mixture_helper, "Mixture1", "Mixture2");
        yield break;
    }

    public IEnumerator<Wait> mixer_wait()
    {
        yield return Seconds(0.5f);
        HideBar(bar);
        MoveLocal("Mixer", 0.74f, 7.41f, 0.3f);
        Sparkle();
        yield return Seconds(0.5f);
        // Lifts the bowl out of the way before the plate slides in below it. The bowl becomes
        // draggable only at the end, once the plate has settled at full scale.
        yield return For(MoveLocal("Bowl", 1.17f, 1.99f, 0.3f));
        SlideIn("Big_Plate", 0f, -1.22f);
        Tweens.Play("plate_anim");
        yield return Seconds(0.5f);
        Tweens.Pause("plate_anim");
        Obj("Big_Plate").LocalScale = new Vector3(1, 1, 1);
        AttachDrag<Scene1_Drag>("Bowl");
    }

    private IEnumerator<Wait> bowl_wait(TweenHandle pose)
    {
        yield return For(pose);
        yield return For(Pouring(BatterPour));
        yield return Seconds(0.2f);
        Upright("Bowl", 0.1f);
        yield return Seconds(0.2f);
        SendAway("Bowl", 5.97f, -0.23f);
        yield return Seconds(0.5f);
        yield return For(MoveLocal("Big_Plate", 0f, 2.27f, 0.3f).SetEase(Ease.Linear));
        var plate = Obj("Big_Plate");
        // The plate's first two children are found by index, so their order in the scene matters.
        // The orders are set before the oven slides in.
        SetOrder(plate, 14);
        SetOrder(plate.GetChild(0), 12);
        SetOrder(plate.GetChild(1), 13);
        yield return For(SlideIn("Oven", 0f, 0f));
        EnableButton("Oven_Door_Close", true);
        ShowHandTurning("Hand_Indication1", new Vector3(36.15f, 0f, 80.582f), 0.3f, "h_ind1");
    }

    // ---------------------------------------------------------------- the oven

    public IEnumerator<Wait> oven_door_close_btn()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Close", false);
        // Parks the hand under the same id that bowl_wait started it with, and at the same 80.582
        // degree angle about Z.
        yield return For(ParkHand("Hand_Indication1", new Vector3(0, 0, 80.582f), "h_ind1"));
        SwapSprites("Oven_Door_Close", "Oven_Door_Open");
        PlaySound("Oven_Open_Sound");
        yield return Seconds(0.2f);
        ShowHandMoving("Hand_Indication2", 0.02f, -1.78f, 0.5f, "h_ind2");
        AttachDrag<Scene1_Drag>("Big_Plate");
        PlaySound("Drag_Cake");
    }

    private IEnumerator<Wait> big_plate_wait(TweenHandle pose)
    {
        yield return For(pose);
        // The open door can be tapped only once the plate has reached its place, so it cannot be
        // closed on a plate still moving.
        EnableButton("Oven_Door_Open", true);
    }

    public IEnumerator<Wait> oven_door_open_btn()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Open", false);
        yield return Seconds(0.1f);
        SwapSprites("Oven_Door_Open", "Oven_Door_Close");
        PlaySound("Oven_Close_Sound");
        bar.SetActive(true);
        // The handle is kept because the door sprites change on fixed pauses, 0.5 + 1.5 + 1.5 =
        // 3.5 seconds in all, while the end of baking waits for the bar itself.
        var baking = FillBar(bar, 4.95f, 4f).SetEase(Ease.Linear);
        PlaySound("Oven_Sound");
        yield return Seconds(0.5f);
        SetSprite("Oven_Door_Close", "oven_door1");
        // behind the closed door the batter becomes a cake, so the cake that comes out is baked
        SetSprite("Mixture_in_Plate", "Scene1/plate_cake");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door2");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door3");
        yield return For(baking);          // the bar is full when the cake is baked
        StopSound("Oven_Sound");
        RewardFlourish();
        ShowHand("Hand_Indication1", "h_ind1");
        // The same door sprite serves both taps: the first ran oven_door_close_btn to put the
        // plate in, and from here a tap takes the cake out. Using nameof keeps the handler's name
        // right if the method is renamed.
        RebindButton("Oven_Door_Close", nameof(oven_door_close_btn2));
    }

    public IEnumerator<Wait> oven_door_close_btn2()
    {
        yield return Seconds(0.2f);
        bar.SetActive(false);
        EnableButton("Oven_Door_Close", false);
        HideHand("Hand_Indication1", "h_ind1");
        yield return Seconds(0.1f);
        SwapSprites("Oven_Door_Close", "Oven_Door_Open");
        PlaySound("Oven_Open_Sound");
        // Move and scale run together for the same time, Slide, and undo the shrink from
        // big_plate_drag; the half-second pause then precedes the finish.
        MoveLocal("Big_Plate", -0.29f, -1.38f, Slide);
        ScaleTo("Big_Plate", 1f, 1f, Slide);
        yield return Seconds(0.5f);
        WinFinish();
    }

    public IEnumerator<Wait> next_btn() => MoveOn("scene2");
}
