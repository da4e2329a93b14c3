using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Shell;

/// <summary>
/// A grown-ups' card on the screen layer (the grown-up's check, the grown-ups' panel): a dimmed screen
/// that takes every tap, and the card over it, fitted to the view however narrow the window. The card
/// grows in calmly with a soft overshoot and shrinks away; once it has gone, its object is destroyed.
/// Cards build their contents with <see cref="Piece"/>, <see cref="Label"/> and <see cref="Hit"/>.
/// </summary>
public abstract class ShellCard : Component
{
    public const float EnterSeconds = 0.3f;
    public const float LeaveSeconds = 0.2f;
    protected const string Ink = "#5B3A29";
    protected const string SoftInk = "#8A6A55";
    private const string CardSprite = "Gate/panel";
    private static readonly Vector2 FallbackCard = new(4.8f, 8.2f);
    /// <summary>The tallest a card may be on the screen layer (10 units tall).</summary>
    private const float MaxHeight = 9.7f;
    /// <summary>What the card leaves free at the view's sides.</summary>
    private const float SideMargin = 0.16f;

    [NoCopy] private SceneObject _card = null!;
    [NoCopy] private SceneObject _dim = null!;
    [NoCopy] private Vector2 _cardSize;
    [NoCopy] private int _order;
    [NoCopy] private readonly List<Collider> _colliders = new();
    [NoCopy] private double _openedAt;
    [NoCopy] private double _closedAt = double.NaN;

    /// <summary>Until the card starts to leave.</summary>
    public bool IsOpen => double.IsNaN(_closedAt);

    /// <summary>How dark the card's dimmed screen is now (0 to 0.55); the banner's own strip follows it.</summary>
    public float DimAlpha => _dim?.Renderer is { } r ? r.Color.A : 0;

    protected SceneObject Card => _card;
    protected Vector2 CardSize => _cardSize;

    /// <summary>How a missing sprite is named in the log ("parental gate", "grown-ups").</summary>
    protected abstract string LogName { get; }

    /// <summary>Makes the dimmed screen (at <paramref name="order"/>) and the card over it; the card starts growing in now.</summary>
    protected void BuildCard(string dimName, string cardName, int order)
    {
        _order = order;
        _openedAt = Engine.Time.Now;
        _dim = Piece(dimName, Object, Vector2.Zero, "Common/white", order);
        _dim.LocalScale = new Vector3(40, 40, 1);
        _dim.Renderer!.Color = Color.Parse(Ink).WithAlpha(0);
        Hit(_dim, Vector2.One);

        _card = Piece(cardName, Object, Vector2.Zero, CardSprite, order + 1);
        var sprite = _card.Renderer!.Sprite;
        _cardSize = sprite?.Name == CardSprite ? new Vector2(sprite.Width, sprite.Height) : FallbackCard;
        if (sprite?.Name != CardSprite) _card.Renderer.Size = _cardSize;
        Hit(_card, _cardSize);
    }

    /// <summary>The card's top band: the close (or cancel) key in its corner and the "For grown-ups" title.</summary>
    protected void TopBand(string closeName, string titleName, Action close)
    {
        var top = _cardSize.Y / 2;
        var key = Piece(closeName, _card, new Vector2(_cardSize.X / 2 - 0.56f, top - 0.44f), "Gate/cancel", _order + 5);
        key.LocalScale = new Vector3(0.84f, 0.84f, 1);
        Hit(key, new Vector2(1.1f, 1.1f));
        key.Add<Button>().Clicked += close;
        Say(_card, titleName, new Vector2(0, top - 1.25f), "card.title", 0.36f, true, _order + 2);
    }

    protected SceneObject Piece(string name, SceneObject parent, Vector2 position, string? sprite, int order)
    {
        var o = Engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(position, 0);
        if (sprite != null)
        {
            var r = o.Add<SpriteRenderer>();
            r.Sprite = FindSprite(sprite);
            r.SortingOrder = order;
        }
        return o;
    }

