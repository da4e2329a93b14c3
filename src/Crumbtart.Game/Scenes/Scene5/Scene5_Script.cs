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
    // the stirring gesture: its milestones are written with the controller in the scene data
    private Stirring? _stirring;
    private Stirring Stirring => _stirring ??= StirringOf();
    /// <summary>Strokes are counted (the spoon is in the pot).</summary>
    public bool helper { get => Stirring.Active; set => Stirring.Active = value; }
    /// <summary>Stirring is over (the flip loop ends).</summary>
    public bool mixture_helper => Stirring.Done;
    /// <summary>The strokes counted.</summary>
    public int a => Stirring.Count;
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

    private void Stir() => Stir(Stirring);

    /// <summary>The mixture flip loop on the melting butter; it ends unflipped once stirring is done.</summary>
    public IEnumerator<Wait> mixture_anim()
    {
        StartFlipLoop(() => mixture_helper, "Mixture");
        yield break;
    }

    /// <summary>Stirring is done: the spoon is no longer a body, and it goes.</summary>
    public IEnumerator<Wait> spoon_wait()
    {
        Obj("Spoon").Remove<Rigidbody2D>();
        return ToolAway(bar, "Spoon", 0.41f, 7.43f);
    }

    /// <summary>Goes straight on to the next build index, without the loading scene.</summary>
    public IEnumerator<Wait> next_btn() => MoveOn(null);
}
