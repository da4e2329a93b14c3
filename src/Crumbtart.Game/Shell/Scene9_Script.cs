using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Shell;

/// <summary>
/// The final scene: the decorated kit to bite into, a more-games popup after ten bites, and then the
/// end buttons: eat again, home, rate, replay and more games.
/// </summary>
public sealed class Scene9_Script : GameBehaviour
{
    /// <summary>The decorated kit, carried over from the decorating scene (or this scene's own).</summary>
    public const string KitName = "Cake_Container";
    /// <summary>The mask group of the bite marks; the kit's pictures are hidden inside them.</summary>
    public const int BiteMaskGroup = 1;
    /// <summary>The mask group of the kit's outline: a bite's bitten edge is drawn only inside it, on the kit.</summary>
    public const int OutlineMaskGroup = 2;
    /// <summary>The name of the outline mask each of the kit's pictures carries.</summary>
    public const string OutlineName = "Kit_Outline";
    public const int BitesForPopup = 10;

    /// <summary>The popup has been opened in this visit.</summary>
    private bool helper;

    /// <summary>Template of the crumb effect copied at every bite.</summary>
    public SceneObject s1_particle;

    protected override void OnCreated()
    {
        AdoptCarriedKit();
        if (Find(KitName) is { } kit) Outline(kit);
        StartSequence(Begin());
    }

    private IEnumerator<Wait> Begin()
    {
        yield return Seconds(0.5f);
        Obj("Bg").GetRequired<FinalScene>().Enabled = true;
        Obj(KitName).GetRequired<BoxCollider>().Enabled = true;
        PlaySound("Sound1");
    }

    protected override void OnFrame()
    {
        if (helper || GameManager.Instance.eat < BitesForPopup) return;
        helper = true;
        PlaySound("Sound2");
        ShowPanel(true);
        MoveLocal("More_PopUp", 6, -3, 0.3f);
    }

    public void eat_again_btn()
    {
        Engine.Ads.ShowInterstitial();
        LoadScene(Routing.FinalScene);
    }

    public void home_btn()
    {
        GameManager.Instance.scene_name = "home";
        DestroyKit();
        LoadScene(Routing.LoadingScene);
    }

    public void replay_btn()
    {
        GameManager.Instance.scene_name = "selection";
        DestroyKit();
        LoadScene(Routing.LoadingScene);
    }

    // the kit is always there; should it ever not be, the child still moves on
    private void DestroyKit()
    {
        if (Find(KitName) is { } kit) Engine.Destroy(kit);
    }

    [Outbound] public void rate_btn() => OpenLink(nameof(rate_btn));
    [Outbound] public void more_btn() => OpenLink(nameof(more_btn));
    [Outbound] public void nail1() => OpenLink(nameof(nail1));
    [Outbound] public void nail2() => OpenLink(nameof(nail2));

    public void cross() => StartSequence(wait1());

    private IEnumerator<Wait> wait1()
    {
        yield return Seconds(0.3f);
        MoveLocal("More_PopUp", 6, 863.5f, 0.3f);
        ShowPanel(false);
        MoveLocal("Eat_Again", -2.08f, -3.61f, 0.3f);
        MoveLocal("Home", 2.59f, 1.67f, 0.3f);
        MoveLocal("Rate", 2.59f, 0.56f, 0.3f);
        MoveLocal("Replay", 2.59f, -0.51f, 0.3f);
        MoveLocal("More", 2.59f, -1.63f, 0.3f);
    }

    /// <summary>The panel behind the popup; like a UI image, it catches taps while it shows.</summary>
    private void ShowPanel(bool visible)
    {
        var panel = Obj("More_Panel");
        panel.GetRequired<SpriteRenderer>().Enabled = visible;
        if (panel.Get<Collider>() is { } hit) hit.Enabled = visible;
    }

    /// <summary>
    /// When the decorating scene carried its kit over, it takes the place of this scene's own kit, and it
    /// gets what biting needs: the bite handler, a collider over the bite rectangle (off until the start
    /// sequence), and its pictures hidden inside the bite marks.
    /// </summary>
    private void AdoptCarriedKit()
    {
        SceneObject? carried = null;
        foreach (var o in Engine.Scenes.Persistent.AllObjects())
        {
            if (o.Name != KitName || o.IsDestroyed || o.IsDestroying) continue;
            carried = o;
            break;
        }
        if (carried == null) return; // started on its own: this scene's kit stays
        foreach (var own in Engine.Scenes.Current!.AllObjects().Where(o => o.Name == KitName).ToList())
        {
            // the carried kit stands where this scene's own kit stands, over the bite rectangle
            carried.Position = own.Position;
            Engine.DestroyImmediate(own);
        }
        if (!carried.ActiveSelf) carried.SetActive(true);
        MakeBiteable(carried);
    }

