using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Shell;

/// <summary>
/// The grown-ups' corner of the main menu: a small, pale control with no words on it. A tap asks the
/// grown-up's check (the same card that guards every outbound link); only a passed check opens
/// <see cref="GrownUpsPanel"/>. Cancelling, or a wrong answer, leaves the menu as it was.
/// </summary>
public sealed class GrownUpsCorner : GameBehaviour
{
    /// <summary>What the check names as the thing it lets through (it opens the panel, not a browser).</summary>
    public const string Address = "crumbtart:grown-ups";

    /// <summary>Bound to the corner control.</summary>
    [Outbound(NoLink = true)]
    public void OpenGrownUpsPanel()
    {
        if (GrownUpsPanel.Of(Engine) != null) return;
        if (ParentalGate.Of(Engine) is not { } gate)
        {
            Engine.Log.Warn("grown-ups: no grown-up's check in this game; the panel stays shut");
            return;
        }
        gate.Ask(Address, new PanelOpener(Engine));
    }

    /// <summary>What a passed check hands the address to: it opens the panel.</summary>
    private sealed class PanelOpener : IBrowser
    {
        private readonly Engine _engine;
        public PanelOpener(Engine engine) => _engine = engine;
        public void Open(string url) => GrownUpsPanel.Create(_engine);
    }
}

/// <summary>
/// The panel for grown-ups: music and effects volume in steps of ten, promotions on or off, fullscreen on
/// or off, the privacy policy, and the game's version. Plain words in a plain font; large keys; the card
/// fits the view however narrow the window. Every change goes straight to the host
/// (<see cref="Engine.Preferences"/>), which applies and remembers it. The panel takes every tap while it
/// shows, and closes with its close button or Escape.
/// </summary>
public sealed class GrownUpsPanel : ShellCard
{
    public const string RootName = "Grown_Ups";
    public const string CloseName = "GrownUps_Close";
    public const string MusicDownName = "GrownUps_Music_Down", MusicUpName = "GrownUps_Music_Up";
    public const string EffectsDownName = "GrownUps_Effects_Down", EffectsUpName = "GrownUps_Effects_Up";
    public const string PromotionsName = "GrownUps_Promotions", FullscreenName = "GrownUps_Fullscreen", PolicyName = "GrownUps_Policy";
    public const string VersionName = "GrownUps_Version", LanguageName = "GrownUps_Language", AssistName = "GrownUps_Assist";
    public const int VolumeStep = 10;

    // under the grown-up's check (900), so that the check can come up over the panel
    private const int Order = 870;
    private static readonly Vector2 KeySize = new(1.15f, 0.82f);
    private const float SmallKey = 0.72f;

    [NoCopy] private readonly Dictionary<string, TextRenderer> _values = new();
    [NoCopy] private bool _gateWasUp;

    protected override string LogName => "grown-ups";

    /// <summary>The panel on screen (until it has started closing), or null.</summary>
    public static GrownUpsPanel? Of(Engine engine) =>
        engine.FindInstance<GrownUpsPanel>() is { IsOpen: true } p && !p.Object.IsDestroying ? p : null;

    /// <summary>The words a control shows now (the volume, "On" or "Off"), by the control's name.</summary>
    public string ValueOf(string controlName) => _values[controlName].Block.Text;

    internal static GrownUpsPanel Create(Engine engine)
    {
        var root = engine.CreateObject(RootName);
        root.Add<Canvas>();
        var panel = new GrownUpsPanel();
        root.Add(panel);
        panel.Build();
        engine.Log.Info("grown-ups: panel open");
        return panel;
    }

    private IHostPreferences Prefs => Engine.Preferences;

    // ---------------------------------------------------------------- building

    private SceneObject Key(string name, Vector2 at, string sprite, string label, float scale, Action pressed)
    {
        var key = Piece(name, Card, at, sprite, Order + 3);
        if (key.Renderer!.Sprite?.Name != sprite) key.Renderer.Size = KeySize;
        key.LocalScale = new Vector3(scale, scale, 1);
        // the touch area is a little larger than the drawn key (in the key's own units)
        Hit(key, KeySize + new Vector2(0.1f, 0.16f) / scale);
        key.Add<Button>().Clicked += pressed;
        _values[name] = Label(key, "Value_Label", new Vector2(0, -0.02f), label, FitSize(label, 0.34f, KeySize.X - 0.12f, bold: true), true, Order + 4, KeySize.X);
        return key;
    }

