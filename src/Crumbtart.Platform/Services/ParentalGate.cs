using System.Numerics;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Input;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;

namespace Crumbtart.Platform.Services;

/// <summary>
/// A grown-up's check in front of the system browser, so that a child cannot leave the game by chance.
/// Every address that passed the address check waits here: a small overlay asks to press and hold a
/// button for <see cref="HoldSeconds"/>, or to pick the answer of a little sum shown with pictures and
/// digits. Only a passed gate hands the address, exactly as it was asked for, to the real opener;
/// cancelling (or a wrong answer) opens nothing and returns to the game.
/// </summary>
/// <remarks>
/// The overlay is made of screen-layer objects created when an address is asked for and destroyed when
/// the gate closes. It survives scene loads, so a load that happens meanwhile never loses it. Its objects
/// have stable names (<see cref="RootName"/>, <see cref="CancelName"/>, <see cref="HoldName"/>,
/// <see cref="AnswerName"/>1..3) so the walkthrough bot and tests can find them.
/// </remarks>
public sealed class ParentalGate : IBrowser
{
    public const float HoldSeconds = 3f;
    public const string RootName = "Parental_Gate";
    public const string CancelName = "Gate_Cancel";
    public const string HoldName = "Gate_Hold";
    /// <summary>The answer buttons are this name followed by 1, 2 and 3, left to right.</summary>
    public const string AnswerName = "Gate_Answer";
    public const int AnswerCount = 3;

    private readonly Engine _engine;
    private readonly IBrowser _opener;
    private readonly Random _random;

    public ParentalGate(Engine engine, IBrowser opener)
    {
        _engine = engine;
        _opener = opener;
        // its own random numbers, so that asking never changes the game's random sequence
        _random = engine.Options.RandomSeed is { } seed ? new Random(seed * 7919 + 17) : new Random();
    }

    /// <summary>The opener that a passed gate hands addresses to.</summary>
    public IBrowser Opener => _opener;

    /// <summary>The overlay on screen, or null.</summary>
    public ParentalGatePanel? Showing => _showing is { IsRemoved: false } p && !p.Object.IsDestroyed && p.IsOpen ? p : null;
    private ParentalGatePanel? _showing;

    public bool IsOpen => Showing != null;

    /// <summary>Shows the gate for this address; the address opens only once the gate is passed.</summary>
    public void Open(string url)
    {
        if (Showing != null)
        {
            _engine.Log.Info($"browser: a grown-up's check is already showing; '{url}' is not opened");
            return;
        }
        var a = _random.Next(1, 5);
        var b = _random.Next(1, 5);
        var answers = Choices(a + b);
        _showing = ParentalGatePanel.Create(_engine, this, url, a, b, answers);
        _engine.Log.Info($"browser: waiting for a grown-up before opening {url}");
    }

    private int[] Choices(int sum)
    {
        var values = new List<int> { sum };
        while (values.Count < AnswerCount)
        {
            var v = sum + _random.Next(-3, 4);
            if (v >= 1 && v <= 9 && !values.Contains(v)) values.Add(v);
        }
        for (var i = values.Count - 1; i > 0; i--)
        {
            var j = _random.Next(0, i + 1);
            (values[i], values[j]) = (values[j], values[i]);
        }
        return values.ToArray();
    }

    internal void Passed(ParentalGatePanel panel)
    {
        _engine.Log.Info($"browser: a grown-up passed the check; opening {panel.Address}");
        _opener.Open(panel.Address);
    }

    internal void Cancelled(ParentalGatePanel panel, string why) =>
        _engine.Log.Info($"browser: {why}; '{panel.Address}' is not opened");
}

/// <summary>The gate's overlay: a dimmed screen that catches every tap, a panel, the hold button, the sum and a cancel button.</summary>
public sealed class ParentalGatePanel : Component
{
    private const int Order = 900;
    private const float EnterSeconds = 0.3f;
    private const float LeaveSeconds = 0.2f;