    private static IEnumerable<SceneObject> Tree(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Children)
            foreach (var o in Tree(child))
                yield return o;
    }

    /// <summary>
    /// Gives every picture of the kit that bites hide an outline mask of its own shape, so that the bitten
    /// edges, drawn inside the outline group only, stay on the kit whatever its shape (this scene's own kit
    /// or the one decorated in scene 8) and never spill over the backdrop.
    /// </summary>
    internal static void Outline(SceneObject kit)
    {
        foreach (var o in Tree(kit).ToList())
        {
            if (o.Name == OutlineName || o.Get<SpriteRenderer>() is not { Sprite: { } sprite } r) continue;
            if (r.MaskInteraction != MaskInteraction.VisibleOutsideMask || (r.MaskGroups & (1 << BiteMaskGroup)) == 0) continue;
            if (o.Children.Any(c => c.Name == OutlineName)) continue;
            var outline = o.Engine.CreateObject(OutlineName, o);
            // a mask has no flips of its own: a flipped picture gets a mirrored mask
            outline.LocalScale = new Vector3(r.FlipX ? -1 : 1, r.FlipY ? -1 : 1, 1);
            var mask = outline.Add<SpriteMask>();
            mask.Sprite = sprite;
            mask.Size = r.Size;
            mask.Group = OutlineMaskGroup;
        }
    }

    internal static void MakeBiteable(SceneObject kit)
    {
        foreach (var r in Tree(kit))
        {
            var renderer = r.Get<SpriteRenderer>();
            if (renderer == null || renderer.MaskInteraction != MaskInteraction.None) continue;
            renderer.MaskInteraction = MaskInteraction.VisibleOutsideMask;
            renderer.MaskGroups = 1 << BiteMaskGroup;
        }
        if (kit.Get<EatScript>() == null) kit.Add<EatScript>();
        var hit = kit.Get<BoxCollider>();
        if (hit == null)
        {
            hit = kit.Add<BoxCollider>();
            // the bite rectangle, in the kit's own space, a little larger so its edges reach the bite test
            var centre = new Vector3((FinalScene.Left + FinalScene.Right) / 2, (FinalScene.Bottom + FinalScene.Top) / 2, 0);
            var scale = kit.LossyScale;
            if (Matrix4x4.Invert(kit.WorldMatrix, out var toLocal))
            {
                var local = Vector3.Transform(centre, toLocal);
                hit.Offset = new Vector2(local.X, local.Y);
            }
            hit.Size = new Vector2(
                (FinalScene.Right - FinalScene.Left + 0.2f) / Math.Max(0.01f, MathF.Abs(scale.X)),
                (FinalScene.Top - FinalScene.Bottom + 0.2f) / Math.Max(0.01f, MathF.Abs(scale.Y)));
        }
        hit.Enabled = false;
    }
}

/// <summary>The bite handler on the kit: every press over it leaves a bite where it lands.</summary>
public sealed class EatScript : GameBehaviour
{
    /// <summary>Only its depth is read; the pointer is converted at that depth.</summary>
    public Vector3 screenPoint;
    /// <summary>The pointer's world position at the last press.</summary>
    public Vector3 offset;

    // only the press is raised; move and up are there for listeners that want to subscribe anyway
    public event Action? ActionDownEvent;
#pragma warning disable CS0067
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;
#pragma warning restore CS0067

    /// <summary>The bite painter this handler made for itself.</summary>
    [NoCopy] public FinalScene fsScript = new();

    public void SubscribeActionDown(Action handler) => ActionDownEvent += handler;
    public void UnsubscribeActionDown(Action handler) => ActionDownEvent -= handler;
    public void SubscribeActionMove(Action handler) => ActionMoveEvent += handler;
    public void UnsubscribeActionMove(Action handler) => ActionMoveEvent -= handler;
    public void SubscribeActionUp(Action handler) => ActionUpEvent += handler;
    public void UnsubscribeActionUp(Action handler) => ActionUpEvent -= handler;

