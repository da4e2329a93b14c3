using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.Tweening;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Shell;

/// <summary>
/// The desktop game's advertising: nothing comes from outside and nothing goes over the network. The
/// banner is a slim strip that promotes the game's own bottle-pop game; the interstitial is a full-view
/// card for another activity of the game, with a close button from the start, and it closes by itself
/// after <see cref="InterstitialSeconds"/>. Every call is fire and forget: the game runs on underneath.
/// Both are screen-layer objects that survive scene loads, so an interstitial asked for just before a
/// load stays over the next scene, and the banner, once shown, stays. <see cref="Enabled"/> turns both off.
/// Cards are capped as real ad services cap them: none before the child's first activity has finished,
/// and then at most one every <see cref="InterstitialGapSeconds"/> of play (the game clock, which stands
/// still while the window waits in the background). A request inside the cap is dropped, not queued.
/// </summary>
public sealed class AdsStandIn : IAdsService
{
    public const float InterstitialSeconds = 5f;
    public const float InterstitialGapSeconds = 180f;
    public const string BannerName = "Ads_Banner";
    public const string InterstitialName = "Ads_Interstitial";
    public const string CloseName = "Ads_Close";
    public const string BannerSprite = "Ads/banner";
    public const string CardSprite = "Ads/card";

    /// <summary>The activities the interstitial promotes, in turn.</summary>
    public static readonly IReadOnlyList<string> Promotions = new[] { "Ads/promo_cake", "Ads/promo_bottle", "Ads/promo_kit" };

    private readonly Engine _engine;
    private bool _enabled = true;
    private AdsBannerView? _banner;
    private AdsInterstitialView? _card;
    private int _nextPromotion;
    private double _lastCardAt = double.NegativeInfinity;
    private bool _activityFinished;
    private bool _inActivity;

    public AdsStandIn(Engine engine)
    {
        _engine = engine;
        _engine.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The scenes around the activities: the first scene, the menu, the loading scene and the selection screen.</summary>
    public static bool IsActivity(string sceneName) =>
        sceneName is not (Routing.FirstScene or Routing.MainMenu or Routing.LoadingScene or Routing.Selection);

    /// <summary>
    /// True once the child has left an activity, or while one is on (an activity asks for a card only at its
    /// end); from then on cards may show.
    /// </summary>
    public bool ActivityFinished => _activityFinished || _inActivity;

    /// <summary>When the next card may show, on the game clock.</summary>
    public double NextCardAllowedAt => _lastCardAt + InterstitialGapSeconds;

    private void OnSceneLoaded(Scene scene)
    {
        // leaving an activity for any other scene (or for a fresh copy of itself) finishes it
        if (_inActivity) _activityFinished = true;
        _inActivity = IsActivity(scene.Name);
    }

    /// <summary>Off: nothing is shown, and whatever shows goes away at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) return;
            if (Banner is { } b) _engine.Destroy(b);
            _engine.StripWanted = null;
            if (Interstitial is { } i) _engine.Destroy(i);
            _banner = null;
            _card = null;
            _engine.Log.Info("ads: stand-in turned off");
        }
    }

    public bool Initialized { get; private set; }

    /// <summary>The banner on screen, or null.</summary>
    public SceneObject? Banner => Live(_banner);

    /// <summary>The interstitial card on screen (until it has finished closing), or null.</summary>
    public SceneObject? Interstitial => Live(_card);

    /// <summary>The promotion the interstitial on screen shows.</summary>
    public string? ShowingPromotion => Interstitial != null ? _card!.Promotion : null;

    private static SceneObject? Live(Component? c) =>
        c is { IsRemoved: false } && !c.Object.IsDestroyed && !c.Object.IsDestroying ? c.Object : null;

    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        _engine.Log.Info(_enabled ? "ads: stand-in ready (the game's own promotions, nothing from the network)" : "ads: stand-in is off");
    }

    public void ShowBanner(BannerPosition position)
    {
        if (!_enabled) return;
        if (Banner != null)
        {
            _banner!.Place = position;
            return;
        }
        _banner = AdsBannerView.Create(_engine, position);
        _engine.Log.Info("ads: banner shown");
    }

    public void ShowInterstitial()
    {
        if (!_enabled) return;
        if (_card is { IsClosing: false } && Interstitial != null) return;
        if (!ActivityFinished)
        {
            _engine.Log.Info("ads: interstitial skipped (no activity finished yet)");
            return;
        }
        var now = _engine.Time.Now;
        if (now < NextCardAllowedAt - 1e-6)
        {
            _engine.Log.Info($"ads: interstitial skipped (the last card was {now - _lastCardAt:0} s ago)");
            return;
        }
        _lastCardAt = now;
        var promotion = Promotions[_nextPromotion];
        _nextPromotion = (_nextPromotion + 1) % Promotions.Count;
        _card = AdsInterstitialView.Create(_engine, promotion);
        _engine.Log.Info($"ads: interstitial shown ({promotion})");
    }

    /// <summary>Closes the interstitial as its close button does.</summary>
    public void CloseInterstitial() => _card?.Close();

    internal static Sprite? SpriteOf(Engine engine, string name)
    {
        if (engine.Sprites.TryGet(name, out var s)) return s;
        engine.Log.Warn($"ads: no sprite '{name}'");
        return engine.Sprites.TryGet("Common/white", out var w) ? w : null;
    }

    /// <summary>Half the width of the screen layer (its height is always 10 units).</summary>
    internal static float HalfWidth(Engine engine) => 5f * engine.ScreenWidth / engine.ScreenHeight;
}

