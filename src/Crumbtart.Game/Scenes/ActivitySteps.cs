using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Scenes;

/// <summary>A sprite that grows or shrinks while something pours: its scale goes to (X, Y); a null Y keeps its height.</summary>
public readonly record struct Fill(string Sprite, float X, float? Y = null)
{
    /// <summary>Grows (or shrinks) to the same size on both axes.</summary>
    public static Fill To(string sprite, float size) => new(sprite, size, size);
    /// <summary>Narrows (or widens) only, keeping the height it has.</summary>
    public static Fill Width(string sprite, float x) => new(sprite, x);
}

/// <summary>
/// A pour: a container tipped over its target with a particle stream and a sound, while the sprites of
/// <see cref="Fills"/> grow in the target and shrink in the container. One description serves the step that
/// starts the pour (<see cref="ActivityScript.StartPour"/>) and the step that ends it
/// (<see cref="ActivityScript.EndPour"/>).
/// </summary>
public sealed record Pour
{
    /// <summary>The container; its authored tween (if any) is paused and its scale put back to (1, 1) as the pour starts.</summary>
    public required string Container { get; init; }
    /// <summary>The container's authored squeeze tween, played by its drop handler.</summary>
    public string? AuthoredTween { get; init; }
    /// <summary>Particle emitters that run while it pours (started and stopped in this order).</summary>
    public string[] Streams { get; init; } = Array.Empty<string>();
    /// <summary>The sound that runs while it pours.</summary>
    public string? Sound { get; init; }
    /// <summary>Sprites that grow or shrink over <see cref="Duration"/>.</summary>
    public Fill[] Fills { get; init; } = Array.Empty<Fill>();
    public float Duration { get; init; } = 3f;
    public Ease FillEase { get; init; } = Eases.Default;
    /// <summary>Zoom in as the pour starts and out as it ends.</summary>
    public bool Zoom { get; init; } = true;
}

/// <summary>
/// The steps the activity scenes repeat, each one call: pose a dropped object, slide the next one in and
/// make it draggable, pour, send a finished object away with the reward flourish, place a piece with a
/// settle and a sparkle, swap two sprites, park a hand pointer. Calls that start a tween return its handle,
/// so a sequence waits on the tween a step started (<c>yield return For(SlideIn(...))</c>) instead of
/// repeating its duration; the steps that span waits are routines run inline with <c>For(...)</c>.
/// </summary>
public abstract partial class ActivityScript
{
    /// <summary>Slide time of the pattern: poses, slides in, and the moves of most steps.</summary>
    protected const float Slide = 0.3f;

    // ---------------------------------------------------------------- waits

    /// <summary>Wait until the tween has run its course (see <see cref="Wait.For(TweenHandle)"/>).</summary>
    protected static Wait For(TweenHandle tween) => Wait.For(tween);

    /// <summary>Run a routine of steps inline, as if its body were written here.</summary>
    protected static Wait For(IEnumerator<Wait> steps) => Wait.For(steps);

    /// <summary>Wait until the condition holds (checked once a frame; no wait when it already holds).</summary>
    protected static Wait Until(Func<bool> condition) => Wait.Until(condition);

    // ---------------------------------------------------------------- objects coming and going

    /// <summary>
    /// A drop handler's working pose: the object's local position to (x, y) and, when given, its rotation to
    /// <paramref name="angle"/> about the screen normal, both over <paramref name="duration"/>. Returns the move.
    /// </summary>
    protected TweenHandle Pose(string name, float x, float y, float? angle = null, float duration = Slide)
    {
        var move = MoveLocal(name, x, y, duration);
        if (angle is { } a) RotateTo(name, a, duration);
        return move;
    }

    /// <summary>Slides an object into view: local position to (x, y) with its sound ("Entry_Sound" unless named). Returns the slide.</summary>
    protected TweenHandle SlideIn(string name, float x, float y, Ease ease = Eases.Default, float duration = Slide, string sound = "Entry_Sound")
    {
        var slide = MoveLocal(name, x, y, duration).SetEase(ease);
        PlaySound(sound);
        return slide;
    }

    /// <summary>
    /// Enabling the next draggable object: it slides in (<see cref="SlideIn"/>), and once the slide is over
    /// it gets the scene's drag component. Run it inline: <c>yield return For(EnterDraggable&lt;Scene1_Drag&gt;(...))</c>.
    /// </summary>
    protected IEnumerator<Wait> EnterDraggable<TDrag>(string name, float x, float y, Ease ease = Eases.Default)
        where TDrag : Component, new()
    {
        yield return For(SlideIn(name, x, y, ease));
        AttachDrag<TDrag>(name);
    }

    /// <summary>
    /// Sends a finished object away with the reward flourish: its local position to (x, y), the sparkle
    /// "2D_PickItem_05" and, unless <paramref name="winSound"/> is false (it played earlier), the win sound.
    /// Returns the move.
    /// </summary>
    protected TweenHandle SendAway(string name, float x, float y, float duration = Slide, Ease ease = Eases.Default, bool winSound = true)
    {
        var move = MoveLocal(name, x, y, duration).SetEase(ease);
        if (winSound) RewardFlourish();
        else Sparkle();
        return move;
    }

    /// <summary>Puts a tipped object upright again (rotation to 0°). Returns the turn.</summary>
    protected TweenHandle Upright(string name, float duration) => RotateTo(name, 0f, duration);

