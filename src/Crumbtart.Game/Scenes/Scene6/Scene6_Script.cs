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
    // the stirring gesture
    public Vector3 lastPos;
    public SceneObject obj;
    public float threshold = 0.3f;
    public bool helper;
    public bool mixture_helper;
    public int a;
    public SceneObject bar;

    /// <summary>The kit colours, as the colour bar shows them from left to right; each names its button, and its bottle with <see cref="BottleSuffix"/>.</summary>
    public static readonly string[] Colours = { "Green", "Purple", "Red", "Yellow", "Pink" };
    public const string BottleSuffix = "_Bottle";
    /// <summary>The kit colour a resource is named after when none was chosen yet.</summary>
    public const string DefaultColour = "Pink";

    private static readonly string[] Layers = { "Butter_in_Bowl", "Borax_in_Bowl", "Color_in_Bowl" };
    private static readonly Vector2 BottleOut = new(4.55f, -0.35f);

    /// <summary>The colour of the last colour tap, and whether a bottle has been poured: a colour handler goes on only while both still allow it.</summary>
    private string? _latestTap;
    private bool _bottleDropped;
    private readonly Dictionary<string, TweenHandle> _slidingIn = new();

    protected override void OnCreated() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.5f);
        MoveLocal("Bowl", 0f, 0.49f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        MoveLocal("Plate", -1.44f, 1.58f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene6_Drag1>("Plate");
    }

    // ---------------------------------------------------------------- the butter mixture

    public void plate_drag()
    {
        MoveLocal("Plate", -1.96f, 0.66f, 0.3f);
        RotateTo("Plate", -40f, 0.3f);
        PlaySound("Add");
        StartSequence(plate_wait());
    }

    public IEnumerator<Wait> plate_wait()
    {
        yield return Seconds(0.3f);
        PlayParticles("Plate_Particle");
        PlaySound("Plate_Sound");
        ScaleTo("Plate_Mixture", 0f, 0f, 3f);
        ScaleTo("Butter_in_Bowl", 1f, 1f, 3f);
        yield return Seconds(3f);
        StopParticles("Plate_Particle");
        StopSound("Plate_Sound");
        RewardFlourish();
        yield return Seconds(0.2f);
        RotateTo("Plate", 0f, 0.1f);
        yield return Seconds(0.2f);
        MoveLocal("Plate", -6.18f, -0.16f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal("Borax", 2.17f, -0.42f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        AttachDrag<Scene6_Drag1>("Borax");
    }

    // ---------------------------------------------------------------- the borax

    public void borax_drag()
    {
        MoveLocal("Borax", 1.61f, 1.85f, 0.3f);
        RotateTo("Borax", 70f, 0.3f);
        PlaySound("Add");
        StartSequence(borax_wait());
    }

    public IEnumerator<Wait> borax_wait()
    {
        yield return Seconds(0.3f);
        PlayParticles("Borax_Particle");
        PlaySound("Flour_Sound");
        ScaleTo("Borax_in_Bowl", 1f, 1f, 3f);
        yield return Seconds(3f);
        StopParticles("Borax_Particle");
        StopSound("Flour_Sound");
        RewardFlourish();
        yield return Seconds(0.2f);
        RotateTo("Borax", 0f, 0.1f);
        yield return Seconds(0.2f);
        MoveLocal("Borax", 5.36f, 0.08f, 0.3f);
        yield return Seconds(0.3f);
        PlaySound("Choose_Sound");
        MoveLocal("Bar", 0f, -4.11f, 0.3f);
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
        foreach (var other in Colours)
        {
            if (other == colour) continue;
            // a bottle still sliding in for an earlier tap turns round
            if (_slidingIn.Remove(other, out var slide)) slide.Kill();
            MoveLocal(other + BottleSuffix, BottleOut.X, BottleOut.Y, 0.2f);
        }
        yield return Seconds(0.2f);
        if (!StillChosen(colour)) yield break;
        _slidingIn[colour] = MoveLocal(colour + BottleSuffix, 2.49f, -0.35f, 0.3f);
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
    public static string KitResource(string suffix)
    {
        var b = GameManager.Instance.b_color ?? DefaultColour;
        return b + "1/" + b + suffix;
    }

    public void color_drag(SceneObject other)
    {
        _bottleDropped = true;
        // the colour in the bowl is the colour of the bottle poured, whatever tap came last
        GameManager.Instance.b_color = ColourOf(other);
        var t = Tweens;
        t.MoveLocal(other, new Vector3(1.69f, 1.98f, 0), 0.3f);
        t.Rotate(other, new Vector3(0, 0, 120f), 0.3f);
        PlaySound("Add");
        StartSequence(color_wait(other));
    }

    public IEnumerator<Wait> color_wait(SceneObject other)
    {
        SetSprite("Color_in_Bowl", KitResource("_Bowl"));
        yield return Seconds(0.3f);
        var stream = other.GetChild(0);
        stream.GetRequired<Crumbtart.Platform.Particles.ParticleEmitter>().Play();
        PlaySound("Flour_Sound");
        ScaleTo("Color_in_Bowl", 1f, 1f, 3f);
        yield return Seconds(3f);
        stream.GetRequired<Crumbtart.Platform.Particles.ParticleEmitter>().Stop();
        StopSound("Flour_Sound");
        RewardFlourish();
        yield return Seconds(0.2f);
        Tweens.Rotate(other, new Vector3(0, 0, 0f), 0.1f);
        yield return Seconds(0.2f);
        Tweens.MoveLocal(other, new Vector3(BottleOut.X, BottleOut.Y, 0), 0.3f);
        MoveLocal("Bar", 0f, -6.79f, 0.3f);
        yield return Seconds(0.3f);
        MoveLocal("Spoon", 0.39f, 1.44f, 0.3f);
        PlaySound("Entry_Sound");
        yield return Seconds(0.3f);
        SetSprite("Mixture_in_Bowl", KitResource("_Mix1"));
        AttachDrag<Scene6_Drag1>("Spoon");
        helper = true;
        bar.SetActive(true);
        ShowSprite("Rotate_Object", true);
    }

    // ---------------------------------------------------------------- stirring

    protected override void OnFrame()
    {
        if (!helper) return;
        if (!CountStroke(obj, ref lastPos, threshold, ref a)) return;
        switch (a)
        {
            case 20:
                Blend(0.8f, 0.1f, 0.1f);
                StartSequence(mixture_anim());
                FillBar(bar, 0.71f, 0.1f);
                break;
            case 40:
                Blend(0.6f, 0.4f, 0.1f);
                FillBar(bar, 1.42f, 0.1f);
                break;
            case 60:
                Blend(0.4f, 0.6f, 0.1f);
                FillBar(bar, 2.13f, 0.1f);
                break;
            case 80:
                Blend(0.2f, 0.8f, 0.1f);
                FillBar(bar, 2.84f, 0.1f);
                break;
            case 100:
                Blend(0f, 1f, 0.5f);
                FillBar(bar, 3.55f, 0.1f);
                break;
            case 110:
                SetSprite("Mixture_in_Bowl", KitResource("_Mix2"));
                FillBar(bar, 4.26f, 0.1f);
                break;
            case 120:
                FillBar(bar, 4.97f, 0.1f);
                RemoveDrag<Scene6_Drag1>(obj);
                SetSprite("Spoon", "spoon");
                StopSound("Mixture_Sound");
                helper = false;
                mixture_helper = true;
                StartSequence(spoon_wait());
                break;
        }
    }

    /// <summary>One stirring step: the three poured layers shrink to <paramref name="scale"/> as the stirred mixture fades in to <paramref name="alpha"/>.</summary>
    private void Blend(float scale, float alpha, float fade)
    {
        foreach (var l in Layers) ScaleTo(l, scale, scale, 0.1f);
        FadeTo("Mixture_in_Bowl", alpha, fade);
    }

    public IEnumerator<Wait> mixture_anim()
    {
        StartFlipLoop(() => mixture_helper, "Mixture_in_Bowl", "Butter_in_Bowl", "Color_in_Bowl");
        yield break;
    }

    public IEnumerator<Wait> spoon_wait()
    {
        yield return Seconds(0.3f);
        bar.SetActive(false);
        ShowSprite("Rotate_Object", false);
        MoveLocal("Spoon", 0.39f, 7.83f, 0.3f);
        yield return Seconds(0.3f);
        WinFinish();
    }

    public IEnumerator<Wait> next_btn()
    {
        yield return Seconds(0.2f);
        MoveOnThroughLoading("scene7");
    }
}