/// <summary>
/// The banner strip. It asks the window for a strip of its own beside the portrait view and lives there when
/// the window has room, so it covers nothing of a scene; with no room it lies over the view's edge, keeping
/// to the view's width. Either way it slides in from its edge; over the view it wiggles when tapped.
/// </summary>
public sealed class AdsBannerView : Component
{
    private const int Order = 800;
    private const float EnterSeconds = 0.45f;
    [NoCopy] internal BannerPosition Place;
    [NoCopy] private double _shownAt;
    [NoCopy] private double _pokedAt = double.NegativeInfinity;
    [NoCopy] private SpriteRenderer _strip = null!;
    [NoCopy] private BoxCollider _hit = null!;

    /// <summary>True while the banner is in the window's own strip, outside the view.</summary>
    public bool InOwnStrip => Engine.Layout.Strip != null;

    /// <summary>
    /// How dark the banner is dimmed: in its own strip it lies outside the screen layer that the cards dim,
    /// so it takes the darkest dim of the card on screen (the promotion card, the grown-up's check, the
    /// grown-ups' panel) and the whole window dims together.
    /// </summary>
    public float DimAlpha => _dim.Color.A;

    [NoCopy] private SpriteRenderer _dim = null!;

    private float CardDim()
    {
        var a = 0f;
        if (Engine.FindInstance<AdsInterstitialView>() is { } card) a = Math.Max(a, card.DimAlpha);
        if (Engine.FindInstance<ParentalGatePanel>() is { } gate) a = Math.Max(a, gate.DimAlpha);
        if (Engine.FindInstance<GrownUpsPanel>() is { } panel) a = Math.Max(a, panel.DimAlpha);
        return a;
    }

    private void AskForStrip()
    {
        var sprite = _strip.Sprite;
        var w = sprite?.Width ?? 5.6f;
        var h = sprite?.Height ?? 0.8f;
        Engine.StripWanted = new StripRequest(Place, w / h);
    }

    protected override void OnDisabled() => Engine.StripWanted = null;