    private Sprite? FindSprite(string name)
    {
        if (Engine.Sprites.TryGet(name, out var s)) return s;
        Engine.Log.Warn($"{LogName}: no sprite '{name}'");
        return Engine.Sprites.TryGet("Common/white", out var w) ? w : null;
    }

    protected TextRenderer Label(SceneObject parent, string name, Vector2 position, string text, float size, bool bold, int order,
        float width = 4.2f, int lines = 1, TextAlign align = TextAlign.Center, string color = Ink)
    {
        var o = Engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(position, 0);
        var t = o.Add<TextRenderer>();
        t.Block.Text = text;
        t.Block.FontSize = size;
        t.Block.Bold = bold;
        t.Block.Width = width;
        t.Block.Height = size * (lines + 0.25f);
        t.Block.Align = align;
        t.Block.Color = Color.Parse(color);
        t.SortingOrder = order;
        return t;
    }

    /// <summary>A label of the grown-ups' texts by key: it speaks the language in use, and a new language retells it.</summary>
    protected TextRenderer Say(SceneObject parent, string name, Vector2 position, string key, float size, bool bold, int order,
        float width = 4.2f, int lines = 1, TextAlign align = TextAlign.Center, string color = Ink)
    {
        var t = Label(parent, name, position, Engine.Texts[key], size, bold, order, width, lines, align, color);
        t.Key = key;
        return t;
    }

    /// <summary>
    /// The type size at which each line of a text (its lines are split at "\n") fits a width, at most
    /// <paramref name="size"/>: a plain sans-serif letter is about half as wide as the line is high, a little
    /// more in bold, so this keeps a margin.
    /// </summary>
    protected static float FitSize(string text, float size, float width, bool bold = false)
    {
        var longest = text.Split('\n').Max(l => l.Length);
        return longest == 0 ? size : MathF.Min(size, width / ((bold ? 0.62f : 0.56f) * longest));
    }

    /// <summary>A touch area on the card; every one of them stops taking taps when the card leaves.</summary>
    protected void Hit(SceneObject o, Vector2 size)
    {
        var c = o.Add<BoxCollider>();
        c.Size = size;
        _colliders.Add(c);
    }

    /// <summary>Starts the card's leaving; from now on taps reach the game again.</summary>
    protected void Leave()
    {
        if (!IsOpen) return;
        _closedAt = Engine.Time.Now;
        foreach (var c in _colliders) c.Enabled = false;
    }

    /// <summary>Lays the card out every frame; a card that has gone is destroyed. Open cards then get <see cref="OnOpenFrame"/>.</summary>
    protected sealed override void OnFrame()
    {
        if (!IsOpen)
        {
            if (Engine.Time.Now - _closedAt >= LeaveSeconds - 1e-6) Engine.Destroy(Object);
            else Layout();
            return;
        }
        Layout();
        OnOpenFrame();
    }

    /// <summary>What an open card does every frame after its layout (keys, say).</summary>
    protected virtual void OnOpenFrame() { }

    /// <summary>Fits the card to the view and plays its coming and going.</summary>
    protected virtual void Layout()
    {
        var halfWidth = 5f * Engine.ScreenWidth / Engine.ScreenHeight;
        var fit = Math.Min(1f, Math.Min((2 * halfWidth - SideMargin) / _cardSize.X, MaxHeight / _cardSize.Y));
        float k, grow;
        if (IsOpen)
        {
            k = Math.Clamp((float)(Engine.Time.Now - _openedAt) / EnterSeconds, 0, 1);
            grow = 0.85f + 0.15f * Eases.Evaluate(Ease.OutBack, k);
        }
        else
        {
            var t = Math.Clamp((float)(Engine.Time.Now - _closedAt) / LeaveSeconds, 0, 1);
            k = 1 - t;
            grow = Math.Max(0.01f, 1 - Eases.Evaluate(Ease.InBack, t));
        }
        _card.LocalScale = new Vector3(fit * grow, fit * grow, 1);
        _dim.Renderer!.Color = _dim.Renderer.Color.WithAlpha(0.55f * k);
    }
}
