using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Scenes.Scene8;

/// <summary>
/// Scene 8: the finished kit and its lipstick slide in, and the child dresses the kit from seven choice
/// panels in turn: a box, two inserts, two lipstick pieces, a nail polish and a plank. A tap on an item
/// sends a copy of it from under the finger to its slot; a later tap replaces it. Each panel's next button
/// shows once a choice has settled; the plank's next button carries the decorated kit ("Cake_Container")
/// into the final scene.
/// </summary>
public sealed class Scene8_Script : ActivityScript
{
    public SceneObject box_panel, kit1_panel, kit2_panel, lipstick1_panel, lipstick2_panel, nail_polish_panel, plank_panel;
    public ScrollView kit1_scroll, kit2_scroll, lipstick1_scroll, lipstick2_scroll, nail_polish_scroll;
    public Sprite[] box_array, kit1_array, kit2_array, lipstick1_array, lipstick2_array, nail_polish_attay, plank_array;
    public SceneObject box_inst, kit1_inst, kit2_inst, lipstick1_inst, lipstick2_inst, nail_polish_inst, plank_inst;
    /// <summary>Only its depth is read when the pointer is converted to the world.</summary>
    public Vector3 screenPoint;
    /// <summary>The pointer's screen position at the latest choice.</summary>
    public Vector3 curScreenPoint;
    /// <summary>The copy made by the latest choice.</summary>
    public SceneObject? Obj_1;
    /// <summary>Added to the pointer's screen position before it is converted.</summary>
    public Vector3 offset;

    public const string KitName = "Cake_Container";

    /// <summary>One choice panel: where its copies go, how they settle, and which panel follows.</summary>
    private sealed record Panel(
        string Key, string Container, bool Clears, Vector2 Slot, Vector2 Scale, string Next)
    {
        /// <summary>Set when the panel's next button has been tapped: its items no longer answer.</summary>
        public bool Leaving { get; set; }
    }

    private readonly Panel _box = new("box", "Box_Container", false, new(0.48f, 1.72f), new(1, 1), "Box_Next");
    private readonly Panel _kit1 = new("kit1", "Kit1_Container", true, new(-0.715f, -0.168f), new(0.8f, 0.8f), "Kit1_Next");
    private readonly Panel _kit2 = new("kit2", "Kit2_Container", true, new(0.273f, -0.459f), new(0.9f, 0.9f), "Kit2_Next");
    private readonly Panel _lipstick1 = new("lipstick1", "Lipstick_Container", true, new(-0.605f, 1.007f), new(1, 1), "Lipstick1_Next");
    private readonly Panel _lipstick2 = new("lipstick2", "Lipstick2_Container", true, new(0.371f, 0.491f), new(1, 1), "Lipstick2_Next");
    private readonly Panel _nailPolish = new("nail_polish", "Nail_Polish_Container", true, new(0.001f, 0.479f), new(1, 1), "Nail_Polish_Next");
    private readonly Panel _plank = new("plank", "Plank_Container", true, new(0.08f, 0.98f), new(1, 1), "Plank_Next");

    protected override void OnCreated()
    {
        LetGoOfAnOldKit();
        StartSequence(Intro());
    }

    /// <summary>
    /// A kit carried out of an earlier visit and never taken home (the scene loaded again straight from the
    /// final scene) is let go, so that only this visit's kit is decorated and carried on.
    /// </summary>
    private void LetGoOfAnOldKit()
    {
        foreach (var old in Engine.Scenes.Persistent.AllObjects().Where(o => o.Name == KitName && !o.IsDestroyed).ToList())
            Engine.DestroyImmediate(old);
    }

    private IEnumerator<Wait> Intro()
    {
        yield return Seconds(0.3f);
        SetSprite("Main_Kit", (GameManager.Instance.b_color ?? DefaultKitColour) + "_Kit");
        SetSprite("Main_Lipstick", (GameManager.Instance.color ?? DefaultLipstickColour) + "_Lipstick");
        yield return Seconds(0.3f);
        yield return For(MoveLocal("Main_Kit", 0.876f, -0.051f, Slide));
        yield return For(MoveLocal("Main_Lipstick", -0.528f, 1.12f, Slide));
        PlaySound("Decorate");
        box_panel.SetActive(true);
    }

