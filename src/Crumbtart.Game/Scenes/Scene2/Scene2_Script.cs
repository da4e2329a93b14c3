using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes.Scene2;

/// <summary>
/// Scene 2: spread two layers of cream over the cake with the knife, assemble the kit box from seven
/// pieces in two batches (four, then three, each batch in any order) and choose the lipstick colour,
/// which routes on to scene 3. Each step sequence reads as its list of steps, written with the
/// activity steps and waiting on the tweens they start.
/// </summary>
public sealed class Scene2_Script : ActivityScript
{
    /// <summary>The collider grid of the second cream layer; inactive until the first layer is done.</summary>
    public SceneObject col2;
    /// <summary>Box pieces placed so far.</summary>
    public int sum;
    /// <summary>The second batch of pieces has been released.</summary>
    public bool helper;
    /// <summary>The final sequence has been started.</summary>
    public bool helper2;

    /// <summary>How a piece goes into place: its staging point on its tray, its scale time, where it ends (scene root) and its sorting order.</summary>
    public sealed record PieceMove(string Piece, string Guide, Vector2 Staging, float ScaleTime, Vector2 Final, int Order);

    public static readonly IReadOnlyDictionary<string, PieceMove> Pieces = new Dictionary<string, PieceMove>
    {
        ["Front"] = new("Front", "Front_Layer", new(-0.72f, 3.15f), 0.3f, new(-0.577f, -1.138f), 7),
        ["Side"] = new("Side", "Left_Layer", new(0.88f, 3.16f), 0.2f, new(1.1f, -1.09f), 8),
        ["Box"] = new("Box", "Middle_Layer", new(-0.04f, 3.93f), 0.2f, new(0.067f, -0.156f), 6),
        ["Line"] = new("Line", "Upper_Layer", new(0.36f, 3.98f), 0.2f, new(0.177f, 0.004f), 7),
        ["Lower"] = new("Lower", "Back_Layer", new(6.66f, 4.06f), 0.2f, new(0.37f, -0.97f), 4),
        ["Upper"] = new("Upper", "New_Upper", new(7.22f, 4.77f), 0.2f, new(0.95f, 1.03f), 10),
        ["Mirror"] = new("Mirror", "Mirror_Layer", new(7.22f, 4.77f), 0.2f, new(0.89f, 1.097f), 11),
    };

    public static readonly string[] FirstBatch = { "Front", "Side", "Box", "Line" };
    public static readonly string[] SecondBatch = { "Lower", "Upper", "Mirror" };