    [NoCopy] private ParentalGate _gate = null!;
    [NoCopy] private SceneObject _panel = null!;
    [NoCopy] private SceneObject _hold = null!;
    [NoCopy] private SceneObject _ring = null!;
    [NoCopy] private SceneObject _dim = null!;
    [NoCopy] private readonly List<Collider> _colliders = new();
    [NoCopy] private double _holdStart = double.NaN;
    [NoCopy] private double _closedAt = double.NaN;
    [NoCopy] private double _openedAt;
    [NoCopy] private Vector2 _panelSize;
    private const float HoldScale = 0.5f;
    private const float RingRest = 0.5f;
    [NoCopy] private readonly List<SpriteRenderer> _ticks = new();

    /// <summary>The address that opens when the gate is passed.</summary>
    public string Address { get; private set; } = "";
    /// <summary>The sum shown: <see cref="A"/> + <see cref="B"/>.</summary>
    public int A { get; private set; }
    public int B { get; private set; }
    /// <summary>The numbers on the answer buttons, left to right.</summary>
    public IReadOnlyList<int> Answers { get; private set; } = Array.Empty<int>();
    public bool IsOpen => double.IsNaN(_closedAt);
    public bool IsHolding => !double.IsNaN(_holdStart);

    /// <summary>How far the hold has come, 0..1.</summary>
    public float HoldProgress => IsHolding ? Math.Clamp((float)(Engine.Time.Now - _holdStart) / ParentalGate.HoldSeconds, 0, 1) : 0;

    internal static ParentalGatePanel Create(Engine engine, ParentalGate gate, string url, int a, int b, int[] answers)
    {
        var root = engine.CreateObject(ParentalGate.RootName);
        root.SurviveSceneLoads();
        root.Add<Canvas>();
        var panel = new ParentalGatePanel { _gate = gate, Address = url, A = a, B = b, Answers = answers };
        root.Add(panel);
        panel.Build(answers);
        return panel;
    }

    // ---------------------------------------------------------------- the overlay

    private SceneObject Piece(string name, SceneObject parent, Vector2 position, string? sprite, int order, Vector2? size = null)
    {
        var o = Engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(position, 0);
        if (sprite != null)
        {
            var r = o.Add<SpriteRenderer>();
            r.Sprite = FindSprite(sprite);
            r.SortingOrder = order;
            if (size is { } s) r.Size = s;
        }
        return o;
    }

    private Sprite? FindSprite(string name)
    {
        if (Engine.Sprites.TryGet(name, out var s)) return s;
        Engine.Log.Warn($"parental gate: no sprite '{name}'");
        return Engine.Sprites.TryGet("Common/white", out var w) ? w : null;
    }

    private void Label(SceneObject parent, string name, Vector2 position, string text, float size, bool bold, int order, float width = 4f)
    {
        var o = Engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(position, 0);
        var t = o.Add<TextRenderer>();
        t.Block.Text = text;
        t.Block.FontSize = size;
        t.Block.Bold = bold;
        t.Block.Width = width;
        t.Block.Height = size * 1.25f;
        t.Block.Color = Color.Parse("#5B3A29");
        t.SortingOrder = order;
    }

    private T Hit<T>(SceneObject o, Vector2 size) where T : Collider, new()
    {
        var c = o.Add<T>();
        if (c is BoxCollider box) box.Size = size;
        _colliders.Add(c);
        return c;
    }