    private void Build()
    {
        BuildCard("GrownUps_Dim", "GrownUps_Panel", Order);

        TopBand(CloseName, "GrownUps_Title", Close);
        var top = CardSize.Y / 2;

        // one row per choice: its name on the left, its keys on the right
        // the names keep a margin from the card's edge, as the keys do on the right
        const float labelX = -1.0f, pitch = 0.86f, keysX = 0.9f, nameWidth = 1.9f;
        var row = top - 2.1f;
        void Name(string key, float y) =>
            Say(Card, "GrownUps_Name", new Vector2(labelX, y), key, FitSize(Engine.Texts[key], 0.28f, nameWidth), false, Order + 2, nameWidth, align: TextAlign.Left);

        Name("panel.music", row);
        Volume(MusicDownName, MusicUpName, row, () => Prefs.MusicVolume, Prefs.SetMusicVolume, "music");
        row -= pitch;
        Name("panel.effects", row);
        Volume(EffectsDownName, EffectsUpName, row, () => Prefs.EffectsVolume, Prefs.SetEffectsVolume, "effects");
        row -= pitch;
        Name("panel.promotions", row);
        Switch(PromotionsName, new Vector2(keysX, row), Prefs.Promotions, TogglePromotions);
        row -= pitch;
        Name("panel.assist", row);
        Key(AssistName, new Vector2(keysX, row), "Gate/key", OnOff(Prefs.Assist), 1f, ToggleAssist);
        row -= pitch;
        Name("panel.fullscreen", row);
        Switch(FullscreenName, new Vector2(keysX, row), Prefs.Fullscreen, ToggleFullscreen);
        row -= pitch;
        Name("panel.language", row);
        Key(LanguageName, new Vector2(keysX, row), "Gate/key", Engine.Texts.NameOf(Engine.Texts.Language), 1f, NextLanguage);
        row -= pitch;
        Name("panel.policy", row);
        Key(PolicyName, new Vector2(keysX, row), "Gate/key", Engine.Texts["panel.open"], 1f, OpenPolicy);
        Label(Card, VersionName, new Vector2(0, row - 0.8f), Prefs.VersionText, 0.22f, false, Order + 2, 4.2f, 2, color: SoftInk);
        Layout();
    }

    /// <summary>An on/off switch: its knob on the right and a mint track when on; the word sits on the track beside the knob.</summary>
    private void Switch(string name, Vector2 at, bool on, Action pressed)
    {
        var key = Piece(name, Card, at, SwitchSprite(on), Order + 3);
        Hit(key, new Vector2(1.45f, 0.9f));
        key.Add<Button>().Clicked += pressed;
        _values[name] = Label(key, "Value_Label", SwitchWordAt(on), OnOff(on), FitSize(OnOff(on), 0.22f, 0.62f, bold: true), true, Order + 4, 0.7f);
    }

    private static string SwitchSprite(bool on) => on ? "Gate/switch_on" : "Gate/switch_off";
    private static Vector2 SwitchWordAt(bool on) => new(on ? -0.26f : 0.27f, -0.01f);

    private void SetSwitch(string name, bool on)
    {
        var block = _values[name].Block;
        block.Text = OnOff(on);
        block.FontSize = FitSize(block.Text, 0.22f, 0.62f, bold: true);
        block.Height = block.FontSize * 1.25f;
        block.Version++;
        var label = _values[name];
        label.Object.LocalPosition = new Vector3(SwitchWordAt(on), 0);
        var key = label.Object.Parent!;
        if (Engine.Sprites.TryGet(SwitchSprite(on), out var sprite)) key.Renderer!.Sprite = sprite;
    }

    private void Volume(string down, string up, float y, Func<int> read, Action<int> write, string what)
    {
        Key(down, new Vector2(0.05f, y), "Gate/key", "−", SmallKey, () => Step(read, write, -VolumeStep, what, down));
        Key(up, new Vector2(1.75f, y), "Gate/key", "+", SmallKey, () => Step(read, write, VolumeStep, what, down));
        _values[down + "_Value"] = Label(Card, down + "_Value", new Vector2(0.9f, y), Percent(read()), 0.3f, true, Order + 2, 1f);
    }

    private string OnOff(bool on) => Engine.Texts[on ? "panel.on" : "panel.off"];
    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    // ---------------------------------------------------------------- the choices

    private void Step(Func<int> read, Action<int> write, int by, string what, string valueKey)
    {
        var next = Math.Clamp((read() + by) / VolumeStep * VolumeStep, 0, 100);
        if (next == read()) return;
        write(next);
        SetText(valueKey + "_Value", Percent(read()));
        Engine.Log.Info($"grown-ups: {what} volume {read()}%");
    }

