using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes;

/// <summary>
/// The building blocks every activity scene's controller uses: enabling the next draggable object,
/// hand pointers, the reward flourish and win sound, the stirring gesture with its progress bar, the
/// mixture flip loop, the win finish and the next button. The steps the scenes repeat (pour, slide in,
/// send away, place, swap) are in <c>ActivitySteps.cs</c>; docs/activities.md shows how a sequence is
/// written with them.
/// </summary>
public abstract partial class ActivityScript : GameBehaviour
{
    private Sequence? _flipLoop;
    private readonly TapGuard _taps = new();

    /// <summary>
    /// Every button of an activity (every operation called by name) goes through one guard: a tap that comes
    /// while the same operation's steps, for the same argument, still run is ignored. Most handlers turn their
    /// button off only after a first short wait, so a quick double tap would otherwise run them twice.
    /// </summary>
    public TapGuard Taps => _taps;

    protected override Sequence? StartOperation(string name, object? argument, IEnumerator<Wait> steps) =>
        StartSequence(_taps.Run(argument == null ? name : name + "(" + argument + ")", steps));

    // ---------------------------------------------------------------- what the scene may set

    /// <summary>The object the zoom scales; unset, the scene's camera, so the whole view is pushed in.</summary>
    public SceneObject? zoomTarget;
    /// <summary>The scale the zoom goes to (and 1 when it comes back).</summary>
    public float zoomScale = 1.5f;
    /// <summary>The next button of the win finish; unset, the scene's "Next_Button".</summary>
    public SceneObject? nextButton;
    /// <summary>Where the next button slides to (local position).</summary>
    public Vector2 nextButtonRest = new(2.57f, 2.57f);
    /// <summary>The confetti points of the win finish, played in this order; unset, "pp3", "pp2", "pp1".</summary>
    public SceneObject[]? confetti;

    private static readonly string[] DefaultConfetti = { "pp3", "pp2", "pp1" };

    // ---------------------------------------------------------------- draggable objects

    /// <summary>Makes an object draggable by attaching the scene's drag component to it.</summary>
    protected void AttachDrag<TDrag>(string objectName) where TDrag : Component, new()
    {
        var o = Obj(objectName);
        if (o.Get<TDrag>() == null) o.Add<TDrag>();
    }

    /// <summary>Takes the drag component and the box collider off an object (it can no longer be picked up).</summary>
    protected void RemoveDrag<TDrag>(SceneObject o) where TDrag : Component
    {
        o.Remove<TDrag>();
        var col = o.Get<BoxCollider>();
        if (col != null) o.Remove(col);
    }

    // ---------------------------------------------------------------- hand pointers

