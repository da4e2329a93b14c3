using Crumbtart.Platform.Content;
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes.Scene7;

/// <summary>
/// Scene 7: pour the small bowl into the bowl of kit colour, bake it in the oven (the progress bar is the
/// oven's timer), stir it with a stick, pour it into the kit and stir it there with a second stick. Every
/// colour picture comes from the kit colour chosen in scene 6.
/// </summary>
public sealed class Scene7_Script : ActivityScript
{
    // the two stirrings: their milestones are written with the controller in the scene data
    private Stirring? _first, _second;
    private Stirring First => _first ??= StirringOf("stick");
    private Stirring Second => _second ??= StirringOf("stick2");
    /// <summary>The first stirring's strokes are counted (the stick is in the bowl).</summary>
    public bool helper { get => First.Active; set => First.Active = value; }
    /// <summary>The first stirring's strokes.</summary>
    public int a => First.Count;
    /// <summary>The second stirring's strokes are counted (the second stick is in the kit).</summary>
    public bool helper2 { get => Second.Active; set => Second.Active = value; }
    /// <summary>The second stirring's strokes.</summary>
    public int b => Second.Count;
    /// <summary>Set once the main bowl is baked and stirred: its second drop area (over the kit) applies.</summary>
    public bool bowl_helper;
    public SceneObject bar;

    private const string DoorHandId = "h_id1";
    private const string OpenDoorHandId = "h_id2";
    private static readonly Vector3 HandTilt = new(-40, 0, 72.77f);
    private static readonly Vector3 HandRest = new(0, 0, 72.77f);
    /// <summary>The main bowl's scale in the oven, which it already has while it waits to go in.</summary>
    private const float OvenScale = 0.6f;
    /// <summary>The closed door with nothing baking behind it.</summary>
    private const string EmptyDoor = "Scene1/oven_door_closed";