    internal static AdsBannerView Create(Engine engine, BannerPosition position)
    {
        var root = engine.CreateObject(AdsStandIn.BannerName);
        root.SurviveSceneLoads();
        var canvas = root.Add<Canvas>();
        canvas.InStrip = true;
        var view = new AdsBannerView { Place = position };
        root.Add(view);
        view._shownAt = engine.Time.Now;
        view._strip = root.Add<SpriteRenderer>();
        view._strip.Sprite = AdsStandIn.SpriteOf(engine, AdsStandIn.BannerSprite);
        view._strip.SortingOrder = Order;
        var dim = engine.CreateObject("Ads_Banner_Dim", root);
        dim.LocalScale = new Vector3(40, 40, 1);
        view._dim = dim.Add<SpriteRenderer>();
        view._dim.Sprite = AdsStandIn.SpriteOf(engine, "Common/white");
        view._dim.Color = Color.Parse("#5B3A29").WithAlpha(0);
        view._dim.SortingOrder = Order + 5;
        // a tap on the strip stays on the strip
        view._hit = root.Add<BoxCollider>();
        if (view._strip.Sprite is { } s) view._hit.Size = new Vector2(s.Width, s.Height);
        view.AskForStrip();
        view.Layout();
        return view;
    }

    protected override void OnPointerDown() => _pokedAt = Engine.Time.Now;

    protected override void OnFrame() => Layout();

    private void Layout()
    {
        AskForStrip();
        var sprite = _strip.Sprite;
        var w = sprite?.Width ?? 5.6f;
        var h = sprite?.Height ?? 0.8f;
        var sign = Place == BannerPosition.Top ? 1 : -1;
        float scale, rest, away;
        var own = Engine.Layout.Strip;
        // in its own strip nothing lies under it to tap; over the view a tap stays on the banner
        _hit.Enabled = own == null;
        if (own is { } strip)
        {
            // the strip's camera is centred on the strip and keeps the screen layer's scale
            var stripHeight = 10f * strip.Height / Engine.ScreenHeight;
            scale = stripHeight / h;
            rest = 0;
            away = sign * (stripHeight + 0.05f);
        }
        else
        {
            scale = Math.Min(1f, 2 * AdsStandIn.HalfWidth(Engine) / w);
            rest = sign * (5f - h * scale / 2);
            away = sign * (5f + h * scale / 2 + 0.05f);
        }
        var k = Math.Clamp((float)(Engine.Time.Now - _shownAt) / EnterSeconds, 0, 1);
        var y = away + (rest - away) * Eases.Evaluate(Ease.OutBack, k);
        Object.LocalPosition = new Vector3(0, y, 0);
        var poke = (float)(Engine.Time.Now - _pokedAt);
        var wiggle = poke < 0.4f ? 0.04f * MathF.Sin(poke * 40f) * (1 - poke / 0.4f) : 0;
        Object.LocalScale = new Vector3(scale * (1 + wiggle), scale * (1 - wiggle), 1);
        // over the view the card's own dim covers the banner already
        var dimAlpha = own != null ? CardDim() : 0;
        if (MathF.Abs(_dim.Color.A - dimAlpha) > 1e-4f) _dim.Color = _dim.Color.WithAlpha(dimAlpha);
    }
}

/// <summary>The interstitial: a dimmed screen with a card that slides up, a close button, and its own 5 s clock.</summary>
public sealed class AdsInterstitialView : Component
{
    private const int Order = 850;
    private const float EnterSeconds = 0.4f;
    private const float LeaveSeconds = 0.25f;
    [NoCopy] private double _shownAt;
    [NoCopy] private double _closedAt = double.NaN;
    [NoCopy] private SceneObject _card = null!;
    [NoCopy] private SpriteRenderer _dim = null!;
    [NoCopy] private readonly List<Collider> _colliders = new();

    public string Promotion { get; private set; } = "";
    /// <summary>How dark the card's dimmed screen is now.</summary>
    public float DimAlpha => _dim.Color.A;

    public bool IsClosing => !double.IsNaN(_closedAt);

    /// <summary>Seconds the card has been up.</summary>
    public float Age => (float)(Engine.Time.Now - _shownAt);

    internal static AdsInterstitialView Create(Engine engine, string promotion)
    {
        var root = engine.CreateObject(AdsStandIn.InterstitialName);
        root.SurviveSceneLoads();
        root.Add<Canvas>();
        var view = new AdsInterstitialView { Promotion = promotion };
        root.Add(view);
        view._shownAt = engine.Time.Now;
        view.Build(engine);
        view.Layout();
        return view;
    }