    private void Build(int[] answers)
    {
        _openedAt = Engine.Time.Now;
        // a dimmed screen that takes every tap, so nothing underneath reacts while the gate shows
        _dim = Piece("Gate_Dim", Object, Vector2.Zero, "Common/white", Order);
        _dim.LocalScale = new Vector3(40, 40, 1);
        _dim.Renderer!.Color = Color.Parse("#5B3A29").WithAlpha(0);
        Hit<BoxCollider>(_dim, Vector2.One);

        // the card: a band with a padlock on top, the plain area below holds the two ways through
        _panel = Piece("Gate_Panel", Object, Vector2.Zero, "Gate/panel", Order + 1);
        var card = _panel.Renderer!.Sprite;
        _panelSize = card != null && card.Name == "Gate/panel" ? new Vector2(card.Width, card.Height) : new Vector2(4.8f, 5.2f);
        if (_panel.Renderer.Sprite?.Name != "Gate/panel") _panel.Renderer.Size = _panelSize;
        Hit<BoxCollider>(_panel, _panelSize);

        Label(_panel, "Gate_Title", new Vector2(0, 1.3f), "For grown-ups", 0.3f, true, Order + 2);
        Label(_panel, "Gate_Hint", new Vector2(0, 0.9f), "Press and hold for 3 seconds", 0.2f, false, Order + 2);

        _hold = Piece(ParentalGate.HoldName, _panel, new Vector2(0, 0.15f), "Gate/hold_button", Order + 3);
        _hold.LocalScale = new Vector3(HoldScale, HoldScale, 1);
        Hit<BoxCollider>(_hold, new Vector2(2f, 2f));
        _hold.Add<GateHold>().Panel = this;
        _ring = Piece("Gate_Ring", _hold, Vector2.Zero, "Gate/hold_ring", Order + 4);
        _ring.LocalScale = new Vector3(RingRest, RingRest, 1);
        _ring.Renderer!.Enabled = false;

        // one tick per second of the hold, beside the button
        for (var i = 0; i < 3; i++)
        {
            var tick = Piece("Gate_Tick", _panel, new Vector2(0.82f + 0.3f * i, 0.15f), "Common/dot", Order + 3);
            tick.LocalScale = new Vector3(0.75f, 0.75f, 1);
            _ticks.Add(tick.Renderer!);
        }
        ShowTicks(0);

        Label(_panel, "Gate_Or", new Vector2(0, -0.6f), "or tap the answer", 0.2f, false, Order + 2);

        // the sum as pictures: A apples, a plus, B apples; and as digits
        var sum = Engine.CreateObject("Gate_Sum", _panel);
        sum.LocalPosition = new Vector3(0, -1.02f, 0);
        Apples(sum, A, -1.1f);
        Label(sum, "Gate_Plus", new Vector2(0, -0.03f), "+", 0.34f, true, Order + 3, 0.6f);
        Apples(sum, B, 1.1f);
        Label(_panel, "Gate_Question", new Vector2(0, -1.47f), $"{A} + {B} = ?", 0.3f, true, Order + 2);

        for (var i = 0; i < answers.Length; i++)
        {
            var value = answers[i];
            var button = Piece(ParentalGate.AnswerName + (i + 1), _panel, new Vector2(-1.3f + 1.3f * i, -2.02f), "Gate/answer", Order + 3);
            button.LocalScale = new Vector3(0.72f, 0.72f, 1);
            Hit<BoxCollider>(button, new Vector2(1.25f, 1.05f));
            var b = button.Add<Button>();
            b.Clicked += () => Answer(value);
            Label(button, "Digit", new Vector2(0, -0.06f), value.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.5f, true, Order + 4, 1f);
        }

        var cancel = Piece(ParentalGate.CancelName, _panel, new Vector2(1.95f, 2.15f), "Gate/cancel", Order + 5);
        Hit<BoxCollider>(cancel, new Vector2(0.95f, 0.95f));
        cancel.Add<Button>().Clicked += Cancel;

        Layout();
    }

    /// <summary>Fits the card to the view (narrow windows shrink it a little) and plays its coming and going.</summary>
    private void Layout()
    {
        var halfWidth = 5f * Engine.ScreenWidth / Engine.ScreenHeight;
        var fit = Math.Min(1f, Math.Min((2 * halfWidth - 0.12f) / _panelSize.X, 9.6f / _panelSize.Y));
        float k, grow;
        if (IsOpen)
        {
            k = Math.Clamp((float)(Engine.Time.Now - _openedAt) / EnterSeconds, 0, 1);
            grow = 0.6f + 0.4f * Eases.Evaluate(Ease.OutBack, k);
        }
        else
        {
            var t = Math.Clamp((float)(Engine.Time.Now - _closedAt) / LeaveSeconds, 0, 1);
            k = 1 - t;
            grow = Math.Max(0.01f, 1 - Eases.Evaluate(Ease.InBack, t));
        }
        _panel.LocalScale = new Vector3(fit * grow, fit * grow, 1);
        _dim.Renderer!.Color = _dim.Renderer.Color.WithAlpha(0.55f * k);
    }