    /// <summary>The sparkle of the reward flourish, without the win sound.</summary>
    protected void Sparkle() => PlayParticles("2D_PickItem_05");

    // ---------------------------------------------------------------- pouring

    /// <summary>
    /// Starts a pour: zoom in, reset the container's scale (pausing its authored tween), start the streams
    /// and the sound, and let every fill grow or shrink over the pour's duration. Returns the first fill's
    /// tween, the one to wait on (all fills end together).
    /// </summary>
    protected TweenHandle StartPour(Pour pour)
    {
        if (pour.Zoom) ZoomIn(Obj(pour.Container).Position);
        if (pour.AuthoredTween != null) ResetScale(pour.Container, pour.AuthoredTween);
        foreach (var s in pour.Streams) PlayParticles(s);
        if (pour.Sound != null) PlaySound(pour.Sound);
        TweenHandle first = default;
        for (var i = 0; i < pour.Fills.Length; i++)
        {
            var f = pour.Fills[i];
            var o = Obj(f.Sprite);
            var t = Tweens.Scale(o, new Vector3(f.X, f.Y ?? o.LocalScale.Y, 0), pour.Duration).SetEase(pour.FillEase);
            if (i == 0) first = t;
        }
        return first;
    }

    /// <summary>Ends a pour: zoom out, stop the streams and the sound.</summary>
    protected void EndPour(Pour pour)
    {
        if (pour.Zoom) ZoomOut();
        foreach (var s in pour.Streams) StopParticles(s);
        if (pour.Sound != null) StopSound(pour.Sound);
    }

    /// <summary>A whole pour as one inline routine: <see cref="StartPour"/>, wait for the fills, <see cref="EndPour"/>.</summary>
    protected IEnumerator<Wait> Pouring(Pour pour)
    {
        yield return For(StartPour(pour));
        EndPour(pour);
    }

    // ---------------------------------------------------------------- placing and swapping

    /// <summary>
    /// Places a piece where it belongs with a settle and a sparkle: it leaves its parent for the scene root
    /// keeping its world pose, settles to the world position (x, y) with an out-back ease, takes the sorting
    /// order, and the reward flourish plays. Returns the settle.
    /// </summary>
    protected TweenHandle Place(string name, float x, float y, int order, float duration = Slide)
    {
        var o = Obj(name);
        RewardFlourish();
        o.SetParent(null, keepWorldPose: true);
        var settle = Tweens.Move(o, new Vector3(x, y, 0), duration).SetEase(Ease.OutBack);
        SetOrder(o, order);
        return settle;
    }

    /// <summary>Makes an object a child of another (null: of the scene root), keeping its world pose.</summary>
    protected void AttachTo(string child, string? parent) =>
        Obj(child).SetParent(parent == null ? null : Obj(parent), keepWorldPose: true);

    /// <summary>Hides one sprite and shows the other (an oven door opening or closing, a bag opening).</summary>
    protected void SwapSprites(string hide, string show)
    {
        ShowSprite(hide, false);
        ShowSprite(show, true);
    }

    /// <summary>
    /// Hides a hand pointer, pauses its tweens and turns it back to its rest angles over 0.1 s, ready to be
    /// shown again with <see cref="ActivityScript.ShowHand"/>. Returns the turn.
    /// </summary>
    protected TweenHandle ParkHand(string hand, Vector3 restEuler, params string[] ids)
    {
        HideHand(hand, ids);
        return Tweens.Rotate(Obj(hand), restEuler, 0.1f);
    }

    /// <summary>Makes a button invoke another operation of its target from now on, and enables it.</summary>
    protected void RebindButton(string objectName, string operation)
    {
        var button = Obj(objectName).GetRequired<Button>();
        button.SetOperation(operation);
        button.Enabled = true;
    }

    // ---------------------------------------------------------------- colour resources

    /// <summary>The lipstick colour of a scene started directly, before any colour was chosen.</summary>
    public const string DefaultColour = "Red";

    /// <summary>
    /// A resource of the lipstick colour chosen in scene 2: C + "/" + C + suffix ("Red/Red_ball"); with no
    /// colour chosen yet (a scene started directly), of <see cref="DefaultColour"/>.
    /// </summary>
    protected static string ColourResource(string suffix)
    {
        var c = GameManager.Instance.color ?? DefaultColour;
        return c + "/" + c + suffix;
    }

    /// <summary>The kit colour the kit-colour resources are named after while none has been chosen (a scene started on its own).</summary>
    public const string DefaultKitColour = "Pink";

    /// <summary>
    /// A resource of the kit colour chosen in scene 6: B + "1/" + B + suffix ("Pink1/Pink_Bowl"); while none
    /// is chosen, of <see cref="DefaultKitColour"/> (the choice itself is left unset).
    /// </summary>
    protected static string KitColourResource(string suffix)
    {
        var b = GameManager.Instance.b_color ?? DefaultKitColour;
        return b + "1/" + b + suffix;
    }

    /// <summary>Gives a particle emitter's renderer a material by resource name (a resource of another kind leaves it without one).</summary>
    protected void SetParticleMaterial(string emitter, string resource) =>
        Obj(emitter).GetRequired<ParticleEmitter>().SetMaterial(resource);
}
