using System.Numerics;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.Tweening;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Toolkit;

/// <summary>
/// The scene toolbox: small operations on objects named by string, for buttons and authored animation
/// events (<see cref="AnimationEvents"/>) to bind. The delayed operations each start their own timed
/// sequence, which waits and then does its one step; the immediate ones act at once. Objects are looked up
/// when an operation acts, so a delayed one finds the object as it is after the wait. A missing object (or
/// a missing part of one) is an error in strict mode and changes nothing in the shipped game, where one
/// log line names it.
/// </summary>
/// <remarks>
/// The first toolbox created registers itself in <see cref="Instance"/>; a later one registers only once
/// that one has gone with its scene. An unregistered toolbox still answers its own bindings.
/// The three outbound links default to the "Helper.…" entries of content/links.yaml; scene data may give
/// other addresses, which must be http or https. Like every address, they open only after the grown-up's gate.
/// </remarks>
public sealed class Helper : Component, IConfigurable
{
    public enum SelectEffect
    {
        rotateInLoop = 0,
        scalePingPong = 1,
        shakePositionInLoop = 2,
        shakeScaleInLoop = 3,
        shakeRotationInLoop = 4,
        moveRightInLoop = 5,
        moveLeftInLoop = 6,
        jumpInLoop = 7,
    }

    public enum easeType
    {
        linear = 0,
        easeInElastic = 1,
        easeOutElastic = 2,
        easeInOutElastic = 3,
        easeInBack = 4,
        easeOutBack = 5,
        easeInOutBack = 6,
        easeInBounce = 7,
        easeOutBounce = 8,
        easeInOutBounce = 9,
    }

    public enum loopType
    {
        loop = 0,
        none = 1,
        pingPong = 2,
    }

    /// <summary>Link-table keys of the three configurable links.</summary>
    public const string RateLinkKey = "Helper.CallBackRateLink";
    public const string MoreLinkKey = "Helper.CallBackMoreLink";
    public const string PolicyLinkKey = "Helper.CallBackPolicyLink";

    private static Helper? instance;

    /// <summary>The registered toolbox, or null when there is none or it has gone with its scene.</summary>
    public static Helper? Instance => instance != null && instance.IsAlive ? instance : null;

    /// <summary>A selectable effect kind, kept for scene data; no operation reads it.</summary>
    public SelectEffect currentEffect;
    /// <summary>A selectable loop kind, kept for scene data; no operation reads it.</summary>
    public loopType currentloop;
    /// <summary>Opened by <see cref="CallBackRateLink"/>.</summary>
    public string? RateLink;
    /// <summary>Opened by <see cref="CallBackPolicyLink"/>.</summary>
    public string? PolicyLink;
    /// <summary>Opened by <see cref="CallBackMoreLink"/>.</summary>
    public string? MoreGameLink;

    private bool IsAlive => !IsRemoved && Object != null && !Object.IsDestroyed;

    public void Configure(ComponentConfig c)
    {
        currentEffect = c.Enum("currentEffect", SelectEffect.rotateInLoop);
        currentloop = c.Enum("currentloop", loopType.loop);
        RateLink = CheckedLink(c, nameof(RateLink));
        PolicyLink = CheckedLink(c, nameof(PolicyLink));
        MoreGameLink = CheckedLink(c, nameof(MoreGameLink));
    }

    private static string? CheckedLink(ComponentConfig c, string key)
    {
        var node = c.Raw(key);
        var value = c.String(key);
        if (node != null && SafeBrowser.Problem(value, c.Engine.LinkHosts, httpsOnly: true) is { } why)
            c.Problem(node, $"Helper on '{c.Object.Name}': {key} '{value}' can't be opened: {why}");
        return value;
    }

    protected override void OnCreated()
    {
        // a toolbox left over from another engine (a validation run, a test) counts as gone
        if (Instance == null || Instance.Engine != Engine) instance = this;
        FillDefaultLinks();
    }