    private static readonly Pour BowlPour = new()
    {
        Container = "Bowl", Streams = new[] { "Bowl_Particle" }, Sound = "Pouring", Zoom = false,
        Fills = new[] { Fill.To("Color_in_Bowl", 1.2f), Fill.To("Mixture_in_Bowl", 0f) },
    };
    private static readonly Pour KitPour = new()
    {
        Container = "Main_Bowl", Streams = new[] { "Main_Bowl_Particle" }, Sound = "Pouring", Zoom = false,
        Fills = new[] { Fill.To("Kit_Color", 1f), Fill.To("Color_in_Bowl2", 0f) },
    };

    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        SetSprite("Mixture_in_Bowl", KitColourResource("_Mix2"));
        SetSprite("Color_in_Bowl", KitColourResource("_in_Bowl1"));
        yield return Seconds(0.3f);
        yield return For(SlideIn("Main_Bowl", 0f, -0.94f));
        yield return For(EnterDraggable<Scene7_Drag>("Bowl", -1.47f, 1.36f));
    }

    // ---------------------------------------------------------------- pouring the small bowl

    public void bowl_drag()
    {
        var pose = Pose("Bowl", 0.03f, 1.01f);
        PlaySound("Add");
        StartSequence(bowl_wait(pose));
    }

    public IEnumerator<Wait> bowl_wait(TweenHandle pose)
    {
        SetParticleMaterial("Bowl_Particle", KitColourResource("_Material1"));
        yield return For(pose);
        yield return For(Pouring(BowlPour));
        RewardFlourish();
        yield return Seconds(0.2f);
        yield return For(MoveLocal("Bowl", -5.72f, 1.01f, Slide));
        // the bowl waits above the oven at the size it will have inside, clear of the oven's top and knob
        ScaleTo("Main_Bowl", OvenScale, OvenScale, Slide);
        yield return For(MoveLocal("Main_Bowl", 1.52f, 2.03f, Slide));
        yield return For(SlideIn("Oven", 0.01f, -0.39f));
        ShowHandTurning("Hand_Indication1", HandTilt, 0.3f, DoorHandId);
        EnableButton("Oven_Door_Close", true);
    }

    // ---------------------------------------------------------------- the oven

    public IEnumerator<Wait> oven_door_close_btn()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Close", false);
        yield return For(ParkHand("Hand_Indication1", HandRest, DoorHandId));
        SwapSprites("Oven_Door_Close", "Oven_Door_Open");
        PlaySound("Oven_Open_Sound");
        AttachDrag<Scene7_Drag>("Main_Bowl");
    }

    public void main_bowl_drag()
    {
        var pose = Pose("Main_Bowl", -0.4f, -1.15f);
        ScaleTo("Main_Bowl", OvenScale, OvenScale, Slide);
        PlaySound("Add");
        StartSequence(main_bowl_wait(pose));
    }

    public IEnumerator<Wait> main_bowl_wait(TweenHandle pose)
    {
        yield return For(pose);
        ShowHandTurning("Hand_Indication2", HandTilt, 0.3f, OpenDoorHandId);
        EnableButton("Oven_Door_Open", true);
    }

    public IEnumerator<Wait> oven_door_open_btn()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Door_Open", false);
        HideHand("Hand_Indication2", OpenDoorHandId);
        yield return Seconds(0.1f);
        SwapSprites("Oven_Door_Open", "Oven_Door_Close");
        ShowSprite("Oven_Window_Bowl", true);
        PlaySound("Oven_Close_Sound");
        yield return Seconds(0.2f);
        ShowSprite("Hand_Indication3", true);
        EnableButton("Oven_Button", true);
    }

    public IEnumerator<Wait> oven_btn()
    {
        yield return Seconds(0.2f);
        EnableButton("Oven_Button", false);
        ShowSprite("Hand_Indication3", false);
        bar.SetActive(true);
        yield return Seconds(0.2f);
        RotateTo("Oven_Button", -177.85f, 1f);
        yield return Seconds(1.2f);
        FillBar(bar, 4.95f, 4f).SetEase(Ease.Linear);
        RotateTo("Oven_Button", 0f, 3f).SetEase(Ease.Linear);
        PlaySound("Oven_Sound");
        yield return Seconds(0.5f);
        SetSprite("Oven_Door_Close", "oven_door1");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door2");
        yield return Seconds(1.5f);
        SetSprite("Oven_Door_Close", "oven_door3");
        SetSprite("Color_in_Bowl", KitColourResource("_in_Bowl1"));
        yield return Seconds(0.5f);
        StopSound("Oven_Sound");
        win_sound_play();
        Sparkle();
        ShowHand("Hand_Indication1", DoorHandId);
        RebindButton("Oven_Door_Close", nameof(oven_door_close_btn2));
    }

    public IEnumerator<Wait> oven_door_close_btn2()
    {
        yield return Seconds(0.2f);
        HideBar(bar);
        EnableButton("Oven_Door_Close", false);
        HideHand("Hand_Indication1", DoorHandId);
        yield return Seconds(0.2f);
        SwapSprites("Oven_Door_Close", "Oven_Door_Open");
        ShowSprite("Oven_Window_Bowl", false);
        PlaySound("Oven_Open_Sound");
        yield return Seconds(0.3f);
        MoveLocal("Main_Bowl", -0.31f, -1.82f, Slide);
        ScaleTo("Main_Bowl", 0.9f, 0.9f, Slide);
        yield return Seconds(0.5f);
        yield return For(MoveLocal("Main_Bowl", -0.31f, 2.09f, Slide));
        // the oven is empty now: the door closes without the baking stages in its window
        SetSprite("Oven_Door_Close", EmptyDoor);
        SwapSprites("Oven_Door_Open", "Oven_Door_Close");
        yield return Seconds(0.3f);
        yield return For(MoveLocal("Oven", -6.6f, -0.39f, Slide));
        yield return For(MoveLocal("Main_Bowl", 0f, -1.18f, Slide));
        yield return For(SlideIn("Stick", 0.61f, 0.2f));
        helper = true;
        AttachDrag<Scene7_Drag>("Stick");
        SetSprite("Color_in_Bowl2", KitColourResource("_in_Bowl2"));
        bar.SetActive(true);
        ShowSprite("Rotate_Object", true);
    }

    // ---------------------------------------------------------------- the two stirrings

    protected override void OnFrame()
    {
        Stir(First);
        Stir(Second);
    }

    /// <summary>A finished stirring: the bar goes and empties, the hint hides and the stick leaves upwards. Returns the stick's move.</summary>
    private TweenHandle PutStickAway(string stick)
    {
        HideBar(bar);
        ShowSprite("Rotate_Object", false);
        return MoveLocal(stick, 0.34f, 6.77f, Slide);
    }

    public IEnumerator<Wait> stick_wait()
    {
        yield return Seconds(0.5f);
        win_sound_play();
        Sparkle();
        yield return For(PutStickAway("Stick"));
        yield return For(MoveLocal("Main_Bowl", -1.48f, -1.03f, Slide));
        yield return For(SlideIn("Kit", 1.78f, -1.87f));
        bowl_helper = true;
        AttachDrag<Scene7_Drag>("Main_Bowl");
    }

    // ---------------------------------------------------------------- pouring into the kit

    public void main_bowl_drag2()
    {
        var pose = Pose("Main_Bowl", -0.08f, 0.27f, -50f);
        PlaySound("Add");
        StartSequence(main_bowl_wait2(pose));
    }

    public IEnumerator<Wait> main_bowl_wait2(TweenHandle pose)
    {
        SetParticleMaterial("Main_Bowl_Particle", KitColourResource("_Material1"));
        SetSprite("Kit_Color", KitColourResource("_in_Kit1"));
        SetSprite("Kit_Color2", KitColourResource("_Kit2"));
        yield return For(pose);
        yield return For(Pouring(KitPour));
        win_sound_play();
        Sparkle();
        yield return Seconds(0.2f);
        Upright("Main_Bowl", 0.1f);
        yield return Seconds(0.2f);
        yield return For(MoveLocal("Main_Bowl", -5.37f, -0.94f, Slide));
        yield return For(MoveLocal("Kit", 0.2f, -1.31f, Slide));
        yield return For(MoveLocal("Stick2", 0.96f, 0.13f, Slide));
        AttachDrag<Scene7_Drag>("Stick2");
        helper2 = true;
        bar.SetActive(true);
        ShowSprite("Rotate_Object", true);
    }

    public IEnumerator<Wait> stick_wait2()
    {
        yield return Seconds(0.5f);
        yield return For(PutStickAway("Stick2"));
        WinFinish();
    }

    public IEnumerator<Wait> next_btn() => MoveOn("scene8");
}