    protected override void OnCreated()
    {
        // The coverage counts live for the whole run; every visit of the scene spreads its cream afresh.
        var gm = GameManager.Instance;
        gm.Raycast = 0;
        gm.CountRay = 0;
        gm.Raycast2 = 0;
        gm.CountRay2 = 0;
        StartSequence(Intro());
    }

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.5f);
        yield return For(SlideIn("Cake1", 0f, -1.25f, Ease.OutBounce));
        yield return For(SlideIn("Knife", 1.58f, -0.21f));
        Obj("Knife").GetRequired<FollowMouse>().Enabled = true;
        Obj("Colliders").GetRequired<RayCastCount>().Enabled = true;
        ShowCream("Cream1");
        Obj("Cream1").GetRequired<RaycastCheck6>().Enabled = true;
        ShowSprite("Rotate_Object", true);
    }

    /// <summary>Shows a cream layer and lets it take the finger.</summary>
    private void ShowCream(string cream)
    {
        ShowSprite(cream, true);
        Obj(cream).GetRequired<BoxCollider>().Enabled = true;
    }

    // ---------------------------------------------------------------- the cream layers

    /// <summary>Starts the step after the first cream layer (the coverage counter does this when the layer is done).</summary>
    public void first_cream() => StartSequence(wait1());

    /// <summary>Starts the step after the second cream layer.</summary>
    public void second_cream() => StartSequence(wait2());

    public IEnumerator<Wait> wait1()
    {
        SetOrder(Obj("Cake1_1"), 8);
        SetOrder(Obj("Cream1"), 9);
        ShowSprite("Rotate_Object", false); // the finished layer keeps no stirring hint
        RewardFlourish();
        yield return Seconds(0.3f);
        yield return For(SlideIn("Cake2", 0f, -0.45f, Ease.OutBounce));
        col2.SetActive(true);
        ShowCream("Cream2");
        Obj("Cream2").GetRequired<RaycastCheck7>().Enabled = true;
        Obj("Knife").GetRequired<FollowMouse>().Enabled = true;
        var hint = Obj("Rotate_Object");
        hint.LocalPosition = hint.LocalPosition with { Y = SecondTopY };
        ShowSprite("Rotate_Object", true);
    }

    /// <summary>The middle of the second tier's top, where its stirring hint sits.</summary>
    private const float SecondTopY = 0f;

    public IEnumerator<Wait> wait2()
    {
        ShowSprite("Rotate_Object", false);
        yield return Seconds(0.3f);
        var counter = MoveLocal("Bar", 0f, -3.88f, Slide).SetEase(Ease.OutBack);
        RewardFlourish();
        yield return For(counter);
        ShowSprite("Rotate_Object", false);
        yield return For(MoveLocal("First_Walk", 0f, 0f, Slide));
        foreach (var piece in FirstBatch) AttachDrag<Scene2_Drag>(piece);
    }

    // ---------------------------------------------------------------- the box pieces

    public void front_drag() => StartSequence(front_wait(Stage("Front")));
    public void side_drag() => StartSequence(side_wait(Stage("Side")));
    public void box_drag() => StartSequence(box_wait(Stage("Box")));
    public void line_drag() => StartSequence(line_wait(Stage("Line")));
    public void lower_drag() => StartSequence(lower_wait(Stage("Lower")));
    public void upper_drag() => StartSequence(upper_wait(Stage("Upper")));
    public void mirror_drag() => StartSequence(mirror_wait(Stage("Mirror")));

    /// <summary>Every drop alike: the piece goes to its staging point on its tray (0.2 s). Returns the move.</summary>
    private TweenHandle Stage(string piece)
    {
        var m = Pieces[piece];
        return MoveLocal(piece, m.Staging.X, m.Staging.Y, 0.2f);
    }

    private IEnumerator<Wait> front_wait(TweenHandle staged) => PieceSteps(staged, "Front");
    private IEnumerator<Wait> side_wait(TweenHandle staged) => PieceSteps(staged, "Side");
    private IEnumerator<Wait> box_wait(TweenHandle staged) => PieceSteps(staged, "Box");
    private IEnumerator<Wait> line_wait(TweenHandle staged) => PieceSteps(staged, "Line");
    private IEnumerator<Wait> lower_wait(TweenHandle staged) => PieceSteps(staged, "Lower");
    private IEnumerator<Wait> upper_wait(TweenHandle staged) => PieceSteps(staged, "Upper");
    private IEnumerator<Wait> mirror_wait(TweenHandle staged) => PieceSteps(staged, "Mirror");

    /// <summary>A piece's step once it is staged: its guide goes, it grows to full size and settles into the box.</summary>
    private IEnumerator<Wait> PieceSteps(TweenHandle staged, string piece)
    {
        var m = Pieces[piece];
        yield return For(staged);
        Obj(m.Guide).SetActive(false);
        Tweens.Scale(Obj(piece), new Vector3(1, 1, 0), m.ScaleTime);
        Place(piece, m.Final.X, m.Final.Y, m.Order);
        CloseRim(piece);
        PlaySound("Snap_Sound");
        sum++;
    }

    /// <summary>The name ending of a piece's rim: a mask the piece brings along, off until the piece is in place.</summary>
    public const string RimSuffix = "_Rim";

    /// <summary>
    /// A piece that forms the box's rim (the top tray, the piping line) switches its rim mask on as it settles:
    /// the cream cake is inside the box now, and nothing of it shows above the rim. Off while the piece waits
    /// on its tray or is carried, so it never cuts into the cake on the way.
    /// </summary>
    private void CloseRim(string piece)
    {
        foreach (var child in Obj(piece).Children)
            if (child.Name == piece + RimSuffix) child.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!helper && sum == 4)
        {
            helper = true;
            MoveLocal("Second_Walk", -6.24f, 0f, 0.3f);
            foreach (var piece in SecondBatch) AttachDrag<Scene2_Drag>(piece);
        }
        if (!helper2 && sum == 7)
        {
            helper2 = true;
            StartSequence(main_wait());
        }
    }

    private IEnumerator<Wait> main_wait()
    {
        yield return Seconds(0.5f);
        win_sound_play();
        Confetti();
        ShowSprite("Black_Bg", true);
        yield return Seconds(0.2f);
        SlideIn("BG2", 0f, 0f, sound: "F_Sound");
    }

    // ---------------------------------------------------------------- the colour panel

    public IEnumerator<Wait> green_btn() => Choose("Green");
    public IEnumerator<Wait> blue_btn() => Choose("Blue");
    public IEnumerator<Wait> red_btn() => Choose("Red");
    public IEnumerator<Wait> purple_btn() => Choose("Purple");

    private IEnumerator<Wait> Choose(string colour)
    {
        yield return Seconds(0.3f);
        GameManager.Instance.color = colour;
        MoveOnThroughLoading("scene3");
    }
}