    /// <summary>The volume key's text (music or effects), by the name of its down key.</summary>
    public string VolumeOf(string downKeyName) => ValueOf(downKeyName + "_Value");

    /// <summary>
    /// Promotions on or off: remembered at once, but the banner comes or goes (and the view re-centres)
    /// only when the panel closes, so nothing moves under the grown-up's finger while the panel is up.
    /// </summary>
    public void TogglePromotions()
    {
        Prefs.SetPromotions(!Prefs.Promotions);
        SetSwitch(PromotionsName, Prefs.Promotions);
        Engine.Log.Info($"grown-ups: promotions {(Prefs.Promotions ? "on" : "off")}");
    }

    /// <summary>The assist mode: a tap on the stage carries out the next step, for a child who cannot drag yet.</summary>
    public void ToggleAssist()
    {
        Prefs.SetAssist(!Prefs.Assist);
        SetText(AssistName, OnOff(Prefs.Assist), fit: true);
        Engine.Log.Info($"grown-ups: assist {(Prefs.Assist ? "on" : "off")}");
    }

    public void ToggleFullscreen()
    {
        Prefs.SetFullscreen(!Prefs.Fullscreen);
        SetSwitch(FullscreenName, Prefs.Fullscreen);
        Engine.Log.Info($"grown-ups: full screen {(Prefs.Fullscreen ? "on" : "off")}");
    }

    /// <summary>
    /// The next language of the grown-ups' texts, in the order of content/strings: every text by key says it
    /// in that language at once, and the host remembers the choice.
    /// </summary>
    public void NextLanguage()
    {
        var texts = Engine.Texts;
        var languages = texts.Languages;
        if (languages.Count < 2) return;
        var next = languages[(Math.Max(0, languages.ToList().IndexOf(texts.Language)) + 1) % languages.Count];
        texts.SetLanguage(next);
        Prefs.SetLanguage(next);
        // the panel's own words that are not by key: the values on its keys
        SetText(LanguageName, texts.NameOf(next), fit: true);
        SetSwitch(PromotionsName, Prefs.Promotions);
        SetSwitch(FullscreenName, Prefs.Fullscreen);
        SetText(AssistName, OnOff(Prefs.Assist), fit: true);
        SetText(PolicyName, texts["panel.open"], fit: true);
        foreach (var name in Card.Children.Where(c => c.Name == "GrownUps_Name"))
            if (name.Get<TextRenderer>() is { Key: { } key } t) t.Block.FontSize = FitSize(texts[key], 0.28f, t.Block.Width);
        Engine.Log.Info($"grown-ups: language {next}");
    }

    /// <summary>
    /// The game's privacy policy, through the link table and the browser's address check. The grown-up
    /// passed the check to open this panel, so it is not asked again.
    /// </summary>
    [Outbound(Key = "LoadingManager.policy")]
    public void OpenPolicy()
    {
        var url = LinkTable.For(Engine).Address("LoadingManager.policy");
        if (ParentalGate.Of(Engine) is { } gate) gate.ForGrownUp(this, () => Engine.Browser.Open(url));
        else Engine.Browser.Open(url);
    }

    private void SetText(string name, string text, bool fit = false)
    {
        var block = _values[name].Block;
        if (block.Text == text) return;
        block.Text = text;
        if (fit)
        {
            block.FontSize = FitSize(text, 0.34f, KeySize.X - 0.12f, bold: true);
            block.Height = block.FontSize * 1.25f;
        }
        block.Version++;
    }

    public void Close()
    {
        if (!IsOpen) return;
        Leave();
        ApplyPromotions();
        Engine.Log.Info("grown-ups: panel closed");
    }

    // a panel that goes with its scene still leaves the promotions as the grown-up set them
    protected override void OnDestroyed() => ApplyPromotions();

    private void ApplyPromotions()
    {
        if (Engine.Ads is AdsStandIn ads && ads.Enabled != Prefs.Promotions) ads.Enabled = Prefs.Promotions;
    }

    // ---------------------------------------------------------------- frames

    protected override void OnOpenFrame()
    {
        // Escape closes the panel, unless the grown-up's check is (or was, this frame) up over it: Escape is the check's then
        var gateUp = ParentalGate.Of(Engine)?.IsShowing == true;
        if (Engine.Input.GetKeyDown("Escape") && !gateUp && !_gateWasUp) Close();
        _gateWasUp = gateUp;
    }
}
