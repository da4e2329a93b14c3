using Crumbtart.Platform.Content;
using System.Numerics;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Game.Scenes.Scene5;

/// <summary>
/// Scene 5: tap the eight butter pieces so that they drop into the pot, then stir with the spoon until
/// they have melted into the mixture. The pieces are physics bodies: untouched they float with gravity
/// off and a trigger collider; a tap makes them solid and lets them fall. Once the spoon comes their
/// height is held (the constraint value 60), so the spoon can push them sideways and turn them, but
/// never lift or sink them.
/// </summary>
public sealed class Scene5_Script : ActivityScript
{
    public int butter;
    public bool butter_helper;
    // the stirring gesture
    public Vector3 lastPos;
    public SceneObject obj;
    [FieldRange(0.01, 3)] public float threshold = 0.5f;
    public bool helper;
    public bool mixture_helper;
    public int a;
    public SceneObject bar;

    public const int PieceCount = 8;
    /// <summary>The constraint value of the pieces while the spoon stirs: position y and z, rotation x and y frozen.</summary>
    public const BodyConstraints HeldHeight = (BodyConstraints)60;

    private static readonly string[] Pieces = Enumerable.Range(1, PieceCount).Select(i => "Butter" + i).ToArray();

    protected override void OnCreated() => PlayParticles("2D_PickItem_01");

    // ---------------------------------------------------------------- the butter

    public void b1_btn() => Drop("Butter1");
    public void b2_btn() => Drop("Butter2");
    public void b3_btn() => Drop("Butter3");
    public void b4_btn() => Drop("Butter4");
    public void b5_btn() => Drop("Butter5");
    public void b6_btn() => Drop("Butter6");
    public void b7_btn() => Drop("Butter7");
    public void b8_btn() => Drop("Butter8");

    /// <summary>
    /// A tapped piece falls: gravity on, its collider solid, the hint sparkle and its shine gone. A piece
    /// counts once: tapping one that already falls (or lies in the pot) does nothing.
    /// </summary>
    private void Drop(string piece)
    {
        var o = Obj(piece);
        var body = o.GetRequired<Rigidbody2D>();
        if (body.UseGravity) return;
        body.UseGravity = true;
        o.GetRequired<BoxCollider>().IsTrigger = false;
        StopParticles("2D_PickItem_01");
        o.Remove<ShinyReflection>();
        butter++;
    }

    protected override void OnFrame()
    {
        if (!butter_helper && butter == PieceCount)
        {
            butter_helper = true;
            StartSequence(wait1());
        }
        Stir();
    }

    /// <summary>The spoon phase: the pieces keep their height, the spoon slides in and stirring starts.</summary>
    public IEnumerator<Wait> wait1()
    {
        yield return Seconds(0.5f);
        foreach (var p in Pieces) Obj(p).GetRequired<Rigidbody2D>().Constraints = HeldHeight;
        yield return Seconds(0.5f);
        win_sound_play();
        Sparkle();
        yield return For(SlideIn("Spoon", 0.34f, 0.58f));
        AttachDrag<Scene5_Drag>("Spoon");
        Obj("Spoon").GetRequired<Rigidbody2D>().UseGravity = true;
        helper = true;
        bar.SetActive(true);
        ShowSprite("Rotate_Object", true);
        PlaySound("Fry_Sound");
    }

    // ---------------------------------------------------------------- stirring

    /// <summary>The butter melts in five steps as the mixture comes in; the last takes half a second to clear.</summary>
    private static readonly MeltStep[] Melting =
    {
        new(20, 0.8f, 0.1f, 0.1f, 0.62f),
        new(40, 0.6f, 0.4f, 0.1f, 1.24f),
        new(60, 0.4f, 0.6f, 0.1f, 1.86f),
        new(80, 0.2f, 0.8f, 0.1f, 2.48f),
        new(100, 0f, 1f, 0.5f, 3.1f),
    };

    /// <summary>Once melted, the mixture turns smooth in two looks as the stirring goes on.</summary>
    private static readonly (int Count, string Sprite, float FillX)[] Smoothing =
    {
        (110, "butter_mixture2", 3.72f),
        (120, "butter_mixture3", 4.34f),
    };

    /// <summary>The stroke that ends the stirring.</summary>
    public const int FinalCount = 130;

    private void Stir()
    {
        if (!helper) return;
        if (!CountStroke(obj, ref lastPos, threshold, ref a)) return;
        if (MeltAt(Melting, a) is { } melt)
        {
            Melt(melt, Pieces, "Mixture", bar);
            if (a == Melting[0].Count) StartSequence(mixture_anim());
            return;
        }
        foreach (var (count, sprite, fill) in Smoothing)
        {
            if (a != count) continue;
            SetSprite("Mixture", sprite);
            FillBar(bar, fill, 0.1f);
            return;
        }
        if (a != FinalCount) return;
        EndStirring<Scene5_Drag>(obj, bar, 4.96f, "Mixture_Sound", "Fry_Sound");
        obj.Remove<Rigidbody2D>();
        helper = false;
        mixture_helper = true;
        StartSequence(spoon_wait());
    }

    /// <summary>The mixture flip loop on the melting butter; it ends unflipped once stirring is done.</summary>
    public IEnumerator<Wait> mixture_anim()
    {
        StartFlipLoop(() => mixture_helper, "Mixture");
        yield break;
    }

    public IEnumerator<Wait> spoon_wait() => ToolAway(bar, "Spoon", 0.41f, 7.43f);

    /// <summary>Goes straight on to the next build index, without the loading scene.</summary>
    public IEnumerator<Wait> next_btn()
    {
        yield return Seconds(0.2f);
        LoadScene(CurrentBuildIndex + 1);
    }
}
