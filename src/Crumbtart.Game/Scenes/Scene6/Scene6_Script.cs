using Crumbtart.Platform.Content;
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes.Scene6;

/// <summary>
/// Scene 6: pour the melted butter and the borax into the bowl, pick the kit colour on the colour bar,
/// pour that colour's bottle and stir it all with the spoon. The kit colour is kept in
/// <see cref="GameManager.b_color"/> for the scenes after this one.
/// </summary>
public sealed class Scene6_Script : ActivityScript
{
    // the stirring gesture: its milestones are written with the controller in the scene data
    private Stirring? _stirring;
    private Stirring Stirring => _stirring ??= StirringOf();
    /// <summary>Strokes are counted (the spoon is in the bowl).</summary>
    public bool helper { get => Stirring.Active; set => Stirring.Active = value; }
    /// <summary>Stirring is over (the flip loop ends).</summary>
    public bool mixture_helper => Stirring.Done;
    /// <summary>The strokes counted.</summary>
    public int a => Stirring.Count;
    public SceneObject bar;

    /// <summary>The kit colours, as the colour bar shows them from left to right; each names its button, and its bottle with <see cref="BottleSuffix"/>.</summary>
    public static readonly string[] Colours = { "Green", "Purple", "Red", "Yellow", "Pink" };
    public const string BottleSuffix = "_Bottle";

    private static readonly Vector2 BottleOut = new(4.55f, -0.35f);

    /// <summary>The colour of the last colour tap, and whether a bottle has been poured: a colour handler goes on only while both still allow it.</summary>
    private string? _latestTap;
    private bool _bottleDropped;