    /// <summary>The lipstick colour the lipstick is named after while none has been chosen (the scene started on its own).</summary>
    public const string DefaultLipstickColour = "Red";

    // ---------------------------------------------------------------- choosing

    public void box_panel_work() => Choose(_box, box_array, box_inst, box_wait);
    public void kit1_panel_work() => Choose(_kit1, kit1_array, kit1_inst, kit1_wait);
    public void kit2_panel_work() => Choose(_kit2, kit2_array, kit2_inst, kit2_wait);
    public void lipstick1_panel_work() => Choose(_lipstick1, lipstick1_array, lipstick1_inst, lipstick1_wait);
    public void lipstick2_panel_work() => Choose(_lipstick2, lipstick2_array, lipstick2_inst, lipstick2_wait);
    public void nail_polish_panel_work() => Choose(_nailPolish, nail_polish_attay, nail_polish_inst, nail_polish_wait);
    public void plank_panel_work() => Choose(_plank, plank_array, plank_inst, plank_wait);

    /// <summary>
    /// An item tap: the earlier choice vanishes (except in the box panel, where the new box covers the old
    /// one until it settles), and a copy of the template with the tapped item's picture flies from under the
    /// finger to the slot. Once the panel's next button has been tapped its items do nothing.
    /// </summary>
    private void Choose(Panel panel, Sprite[] sprites, SceneObject template, Func<SceneObject, IEnumerator<Wait>> settle)
    {
        if (panel.Leaving) return;
        var container = Obj(panel.Container);
        if (panel.Clears)
            foreach (var child in container.Children.ToList()) Engine.Destroy(child);
        var tapped = Engine.SelectedUiObject?.Name;
        var camera = Engine.MainCamera ?? throw new MissingReferenceException("scene 8 has no camera");
        var pointer = Engine.Input.MousePosition;
        curScreenPoint = new Vector3(pointer.X, pointer.Y, screenPoint.Z);
        var p = camera.ScreenToWorld(curScreenPoint + offset);
        button_sound();
        var copy = Engine.Instantiate(template, new Vector3(p.X, p.Y, 0), Vector3.Zero);
        Obj_1 = copy;
        copy.SetParent(container, keepWorldPose: true);
        var renderer = copy.GetRequired<SpriteRenderer>();
        foreach (var s in sprites)
            if (s.Name == tapped) renderer.Sprite = s;
        renderer.Enabled = true;
        Tweens.MoveLocal(copy, new Vector3(panel.Slot.X, panel.Slot.Y, 0), Slide);
        Tweens.Scale(copy, new Vector3(panel.Scale.X, panel.Scale.Y, 0), Slide);
        StartSequence(settle(copy));
    }

