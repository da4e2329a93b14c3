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
/// which routes on to scene 3. One sequence per step, one line per row of its table.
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
        PlaySound("Entry_Sound");
        MoveLocal("Cake1", 0f, -1.25f, 0.3f).SetEase(Ease.OutBounce);
        yield return Seconds(0.3f);
        PlaySound("Entry_Sound");
        MoveLocal("Knife", 1.58f, -0.21f, 0.3f);
        yield return Seconds(0.3f);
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
        win_sound_play();
        PlayParticles("2D_PickItem_05");
        yield return Seconds(0.3f);
        PlaySound("Entry_Sound");
        MoveLocal("Cake2", 0f, -0.45f, 0.3f).SetEase(Ease.OutBounce);
        yield return Seconds(0.3f);
        col2.SetActive(true);
        ShowCream("Cream2");
        Obj("Cream2").GetRequired<RaycastCheck7>().Enabled = true;
        Obj("Knife").GetRequired<FollowMouse>().Enabled = true;
    }

    public IEnumerator<Wait> wait2()
    {
        yield return Seconds(0.3f);
        MoveLocal("Bar", 0f, -3.88f, 0.3f).SetEase(Ease.OutBack);
        win_sound_play();
        PlayParticles("2D_PickItem_05");
        yield return Seconds(0.3f);
        ShowSprite("Rotate_Object", false);
        MoveLocal("First_Walk", 0f, 0f, 0.3f);
        yield return Seconds(0.3f);
        foreach (var piece in FirstBatch) AttachDrag<Scene2_Drag>(piece);
    }

    // ---------------------------------------------------------------- the box pieces

    public void front_drag() => Drop("Front", front_wait());
    public void side_drag() => Drop("Side", side_wait());
    public void box_drag() => Drop("Box", box_wait());
    public void line_drag() => Drop("Line", line_wait());
    public void lower_drag() => Drop("Lower", lower_wait());
    public void upper_drag() => Drop("Upper", upper_wait());
    public void mirror_drag() => Drop("Mirror", mirror_wait());

    /// <summary>Every drop alike: the piece goes to its staging point on its tray, then its step runs.</summary>
    private void Drop(string piece, IEnumerator<Wait> wait)
    {
        var m = Pieces[piece];
        MoveLocal(piece, m.Staging.X, m.Staging.Y, 0.2f);
        StartSequence(wait);
    }

    private IEnumerator<Wait> front_wait() => PieceWait("Front");
    private IEnumerator<Wait> side_wait() => PieceWait("Side");
    private IEnumerator<Wait> box_wait() => PieceWait("Box");
    private IEnumerator<Wait> line_wait() => PieceWait("Line");
    private IEnumerator<Wait> lower_wait() => PieceWait("Lower");
    private IEnumerator<Wait> upper_wait() => PieceWait("Upper");
    private IEnumerator<Wait> mirror_wait() => PieceWait("Mirror");

    /// <summary>A piece's step: its guide goes, it grows to full size and lands in the box.</summary>
    private IEnumerator<Wait> PieceWait(string piece)
    {
        var m = Pieces[piece];
        yield return Seconds(0.2f);
        Obj(m.Guide).SetActive(false);
        var o = Obj(piece);
        Tweens.Scale(o, new Vector3(1, 1, 0), m.ScaleTime);
        win_sound_play();
        PlayParticles("2D_PickItem_05");
        PlaySound("Snap_Sound");
        o.SetParent(null, keepWorldPose: true);
        Tweens.Move(o, new Vector3(m.Final.X, m.Final.Y, 0), 0.3f).SetEase(Ease.OutBack);
        SetOrder(o, m.Order);
        sum++;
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
        PlayParticles("pp3");
        PlayParticles("pp2");
        PlayParticles("pp1");
        ShowSprite("Black_Bg", true);
        yield return Seconds(0.2f);
        MoveLocal("BG2", 0f, 0f, 0.3f);
        PlaySound("F_Sound");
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