    // the two pours into the bowl; the bottle's pour is made for the bottle dropped
    private static readonly Pour PlatePour = new()
    {
        Container = "Plate", Streams = new[] { "Plate_Particle" }, Sound = "Plate_Sound", Zoom = false,
        Fills = new[] { Fill.To("Plate_Mixture", 0f), Fill.To("Butter_in_Bowl", 1f) },
    };
    private static readonly Pour BoraxPour = new()
    {
        Container = "Borax", Streams = new[] { "Borax_Particle" }, Sound = "Flour_Sound", Zoom = false,
        Fills = new[] { Fill.To("Borax_in_Bowl", 1f) },
    };

    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.5f);
        yield return For(SlideIn("Bowl", 0f, 0.49f));
        yield return For(EnterDraggable<Scene6_Drag1>("Plate", -1.44f, 1.58f));
    }

    /// <summary>The end of a pour into the bowl: the win sound and the sparkle, the container upright, then away.</summary>
    private IEnumerator<Wait> PutAway(string container, float x, float y)
    {
        win_sound_play();
        Sparkle();
        yield return Seconds(0.2f);
        Upright(container, 0.1f);
        yield return Seconds(0.2f);
        yield return For(MoveLocal(container, x, y, Slide));
    }

    // ---------------------------------------------------------------- the butter mixture

    public void plate_drag()
    {
        var pose = Pose("Plate", -1.96f, 0.66f, -40f);
        PlaySound("Add");
        StartSequence(plate_wait(pose));
    }

    public IEnumerator<Wait> plate_wait(TweenHandle pose)
    {
        yield return For(pose);
        yield return For(Pouring(PlatePour));
        yield return For(PutAway("Plate", -6.18f, -0.16f));
        yield return For(EnterDraggable<Scene6_Drag1>("Borax", 2.17f, -0.42f));
    }

    // ---------------------------------------------------------------- the borax

    public void borax_drag()
    {
        var pose = Pose("Borax", 1.61f, 1.85f, 70f);
        PlaySound("Add");
        StartSequence(borax_wait(pose));
    }

    public IEnumerator<Wait> borax_wait(TweenHandle pose)
    {
        yield return For(pose);
        yield return For(Pouring(BoraxPour));
        yield return For(PutAway("Borax", 5.36f, 0.08f));
        SlideIn("Bar", 0f, -4.11f, sound: "Choose_Sound");
    }

    // ---------------------------------------------------------------- the colour bar

    public IEnumerator<Wait> green_btn() => ChooseColour("Green");
    public IEnumerator<Wait> purple_btn() => ChooseColour("Purple");
    public IEnumerator<Wait> red_btn() => ChooseColour("Red");
    public IEnumerator<Wait> yellow_btn() => ChooseColour("Yellow");
    public IEnumerator<Wait> pink_btn() => ChooseColour("Pink");

    /// <summary>
    /// A colour tap: the other bottles leave, this one comes in and becomes draggable, and the colour is
    /// kept. A later tap of another colour, or a bottle already poured, ends this one where it stands, so
    /// only the bottle of the last tap is ever offered.
    /// </summary>
    private IEnumerator<Wait> ChooseColour(string colour)
    {
        _latestTap = colour;
        // a bottle still sliding in for an earlier tap turns round: the new move ends that slide
        foreach (var other in Colours)
            if (other != colour) MoveLocal(other + BottleSuffix, BottleOut.X, BottleOut.Y, 0.2f);
        yield return Seconds(0.2f);
        if (!StillChosen(colour)) yield break;
        MoveLocal(colour + BottleSuffix, 2.49f, -0.35f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        if (!StillChosen(colour)) yield break;
        AttachDrag<Scene6_Drag1>(colour + BottleSuffix);
        GameManager.Instance.b_color = colour;
    }

    private bool StillChosen(string colour) => _latestTap == colour && !_bottleDropped;

    /// <summary>Switches the five colour buttons off for good (a bottle has been dropped well).</summary>
    public void DisableColourButtons()
    {
        foreach (var colour in Colours) EnableButton(colour, false);
    }

    /// <summary>The colour a bottle holds, from its name.</summary>
    public static string ColourOf(SceneObject bottle) =>
        bottle.Name.EndsWith(BottleSuffix, StringComparison.Ordinal) ? bottle.Name[..^BottleSuffix.Length] : bottle.Name;

    /// <summary>The kit-colour resource with a suffix: B + "1/" + B + suffix for the kit colour B.</summary>
    public static string KitResource(string suffix) => KitColourResource(suffix);

    /// <summary>A bottle dropped over the bowl: the colour bar is done with, and the bottle pours.</summary>
    public void color_drag(SceneObject other)
    {
        DisableColourButtons();
        _bottleDropped = true;
        // the colour in the bowl is the colour of the bottle poured, whatever tap came last
        GameManager.Instance.b_color = ColourOf(other);
        var pose = Pose(other.Name, 1.69f, 1.98f, 120f);
        PlaySound("Add");
        StartSequence(color_wait(other, pose));
    }

    public IEnumerator<Wait> color_wait(SceneObject other, TweenHandle pose)
    {
        SetSprite("Color_in_Bowl", KitResource("_Bowl"));
        yield return For(pose);
        var pour = new Pour
        {
            Container = other.Name, Streams = new[] { other.GetChild(0).Name }, Sound = "Flour_Sound", Zoom = false,
            Fills = new[] { Fill.To("Color_in_Bowl", 1f) },
        };
        yield return For(Pouring(pour));
        win_sound_play();
        Sparkle();
        yield return Seconds(0.2f);
        Upright(other.Name, 0.1f);
        yield return Seconds(0.2f);
        MoveLocal(other.Name, BottleOut.X, BottleOut.Y, Slide);
        yield return For(MoveLocal("Bar", 0f, -6.79f, Slide));
        yield return For(SlideIn("Spoon", 0.39f, 1.44f));
        SetSprite("Mixture_in_Bowl", KitResource("_Mix1"));
        AttachDrag<Scene6_Drag1>("Spoon");
        helper = true;
        bar.SetActive(true);
        ShowSprite("Rotate_Object", true);
    }

    // ---------------------------------------------------------------- stirring

    protected override void OnFrame() => Stir(Stirring);

    public IEnumerator<Wait> mixture_anim()
    {
        StartFlipLoop(() => mixture_helper, "Mixture_in_Bowl", "Butter_in_Bowl", "Color_in_Bowl");
        yield break;
    }

    public IEnumerator<Wait> spoon_wait() => ToolAway(bar, "Spoon", 0.39f, 7.83f);

    public IEnumerator<Wait> next_btn() => MoveOn("scene7");
}