    protected override void OnPointerDown()
    {
        var camera = Engine.MainCamera ?? throw new MissingReferenceException("the final scene has no camera");
        offset = camera.ScreenToWorld(Engine.Input.MousePosition with { Z = screenPoint.Z });
        fsScript.Bind(Engine);
        fsScript.AddMask(offset.X, offset.Y);
        Engine.Input.CursorVisible = true;
        ActionDownEvent?.Invoke();
    }
}

/// <summary>Paints bites: a bite mark, crumbs and the eating sound, for taps inside the bite rectangle.</summary>
public sealed class FinalScene : GameBehaviour
{
    // the bite rectangle; its edges do not count
    public const float Left = -1.77f;
    public const float Right = 2.28f;
    public const float Bottom = -2.37f;
    public const float Top = 2.01f;

    [NoCopy] private Engine? _engine;

    /// <summary>A painter made by a bite handler is not on an object; it works in the handler's engine.</summary>
    internal void Bind(Engine engine) => _engine ??= engine;

    private Engine Host => Object != null ? Engine : _engine ?? throw new InvalidOperationException("a FinalScene needs an engine to paint in");

    public static bool InsideBiteRectangle(float x, float y) => y > Bottom && x < Right && x > Left && y < Top;

    public void AddMask(float x, float y)
    {
        var engine = Host;
        engine.Log.Debug("Rect Start");
        if (InsideBiteRectangle(x, y))
        {
            engine.FindRequired("Eat_Sound", this).GetRequired<Platform.Audio.AudioSource>().Play();
            var bite = engine.Instantiate(engine.FindRequired("DepthMask", this), new Vector3(x, y, 0), Vector3.Zero);
            bite.Name = "DepthMask(Clone)";
            var controller = engine.FindInstance<Scene9_Script>() ?? throw new MissingReferenceException("no Scene9_Script in the scene");
            var crumbs = engine.Instantiate(controller.s1_particle, new Vector3(x + 0.1f, y + 0.3f, 0), Vector3.Zero);
            crumbs.Name = controller.s1_particle.Name + "(Clone)";
            engine.Log.Debug("In To The Rect Start");
            GameManager.Instance.eat++;
        }
        engine.Log.Debug("Rect End");
    }
}

/// <summary>
/// A bite mark that is a little different every time: each copy takes one of the bite shapes (with the
/// bitten edge and the floor drawn for that shape), mirrored or not and a little larger or smaller, in a fixed round by
/// the bites so far: two bites in a row never share a shape, and the second round mirrors the first.
/// The mark itself is never turned.
/// </summary>
public sealed class BiteMark : GameBehaviour
{
    /// <summary>The hole shapes, the masks that hide the kit.</summary>
    public Sprite[] shapes = Array.Empty<Sprite>();
    /// <summary>The bitten edge for each shape, in the same order.</summary>
    public Sprite[] edges = Array.Empty<Sprite>();
    /// <summary>The inside of the bite seen along its lower side, for each shape, in the same order.</summary>
    public Sprite[] floors = Array.Empty<Sprite>();
    /// <summary>The child that draws the bitten edge.</summary>
    public SceneObject? edge;
    /// <summary>The child that draws the floor.</summary>
    public SceneObject? floor;

    private static readonly float[] Sizes = { 1f, 0.9f, 1.1f, 0.95f, 1.05f };

    /// <summary>The look of the bite after <paramref name="bitesSoFar"/> bites: its shape, whether it is mirrored, its size.</summary>
    public static (int Shape, bool Mirrored, float Size) LookOf(int bitesSoFar, int shapeCount)
    {
        var n = Math.Max(1, shapeCount);
        var i = Math.Max(0, bitesSoFar);
        return (i % n, (i + i / n) % 2 == 1, Sizes[i % Sizes.Length]);
    }

    protected override void OnCreated()
    {
        if (shapes.Length == 0) return;
        var (shape, mirrored, size) = LookOf(GameManager.Instance.eat, shapes.Length);
        if (Object.Get<SpriteMask>() is { } hole) hole.Sprite = shapes[shape];
        if (edge?.Get<SpriteRenderer>() is { } rim && shape < edges.Length) rim.Sprite = edges[shape];
        if (floor?.Get<SpriteRenderer>() is { } inside && shape < floors.Length) inside.Sprite = floors[shape];
        Object.LocalScale = new Vector3(mirrored ? -size : size, size, 1);
    }
}