    private void ShowTicks(float progress)
    {
        for (var i = 0; i < _ticks.Count; i++)
        {
            var done = progress >= (i + 1) / (float)_ticks.Count - 1e-4f;
            _ticks[i].Color = Color.Parse(done ? "#3FAE5A" : "#5B3A29").WithAlpha(done ? 1f : 0.25f);
            _ticks[i].Object.LocalScale = new Vector3(done ? 1.1f : 0.75f, done ? 1.1f : 0.75f, 1);
        }
    }

    private void Apples(SceneObject parent, int count, float centerX)
    {
        const float step = 0.38f;
        var left = centerX - step * (count - 1) / 2;
        for (var i = 0; i < count; i++)
        {
            var apple = Piece("Gate_Apple", parent, new Vector2(left + step * i, 0), "Gate/apple", Order + 3);
            apple.LocalScale = new Vector3(0.01f, 0.01f, 1);
            Engine.Tweens.Scale(apple, new Vector3(0.5f, 0.5f, 1), 0.25f).SetEase(Ease.OutBack).SetDelay(0.15f + 0.05f * i);
        }
    }

    // ---------------------------------------------------------------- answers

    internal void BeginHold()
    {
        if (!IsOpen) return;
        _holdStart = Engine.Time.Now;
        _hold.LocalScale = new Vector3(HoldScale * 0.92f, HoldScale * 0.92f, 1);
        _ring.LocalScale = new Vector3(RingRest, RingRest, 1);
        _ring.Renderer!.Enabled = true;
    }

    internal void EndHold()
    {
        if (!IsHolding) return;
        _holdStart = double.NaN;
        if (!IsOpen) return;
        _hold.LocalScale = new Vector3(HoldScale, HoldScale, 1);
        _ring.Renderer!.Enabled = false;
        ShowTicks(0);
    }

    /// <summary>The answer buttons: the right sum passes, any other number closes the gate.</summary>
    public void Answer(int value)
    {
        if (!IsOpen) return;
        if (value == A + B) Pass();
        else Close($"the answer {value} is not {A} + {B}");
    }

    /// <summary>The cancel button: back to the game, nothing opens.</summary>
    public void Cancel()
    {
        if (IsOpen) Close("the check was cancelled");
    }

    private void Pass()
    {
        _holdStart = double.NaN;
        Leave();
        _gate.Passed(this);
    }

    private void Close(string why)
    {
        _holdStart = double.NaN;
        Leave();
        _gate.Cancelled(this, why);
    }

    private void Leave()
    {
        _closedAt = Engine.Time.Now;
        // from now on taps reach the game again
        foreach (var c in _colliders) c.Enabled = false;
    }

    protected internal override void OnFrame()
    {
        if (!IsOpen)
        {
            if (Engine.Time.Now - _closedAt >= LeaveSeconds - 1e-6) Engine.Destroy(Object);
            else Layout();
            return;
        }
        Layout();
        if (Engine.Input.GetKeyDown("Escape"))
        {
            Cancel();
            return;
        }
        if (!IsHolding) return;
        var k = HoldProgress;
        var ring = RingRest + (1 - RingRest) * k;
        _ring.LocalScale = new Vector3(ring, ring, 1);
        ShowTicks(k);
        if (k >= 1) Pass();
    }
}

/// <summary>The gate's hold button: the hold lasts while the press stays on it.</summary>
internal sealed class GateHold : Component
{
    [NoCopy] internal ParentalGatePanel? Panel;

    protected internal override void OnPointerDown() => Panel?.BeginHold();

    protected internal override void OnPointerDrag()
    {
        var col = Object.Get<Collider>();
        if (col == null || Panel == null) return;
        var p = PointerRouter.IsOnScreen(Object) ? Engine.Pointer.ScreenLayerPosition : Engine.Pointer.WorldPosition;
        if (!col.Contains(new Vector2(p.X, p.Y))) Panel.EndHold();
    }

    protected internal override void OnPointerUp() => Panel?.EndHold();
}