    /// <summary>Shows a hand pointer with an endless yoyo of its local position, under a tween id.</summary>
    protected void ShowHandMoving(string hand, float x, float y, float duration, string id, Ease ease = Eases.Default)
    {
        ShowSprite(hand, true);
        MoveLocal(hand, x, y, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetId(id);
    }

    /// <summary>Shows a hand pointer with an endless yoyo of its rotation, under a tween id.</summary>
    protected void ShowHandTurning(string hand, Vector3 euler, float duration, string id, Ease ease = Eases.Default)
    {
        ShowSprite(hand, true);
        Tweens.Rotate(Obj(hand), euler, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetId(id);
    }

    protected void HideHand(string hand, params string[] ids) => HandPointer.Hide(this, hand, ids);

    /// <summary>Shows a hand pointer again and resumes its tweens by id.</summary>
    protected void ShowHand(string hand, params string[] ids) => HandPointer.Show(this, hand, ids);

    // ---------------------------------------------------------------- rewards

    /// <summary>Draws 1 to 5 and plays "Win_Sound" followed by that digit.</summary>
    public void win_sound_play()
    {
        var n = Engine.Random.Range(1, 6);
        PlaySound("Win_Sound" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The reward flourish: sparkles and the win sound in one step.</summary>
    protected void RewardFlourish()
    {
        PlayParticles("2D_PickItem_05");
        win_sound_play();
    }

    /// <summary>Plays the confetti points of the win finish, in their order.</summary>
    protected void Confetti()
    {
        if (confetti is { Length: > 0 })
        {
            foreach (var c in confetti) c.GetRequired<ParticleEmitter>().Play();
            return;
        }
        foreach (var name in DefaultConfetti) PlayParticles(name);
    }

    /// <summary>The win finish: win sound, the confetti, the next button slides in (0.3 s). Returns the slide.</summary>
    protected TweenHandle WinFinish()
    {
        win_sound_play();
        Confetti();
        return Tweens.MoveLocal(nextButton ?? Obj("Next_Button"), new Vector3(nextButtonRest.X, nextButtonRest.Y, 0), 0.3f);
    }

    /// <summary>Reset scale: pause an object's authored tween and put its scale back to (1, 1) at once.</summary>
    protected void ResetScale(string objectName, string authoredId)
    {
        Tweens.Pause(authoredId);
        Obj(objectName).LocalScale = new Vector3(1, 1, Obj(objectName).LocalScale.Z);
    }

    /// <summary>
    /// Zoom in: the zoom target scales to <see cref="zoomScale"/> over 0.3 s. When the target is the camera
    /// and a focus is given (the pouring object), the view closes in on it: the focus keeps its place on
    /// the screen while everything around it grows.
    /// </summary>
    protected TweenHandle ZoomIn(Vector3? focus = null)
    {
        var target = ZoomObject;
        if (focus is { } f && target.Has<Camera>() && zoomScale > 0.01f)
        {
            if (_viewRest == null || MathF.Abs(target.LocalScale.Y - 1) < 1e-4f) _viewRest = target.Position;
            var rest = _viewRest.Value;
            var centre = rest + (new Vector3(f.X, f.Y, rest.Z) - rest) * (1 - 1 / zoomScale);
            Tweens.Move(target, new Vector3(centre.X, centre.Y, rest.Z), 0.3f);
        }
        return Tweens.Scale(target, new Vector3(zoomScale, zoomScale, 0), 0.3f);
    }

    /// <summary>Zoom out: the zoom target scales back to 1 over 0.3 s (and a view that closed in goes back).</summary>
    protected TweenHandle ZoomOut()
    {
        var target = ZoomObject;
        if (_viewRest is { } rest && target.Has<Camera>()) Tweens.Move(target, rest, 0.3f);
        return Tweens.Scale(target, new Vector3(1, 1, 0), 0.3f);
    }

    private Vector3? _viewRest;
    private SceneObject ZoomObject => zoomTarget ?? Engine.MainCamera?.Object ?? Obj("Bg");

    /// <summary>Sets the sorting order of an object's sprite.</summary>
    protected void SetOrder(SceneObject o, int order) => o.GetRequired<SpriteRenderer>().SortingOrder = order;

    protected void EnableButton(string objectName, bool enabled) =>
        Obj(objectName).GetRequired<Crumbtart.Platform.UI.Button>().Enabled = enabled;

    // ---------------------------------------------------------------- stirring

    /// <summary>The progress bar goes, and its fill empties (over 0.1 s) for the next time it shows.</summary>
    protected void HideBar(SceneObject bar)
    {
        bar.SetActive(false);
        FillBar(bar, 0f, 0.1f);
    }

    /// <summary>
    /// The next button's step: a moment (0.2 s unless given), then on to the next activity, through the
    /// loading scene with that routing key or, with none, straight to the next build index.
    /// </summary>
    protected IEnumerator<Wait> MoveOn(string? routingKey, float after = 0.2f)
    {
        yield return Seconds(after);
        if (routingKey == null) LoadScene(CurrentBuildIndex + 1);
        else MoveOnThroughLoading(routingKey);
    }

    /// <summary>Moves the progress bar's fill (its second child) to a local x.</summary>
    protected TweenHandle FillBar(SceneObject bar, float x, float duration) =>
        Tweens.MoveLocalX(bar.GetChild(1), x, duration);

    /// <summary>
    /// The mixture flip loop: mirrors the given sprites every 0.2 s until <paramref name="done"/> says
    /// stirring is over, and ends unflipped. At most one loop runs at a time.
    /// </summary>
    protected void StartFlipLoop(Func<bool> done, params string[] sprites)
    {
        if (_flipLoop is { IsRunning: true }) return;
        _flipLoop = StartSequence(FlipLoop(done, sprites));
    }

    private IEnumerator<Wait> FlipLoop(Func<bool> done, string[] sprites)
    {
        do
        {
            yield return Seconds(0.2f);
            foreach (var s in sprites) RendererOf(s).FlipX = true;
            yield return Seconds(0.2f);
            foreach (var s in sprites) RendererOf(s).FlipX = false;
        }
        while (!done());
    }

    public bool FlipLoopRunning => _flipLoop is { IsRunning: true };
}