    private void Build(Engine engine)
    {
        var dim = engine.CreateObject("Ads_Dim", Object);
        dim.LocalScale = new Vector3(40, 40, 1);
        _dim = dim.Add<SpriteRenderer>();
        _dim.Sprite = AdsStandIn.SpriteOf(engine, "Common/white");
        _dim.Color = Color.Parse("#5B3A29").WithAlpha(0);
        _dim.SortingOrder = Order;
        var dimHit = dim.Add<BoxCollider>();
        dimHit.Size = Vector2.One;
        _colliders.Add(dimHit);

        _card = engine.CreateObject("Ads_Card", Object);
        var card = _card.Add<SpriteRenderer>();
        card.Sprite = AdsStandIn.SpriteOf(engine, AdsStandIn.CardSprite);
        card.SortingOrder = Order + 1;
        var cw = card.Sprite?.Width ?? 4.8f;
        var ch = card.Sprite?.Height ?? 7.6f;
        var cardHit = _card.Add<BoxCollider>();
        cardHit.Size = new Vector2(cw, ch);
        _colliders.Add(cardHit);

        var promo = engine.CreateObject("Ads_Promotion", _card);
        promo.LocalPosition = new Vector3(0, 1.2f, 0);   // the card's picture frame
        var pr = promo.Add<SpriteRenderer>();
        pr.Sprite = AdsStandIn.SpriteOf(engine, Promotion);
        pr.SortingOrder = Order + 2;

        var close = engine.CreateObject(AdsStandIn.CloseName, _card);
        // the close button sits on the card's corner, clear of the picture frame
        close.LocalPosition = new Vector3(cw / 2 - 0.08f, ch / 2 - 0.08f, 0);
        close.LocalScale = new Vector3(1.15f, 1.15f, 1);
        var cr = close.Add<SpriteRenderer>();
        cr.Sprite = AdsStandIn.SpriteOf(engine, "Ads/close");
        cr.SortingOrder = Order + 3;
        var closeHit = close.Add<BoxCollider>();
        closeHit.Size = new Vector2(Math.Max(0.9f, cr.Sprite?.Width ?? 0.9f), Math.Max(0.9f, cr.Sprite?.Height ?? 0.9f));
        _colliders.Add(closeHit);
        close.Add<Button>().Clicked += Close;
    }

    /// <summary>Closes the card (the close button, or the 5 s clock).</summary>
    public void Close()
    {
        if (IsClosing) return;
        _closedAt = Engine.Time.Now;
        foreach (var c in _colliders) c.Enabled = false;
        Engine.Log.Info("ads: interstitial closed");
    }

    protected override void OnFrame()
    {
        if (!IsClosing && Age >= AdsStandIn.InterstitialSeconds - 1e-6f) Close();
        if (IsClosing && Engine.Time.Now - _closedAt >= LeaveSeconds - 1e-6)
        {
            Engine.Destroy(Object);
            return;
        }
        Layout();
    }

    private void Layout()
    {
        var sprite = _card.Renderer?.Sprite;
        var cw = sprite?.Width ?? 4.8f;
        var ch = sprite?.Height ?? 7.6f;
        // room at the sides for the close button on the corner
        var scale = Math.Min(1f, Math.Min((2 * AdsStandIn.HalfWidth(Engine) - 1.0f) / cw, 9.0f / ch));
        float k;
        if (IsClosing)
        {
            var t = Math.Clamp((float)(Engine.Time.Now - _closedAt) / LeaveSeconds, 0, 1);
            k = 1 - Eases.Evaluate(Ease.InBack, t);
        }
        else k = Eases.Evaluate(Ease.OutBack, Math.Clamp(Age / EnterSeconds, 0, 1));
        var away = -(5f + ch * scale / 2 + 0.2f);
        _card.LocalPosition = new Vector3(0, away * (1 - k), 0);
        _card.LocalScale = new Vector3(scale, scale, 1);
        _dim.Color = _dim.Color.WithAlpha(0.6f * Math.Clamp(k, 0, 1));
    }
}