    /// <summary>Draws 1 to 5 and plays "Button" followed by that digit.</summary>
    public void button_sound()
    {
        var n = Engine.Random.Range(1, 6);
        PlaySound("Button" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static bool Gone(SceneObject o) => o.IsDestroyed || o.IsDestroying;

    // ---------------------------------------------------------------- settling

    public IEnumerator<Wait> box_wait(SceneObject obj)
    {
        yield return Seconds(Slide);
        if (Gone(obj)) yield break;
        Tweens.MoveLocal(obj, new Vector3(0.28f, -0.39f, 0), Slide);
        win_sound_play();
        PlayParticles("2D_PickItem_05");
        yield return Seconds(Slide);
        if (Gone(obj)) yield break;
        SetOrder(obj, 2);
        // the box before this one goes once this one has settled over it
        var boxes = Obj("Box_Container").Children.Where(c => !Gone(c)).ToList();
        if (boxes.Count > 1) Engine.Destroy(boxes[0]);
        ShowNext(_box);
    }

    public IEnumerator<Wait> kit1_wait(SceneObject obj) => Settle(obj, _kit1, 4);
    public IEnumerator<Wait> kit2_wait(SceneObject obj) => Settle(obj, _kit2, 4);
    public IEnumerator<Wait> lipstick1_wait(SceneObject obj) => Settle(obj, _lipstick1, 6);
    public IEnumerator<Wait> lipstick2_wait(SceneObject obj) => Settle(obj, _lipstick2, 6);
    public IEnumerator<Wait> nail_polish_wait(SceneObject obj) => Settle(obj, _nailPolish, 6);

    /// <summary>An insert, lipstick piece or polish settles: the reward, its sorting order, the next button. A copy replaced meanwhile stops after the reward.</summary>
    private IEnumerator<Wait> Settle(SceneObject obj, Panel panel, int order)
    {
        yield return Seconds(Slide);
        win_sound_play();
        PlayParticles("2D_PickItem_05");
        if (Gone(obj)) yield break;
        SetOrder(obj, order);
        ShowNext(panel);
    }

    public IEnumerator<Wait> plank_wait(SceneObject obj)
    {
        yield return Seconds(Slide);
        win_sound_play();
        if (Gone(obj)) yield break;
        Tweens.MoveLocal(obj, new Vector3(0.08f, -1.56f, 0), Slide);
        SetOrder(obj, 0);
        yield return Seconds(Slide);
        if (Gone(obj)) yield break;
        ShowNext(_plank);
        Confetti();
    }

    /// <summary>Shows the panel's next button, unless the panel is already on its way out (a choice that settles after the next tap).</summary>
    private void ShowNext(Panel panel)
    {
        if (!panel.Leaving) ShowNextButton(panel.Next, true);
    }

    private void ShowNextButton(string name, bool shown)
    {
        ShowSprite(name, shown);
        EnableButton(name, shown);
    }

    // ---------------------------------------------------------------- moving on

    public IEnumerator<Wait> box_next_btn() => NextPanel(_box, box_panel, kit1_panel, kit1_scroll);
    public IEnumerator<Wait> kit1_next_btn() => NextPanel(_kit1, kit1_panel, kit2_panel, kit2_scroll);
    public IEnumerator<Wait> kit2_next_btn() => NextPanel(_kit2, kit2_panel, lipstick1_panel, lipstick1_scroll);
    public IEnumerator<Wait> lipstick1_next_btn() => NextPanel(_lipstick1, lipstick1_panel, lipstick2_panel, lipstick2_scroll);
    public IEnumerator<Wait> lipstick2_next_btn() => NextPanel(_lipstick2, lipstick2_panel, nail_polish_panel, nail_polish_scroll);
    public IEnumerator<Wait> nail_polish_next_btn() => NextPanel(_nailPolish, nail_polish_panel, plank_panel, null);

    private IEnumerator<Wait> NextPanel(Panel panel, SceneObject current, SceneObject next, ScrollView? list)
    {
        // a second tap before the button has hidden starts no second switch: it would find the panel gone
        if (panel.Leaving) yield break;
        yield return For(HideNext(panel));
        current.SetActive(false);
        next.SetActive(true);
        if (list != null) StartSequence(AutoScroll(list, 0f, 1f, 0.5f));
    }

    /// <summary>The first steps of every next handler: the panel stops answering, and its next button hides.</summary>
    private IEnumerator<Wait> HideNext(Panel panel)
    {
        panel.Leaving = true;
        yield return Seconds(0.2f);
        ShowNextButton(panel.Next, false);
        yield return Seconds(0.2f);
    }

    public IEnumerator<Wait> plank_btn()
    {
        if (_plank.Leaving) yield break;
        yield return For(HideNext(_plank));
        plank_panel.SetActive(false);
        Obj(KitName).SurviveSceneLoads();
        Engine.Ads.ShowInterstitial();
        LoadScene(CurrentBuildIndex + 1);
    }

    /// <summary>Glides a list once from one end to the other, after a short look at the still panel.</summary>
    public IEnumerator<Wait> AutoScroll(ScrollView srollRect, float startPosition, float endPosition, float duration)
    {
        yield return Seconds(0.5f);
        Engine.Log.Debug("L");
        var t = 0f;
        do
        {
            t += Engine.Time.Delta / duration;
            srollRect.NormalizedPosition = startPosition + (endPosition - startPosition) * Math.Clamp(t, 0f, 1f);
            yield return Wait.Frame;
        }
        while (t < 1f);
    }
}