    private void FillDefaultLinks()
    {
        if (RateLink != null && PolicyLink != null && MoreGameLink != null) return;
        var table = LinkTable.For(Engine);
        RateLink ??= table.Address(RateLinkKey);
        PolicyLink ??= table.Address(PolicyLinkKey);
        MoreGameLink ??= table.Address(MoreLinkKey);
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>An active object by name; missing, it is an error in strict mode and null in the shipped game.</summary>
    private SceneObject? Named(string name, string operation) =>
        Find(name) ?? Missing<SceneObject>($"no active object named '{name}'", operation);

    /// <summary>A part of a named object (its audio source, sprite, emitter, collider).</summary>
    private T? PartOf<T>(string name, string operation) where T : class
    {
        var o = Named(name, operation);
        if (o == null) return null;
        return o.Get<T>() ?? Missing<T>($"'{name}' has no {typeof(T).Name}", operation);
    }

    private T? Missing<T>(string what, string operation) where T : class
    {
        var message = $"scene '{Engine.Scenes.Current?.Name ?? "(none)"}': {operation} of the toolbox on '{Object.Name}': {what}";
        if (Engine.Strict) throw new MissingReferenceException(message);
        Engine.Log.Error(message);
        return null;
    }

    /// <summary>Waits in a timed sequence of its own, then runs the step. Even a wait of 0 leaves the step to the sequence.</summary>
    private void After(float seconds, Action step) => StartSequence(Delayed(seconds, step));

    private static IEnumerator<Wait> Delayed(float seconds, Action step)
    {
        yield return seconds > 0 ? Wait.Seconds(seconds) : Wait.Frame;
        step();
    }

    // ---------------------------------------------------------------- delayed operations

    public void PlaySound(string s_name, float s_time) => After(s_time, () =>
    {
        var source = PartOf<AudioSource>(s_name, nameof(PlaySound));
        if (source is { IsPlaying: false }) source.Play();
    });

    public void StopSound(string s_name, float s_time) => After(s_time, () => PartOf<AudioSource>(s_name, nameof(StopSound))?.Stop());

    public void PlayParticle(string p_name, float p_time) => After(p_time, () => PartOf<ParticleEmitter>(p_name, nameof(PlayParticle))?.Play());

    public void StopParticle(string p_name, float p_time) => After(p_time, () => PartOf<ParticleEmitter>(p_name, nameof(StopParticle))?.Stop());

    public void SetSortingOrder(string s_name, int SortingOrder, float s_time) => After(s_time, () =>
    {
        if (PartOf<SpriteRenderer>(s_name, nameof(SetSortingOrder)) is { } sprite) sprite.SortingOrder = SortingOrder;
    });

    /// <summary>White with the given alpha: any earlier tint goes.</summary>
    public void SetAlphaColor(string name, float time, float alpha) => After(time, () =>
    {
        if (PartOf<SpriteRenderer>(name, nameof(SetAlphaColor)) is { } sprite) sprite.Color = Color.White.WithAlpha(alpha);
    });

    public void enable_disable_collider(string name, bool flag, float time) => After(time, () =>
    {
        if (PartOf<BoxCollider>(name, nameof(enable_disable_collider)) is { } box) box.Enabled = flag;
    });

    public void enable_disable_objects(SceneObject? go, bool flag, float time) => After(time, () =>
    {
        if (go == null || go.IsDestroyed) Missing<SceneObject>(go == null ? "no object given" : $"'{go.Name}' is gone", nameof(enable_disable_objects));
        else go.SetActive(flag);
    });

    /// <summary>Gives the object a press-scale effect (see <see cref="ScaleBtnEffect"/>).</summary>
    public void AddScaleBtn(string name, float time) => After(time, () => Named(name, nameof(AddScaleBtn))?.Add<ScaleBtnEffect>());

    /// <summary>Makes the object follow the finger while held (see <see cref="PlainDrag"/>); an object that already has a drag keeps it.</summary>
    public void AddDrag(string name, float time) => After(time, () =>
    {
        if (Named(name, nameof(AddDrag)) is { } o) PlainDrag.Attach(o);
    });

    // ---------------------------------------------------------------- immediate operations

    /// <summary>Shows or hides what draws the object: its sprite, or its text.</summary>
    public void SetMeshRenderer(string g_name, bool flag)
    {
        var o = Named(g_name, nameof(SetMeshRenderer));
        if (o == null) return;
        Component? renderer = o.Get<SpriteRenderer>() ?? (Component?)o.Get<TextRenderer>();
        if (renderer == null) Missing<Component>($"'{g_name}' has no renderer", nameof(SetMeshRenderer));
        else renderer.Enabled = flag;
    }

    public void SetScale(string g_name, float scaleX, float scaleY, float time, float setDelay)
    {
        if (Named(g_name, nameof(SetScale)) is { } o) Engine.Tweens.Scale(o, new Vector3(scaleX, scaleY, 0), time).SetDelay(setDelay);
    }

    public void IndicationOn(string name)
    {
        if (Named(name, nameof(IndicationOn)) is { } o) o.LocalScale = new Vector3(1, 1, 0);
    }

    public void IndicationOff(string name)
    {
        if (Named(name, nameof(IndicationOff)) is { } o) o.LocalScale = Vector3.Zero;
    }

    public void MoveObjectX(string name, float posX, float time, float delay)
    {
        if (Named(name, nameof(MoveObjectX)) is { } o) Engine.Tweens.MoveLocalX(o, posX, time).SetEase(Ease.Linear).SetDelay(delay);
    }

    public void MoveObjectY(string name, float posY, float time, float delay)
    {
        if (Named(name, nameof(MoveObjectY)) is { } o) Engine.Tweens.MoveLocalY(o, posY, time).SetEase(Ease.OutBack).SetDelay(delay);
    }

    public void MoveObject(string name, float posX, float posY, float time, float delay)
    {
        if (Named(name, nameof(MoveObject)) is { } o) Engine.Tweens.MoveLocal(o, new Vector3(posX, posY, 0), time).SetEase(Ease.Linear).SetDelay(delay);
    }

    public void SetParticlePosition(string ObjectName, string TargetObjectName)
    {
        var o = Named(ObjectName, nameof(SetParticlePosition));
        var target = o == null ? null : Named(TargetObjectName, nameof(SetParticlePosition));
        if (o != null && target != null) o.Position = target.Position;
    }

    [Outbound] public void CallBackRateLink() => OpenLink(ref RateLink, RateLinkKey);
    [Outbound] public void CallBackMoreLink() => OpenLink(ref MoreGameLink, MoreLinkKey);
    [Outbound] public void CallBackPolicyLink() => OpenLink(ref PolicyLink, PolicyLinkKey);

    /// <summary>Hands the link to the browser, which checks the address and puts the grown-up's gate first.</summary>
    private void OpenLink(ref string? link, string key)
    {
        link ??= LinkTable.For(Engine).Address(key);
        Engine.Browser.Open(link);
    }

    // ---------------------------------------------------------------- rotations

    /// <summary>Turns the object to the angles (x, y, z) over <paramref name="f_time"/> seconds.</summary>
    public void RotateFun(string f_name, bool isLocal, easeType easeType, loopType loop, float rotationX, float rotationY, float rotationZ, float f_time)
    {
        if (Named(f_name, nameof(RotateFun)) is { } o) Rotate(o, isLocal, easeType, loop, new Vector3(rotationX, rotationY, rotationZ), f_time, 0);
    }

    /// <summary>Turns one axis ("x", "y" or "z") of the object to <paramref name="angleXYZ"/> over <paramref name="f_time"/> seconds after <paramref name="delay"/>.</summary>
    public void RotateFun(string f_name, bool isLocal, easeType easeType, loopType loop, string rotationXYZ, float angleXYZ, float f_time, float delay)
    {
        if (Named(f_name, nameof(RotateFun)) is not { } o || AxisTarget(o, isLocal, rotationXYZ, angleXYZ) is not { } to) return;
        Rotate(o, isLocal, easeType, loop, to, f_time, delay);
    }

    /// <summary>Turns one axis of the object to <paramref name="angleXYZ"/> at <paramref name="speed"/> degrees a second.</summary>
    public void RotateFun(string f_name, bool isLocal, easeType easeType, loopType loop, string rotationXYZ, float angleXYZ, int speed)
    {
        if (Named(f_name, nameof(RotateFun)) is not { } o || AxisTarget(o, isLocal, rotationXYZ, angleXYZ) is not { } to) return;
        if (speed <= 0)
        {
            BadArgument($"a speed of {speed} degrees a second never arrives", nameof(RotateFun));
            return;
        }
        var from = isLocal ? o.LocalEulerAngles : o.EulerAngles;
        Rotate(o, isLocal, easeType, loop, to, (to - from).Length() / speed, 0);
    }

    private Vector3? AxisTarget(SceneObject o, bool isLocal, string axis, float angle)
    {
        var angles = isLocal ? o.LocalEulerAngles : o.EulerAngles;
        switch (axis.Trim().ToLowerInvariant())
        {
            case "x": return angles with { X = angle };
            case "y": return angles with { Y = angle };
            case "z": return angles with { Z = angle };
            default:
                BadArgument($"'{axis}' is not an axis (x, y or z)", nameof(RotateFun));
                return null;
        }
    }

    private void BadArgument(string what, string operation)
    {
        var message = $"{operation} of the toolbox on '{Object.Name}': {what}";
        if (Engine.Strict) throw new ArgumentException(message);
        Engine.Log.Error(message);
    }

    private void Rotate(SceneObject o, bool isLocal, easeType ease, loopType loop, Vector3 to, float seconds, float delay)
    {
        var tween = (isLocal ? Engine.Tweens.RotateLocal(o, to, seconds) : Engine.Tweens.Rotate(o, to, seconds)).SetEase(EaseOf(ease)).SetDelay(delay);
        switch (loop)
        {
            case loopType.loop: tween.SetLoops(-1, LoopType.Restart); break;
            case loopType.pingPong: tween.SetLoops(-1, LoopType.Yoyo); break;
        }
    }

    public static Ease EaseOf(easeType ease) => ease switch
    {
        easeType.easeInElastic => Ease.InElastic,
        easeType.easeOutElastic => Ease.OutElastic,
        easeType.easeInOutElastic => Ease.InOutElastic,
        easeType.easeInBack => Ease.InBack,
        easeType.easeOutBack => Ease.OutBack,
        easeType.easeInOutBack => Ease.InOutBack,
        easeType.easeInBounce => Ease.InBounce,
        easeType.easeOutBounce => Ease.OutBounce,
        easeType.easeInOutBounce => Ease.InOutBounce,
        _ => Ease.Linear,
    };
}
