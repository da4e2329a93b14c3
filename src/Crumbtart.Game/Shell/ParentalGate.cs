using System.Globalization;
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
/// A grown-up's check in front of the system browser, so that a child cannot leave the game by chance.
/// Every address that passed the address check waits here: a card asks a sum or a difference written in
/// words ("What is four hundred and twelve minus one hundred and five?"), always with a three-digit answer,
/// which is typed on a digit pad and confirmed with OK. Nothing on the card can be counted, and no digit of
/// the answer is shown. A wrong answer clears the field for one more try, and from then on the check rests
/// for <see cref="LockoutSeconds"/> once the card closes, however it closes (a second wrong answer or a
/// cancel). The rest is kept with the settings, so a restart does not end it. Only a passed check hands
/// the address, exactly as it was asked for, to the real opener; cancelling opens nothing. The one
/// exception is the grown-ups' panel, which only a passed check opens: what it asks for while it shows
/// opens without a second question (<see cref="ForGrownUp"/>).
/// </summary>
/// <remarks>
/// Guessing does not pay: the answers are spread evenly over the 900 three-digit numbers, so a fixed guess
/// passes one card in 900, and a card allows two guesses before a rest of 30 s. Random input passes rarely
/// too: the field takes up to four digits (so mashing mostly confirms four), an empty OK does nothing, the
/// cancel key ends the card. The card's objects have stable names (<see cref="RootName"/>,
/// <see cref="CancelName"/>, <see cref="KeyName"/>0..9, <see cref="DeleteName"/>, <see cref="OkName"/>)
/// so the walkthrough bot and the tests can find them. A keyboard works too: digits as typed (in the order
/// they were typed, however fast), Backspace, Enter and Escape.
/// </remarks>
public sealed class ParentalGate : IBrowserGate
{
    public const string RootName = "Parental_Gate";
    public const string CancelName = "Gate_Cancel";
    /// <summary>The digit keys are this name followed by their digit.</summary>
    public const string KeyName = "Gate_Key";
    public const string DeleteName = "Gate_Delete";
    public const string OkName = "Gate_OK";
    public const int Tries = 2;
    public const float LockoutSeconds = 30f;
    public const int MaxDigits = 4;
    /// <summary>The settings key that keeps the end of a rest across restarts, in Unix seconds of the wall clock.</summary>
    public const string RestKey = "gateRestUntil";

    private readonly Engine _engine;
    private readonly Random _random;
    private ParentalGatePanel? _showing;
    private double _lockedUntil = double.NegativeInfinity;
    private bool _grownUpAsks;
    private readonly TimeProvider _wallClock;

    public ParentalGate(Engine engine) : this(engine, TimeProvider.System) { }

    /// <param name="wallClock">the clock a rest kept across restarts is measured on</param>
    public ParentalGate(Engine engine, TimeProvider wallClock)
    {
        _engine = engine;
        _wallClock = wallClock;
        // its own random numbers, so that asking never changes the game's random sequence
        _random = engine.Options.RandomSeed is { } seed ? new Random(seed * 7919 + 17) : new Random();
        // a rest that was still running when the game last stopped goes on; one that would last longer than a
        // rest can (a clock set back, a hand-edited file) lasts a whole rest and no more
        var left = engine.Settings.Get(RestKey) - _wallClock.GetUtcNow().ToUnixTimeSeconds();
        if (left > 0) _lockedUntil = engine.Time.Now + Math.Min(left, LockoutSeconds);
    }

    /// <summary>The card on screen, or null.</summary>
    public ParentalGatePanel? Showing => _showing is { IsRemoved: false } p && !p.Object.IsDestroyed && p.IsOpen ? p : null;

    public bool IsShowing => Showing != null;

    /// <summary>Game time until which the check stays shut after a wrong answer.</summary>
    public double LockedUntil => _lockedUntil;

    public bool IsLockedOut => _engine.Time.Now < _lockedUntil;

    /// <summary>The gate of an engine that runs this game.</summary>
    public static ParentalGate? Of(Engine engine) => engine.BrowserGate as ParentalGate;

    public void Ask(string url, IBrowser opener)
    {
        if (_grownUpAsks)
        {
            _grownUpAsks = false;
            _engine.Log.Info($"browser: opening {url} for the grown-up at the grown-ups' panel");
            opener.Open(url);
            return;
        }
        if (Showing != null)
        {
            _engine.Log.Info($"browser: a grown-up's check is already showing; '{url}' is not opened");
            return;
        }
        if (IsLockedOut)
        {
            _engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"browser: the grown-up's check rests for {Math.Ceiling(_lockedUntil - _engine.Time.Now):0} s more after a wrong answer; '{url}' is not opened"));
            return;
        }
        var question = GateQuestion.Draw(_random, _engine.Texts);
        _showing = ParentalGatePanel.Create(_engine, this, url, opener, question);
        _engine.Log.Info($"browser: waiting for a grown-up before opening {url}");
    }

    /// <summary>
    /// Runs <paramref name="open"/> for a grown-up at the grown-ups' panel, which only a passed check opens:
    /// the one address it asks for opens without a second question. The browser's address check still
    /// applies, and everything asked outside the call (the child's own ways to the same pages) meets the check.
    /// </summary>
    internal void ForGrownUp(GrownUpsPanel panel, Action open)
    {
        if (!panel.IsOpen) return;
        _grownUpAsks = true;
        try { open(); }
        finally { _grownUpAsks = false; }
    }

    internal void Passed(ParentalGatePanel panel)
    {
        if (panel.WrongAnswers > 0) _engine.Settings.Set(RestKey, 0);
        _engine.Log.Info($"browser: a grown-up passed the check; opening {panel.Address}");
        panel.Opener.Open(panel.Address);
    }

    /// <summary>
    /// Writes the end of a rest to the settings: at the first wrong answer already, so that ending the game
    /// with the card still open does not skip it; a pass on the second try takes it back.
    /// </summary>
    internal void KeepRest() =>
        _engine.Settings.Set(RestKey, (int)Math.Min(int.MaxValue, _wallClock.GetUtcNow().ToUnixTimeSeconds() + (long)LockoutSeconds));

    internal void Closed(ParentalGatePanel panel, string why, bool lockOut)
    {
        if (lockOut)
        {
            _lockedUntil = _engine.Time.Now + LockoutSeconds;
            KeepRest();
        }
        _engine.Log.Info($"browser: {why}; '{panel.Address}' is not opened"
                         + (lockOut ? string.Create(CultureInfo.InvariantCulture, $", and the check stays shut for {LockoutSeconds:0} s") : ""));
    }
}

/// <summary>A question of the check: its words and its answer.</summary>
public readonly record struct GateQuestion(string Words, int Answer)
{
    /// <summary>
    /// The answer is drawn first, evenly from 100 to 999, so no answer comes up more often than another; then
    /// it is written as a sum or a difference of two numbers of at least two digits, in words of the
    /// grown-ups' language. Round numbers are left out of the question: they make it too easy to work out at
    /// a glance.
    /// </summary>
    public static GateQuestion Draw(Random random, Texts texts)
    {
        var answer = random.Next(100, 1000);
        while (true)
        {
            if (random.Next(2) == 0 || answer > 999 - 11)
            {
                var a = random.Next(11, answer - 10);
                var b = answer - a;
                if (a % 10 == 0 || b % 10 == 0) continue;
                return new GateQuestion(Say(texts, "gate.plus", a, b), answer);
            }
            var first = random.Next(answer + 11, 1000);
            var second = first - answer;
            if (first % 10 == 0 || second % 10 == 0) continue;
            return new GateQuestion(Say(texts, "gate.minus", first, second), answer);
        }
    }

    private static string Say(Texts texts, string key, int a, int b) =>
        texts.Format(key, NumberWords.Say(a, texts.Culture), NumberWords.Say(b, texts.Culture));
}

/// <summary>Whole numbers in words, as a grown-up reads them ("forty-seven", "vierhundertzwölf").</summary>
public static class NumberWords
{
    /// <summary>0 to 999, in the culture's words (English when none is given).</summary>
    public static string Say(int n, CultureInfo? culture = null)
    {
        if (n is < 0 or > 999) throw new ArgumentOutOfRangeException(nameof(n), n, "only 0 to 999 have words here");
        return Humanizer.NumberToWordsExtension.ToWords(n, culture ?? CultureInfo.GetCultureInfo("en"));
    }
}

/// <summary>
/// The check's card: the question, the answer field, a line for hints, the digit pad with rub-out and OK,
/// and the cancel button, over the dimmed screen of a <see cref="ShellCard"/>. A narrow window shrinks it a
/// little; the field shakes after a wrong answer.
/// </summary>
public sealed class ParentalGatePanel : ShellCard
{
    private const int Order = 900;
    private const float ShakeSeconds = 0.35f;
    private static readonly Vector2 KeySize = new(1.15f, 0.82f);

    [NoCopy] private ParentalGate _gate = null!;
    [NoCopy] private SceneObject _field = null!;
    [NoCopy] private TextRenderer _entryText = null!;
    [NoCopy] private TextRenderer _message = null!;
    [NoCopy] private double _shookAt = double.NegativeInfinity;
    [NoCopy] private string _entry = "";

    /// <summary>The address that opens when the check is passed.</summary>
    public string Address { get; private set; } = "";
    internal IBrowser Opener { get; private set; } = null!;
    /// <summary>The question on the card, in words.</summary>
    public string Question { get; private set; } = "";
    /// <summary>The number that passes.</summary>
    public int Answer { get; private set; }
    /// <summary>The digits typed so far.</summary>
    public string Entry => _entry;
    public int WrongAnswers { get; private set; }

    protected override string LogName => "parental gate";

    internal static ParentalGatePanel Create(Engine engine, ParentalGate gate, string url, IBrowser opener, GateQuestion question)
    {
        var root = engine.CreateObject(ParentalGate.RootName);
        root.SurviveSceneLoads();
        root.Add<Canvas>();
        var panel = new ParentalGatePanel
        {
            _gate = gate, Address = url, Opener = opener, Question = question.Words, Answer = question.Answer,
        };
        root.Add(panel);
        panel.Build();
        return panel;
    }

    // ---------------------------------------------------------------- the card

    private void Key(string name, Vector2 at, string sprite, string? label, Action pressed)
    {
        var key = Piece(name, Card, at, sprite, Order + 3);
        if (key.Renderer!.Sprite?.Name != sprite) key.Renderer.Size = KeySize;
        Hit(key, KeySize);
        key.Add<Button>().Clicked += pressed;
        if (label != null) Label(key, "Key_Label", new Vector2(0, -0.02f), label, 0.46f, true, Order + 4, KeySize.X);
    }

    private void Build()
    {
        BuildCard("Gate_Dim", "Gate_Panel", Order);

        // top to bottom: the band with the padlock and the cancel button, the question, the field, the pad
        TopBand(ParentalGate.CancelName, "Gate_Title", Cancel);
        var top = CardSize.Y / 2;
        Say(Card, "Gate_Ask", new Vector2(0, top - 1.72f), "gate.ask", 0.26f, false, Order + 2);
        // long number words (German, Dutch and Italian write them as one word) get a smaller type to fit two lines
        Label(Card, "Gate_Question", new Vector2(0, top - 2.36f), Question, FitSize(Question, 0.34f, 3.9f, bold: true), true, Order + 2, lines: 2);

        _field = Piece("Gate_Field", Card, new Vector2(0, top - 3.3f), "Gate/field", Order + 2);
        if (_field.Renderer!.Sprite?.Name != "Gate/field") _field.Renderer.Size = new Vector2(3f, 0.8f);
        _entryText = Label(_field, "Gate_Entry", new Vector2(0, -0.02f), "", 0.56f, true, Order + 3, 2.8f);
        _message = Say(Card, "Gate_Message", new Vector2(0, top - 3.95f), "gate.hint", 0.22f, false, Order + 2, color: SoftInk);
        _message.Block.FontSize = FitSize(_message.Text, 0.22f, _message.Block.Width - 0.2f);

        // the pad: 1 2 3 / 4 5 6 / 7 8 9 / rub-out 0 OK
        const float pitchX = 1.3f, pitchY = 0.95f;
        var firstRow = top - 4.75f;
        for (var d = 1; d <= 9; d++)
        {
            var digit = d;
            var at = new Vector2(((d - 1) % 3 - 1) * pitchX, firstRow - (d - 1) / 3 * pitchY);
            Key(ParentalGate.KeyName + d, at, "Gate/key", d.ToString(CultureInfo.InvariantCulture), () => Type(digit));
        }
        var last = firstRow - 3 * pitchY;
        Key(ParentalGate.DeleteName, new Vector2(-pitchX, last), "Gate/key_back", null, RubOut);
        Key(ParentalGate.KeyName + 0, new Vector2(0, last), "Gate/key", "0", () => Type(0));
        Key(ParentalGate.OkName, new Vector2(pitchX, last), "Gate/key_ok", Engine.Texts["gate.ok"], Confirm);

        Layout();
    }

    /// <summary>The card's coming and going, and the field's shake after a wrong answer.</summary>
    protected override void Layout()
    {
        base.Layout();
        var shake = (float)(Engine.Time.Now - _shookAt);
        var dx = shake < ShakeSeconds ? 0.08f * MathF.Sin(shake * 45f) * (1 - shake / ShakeSeconds) : 0;
        _field.LocalPosition = _field.LocalPosition with { X = dx };
    }

    // ---------------------------------------------------------------- answers

    /// <summary>A digit key: the field takes up to <see cref="ParentalGate.MaxDigits"/> digits.</summary>
    public void Type(int digit)
    {
        if (!IsOpen || digit is < 0 or > 9) return;
        if (_entry.Length >= ParentalGate.MaxDigits)
        {
            _shookAt = Engine.Time.Now;
            return;
        }
        SetEntry(_entry + (char)('0' + digit));
    }

    /// <summary>The rub-out key: takes the last digit back.</summary>
    public void RubOut()
    {
        if (IsOpen && _entry.Length > 0) SetEntry(_entry[..^1]);
    }

    /// <summary>OK: the right answer passes; a wrong one clears the field for one more try, and the second wrong one closes the card.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        if (_entry.Length == 0)
        {
            _shookAt = Engine.Time.Now;
            return;
        }
        if (_entry == Answer.ToString(CultureInfo.InvariantCulture))
        {
            Leave();
            _gate.Passed(this);
            return;
        }
        WrongAnswers++;
        var typed = _entry;
        SetEntry("");
        if (WrongAnswers >= ParentalGate.Tries)
        {
            Leave();
            _gate.Closed(this, $"two wrong answers ({typed} is not the answer either)", lockOut: true);
            return;
        }
        _gate.KeepRest();
        _shookAt = Engine.Time.Now;
        _message.Key = "gate.retry";
        _message.Text = Engine.Texts["gate.retry"];
        _message.Block.FontSize = FitSize(_message.Text, 0.22f, _message.Block.Width - 0.2f);
        Engine.Log.Info($"browser: {typed} is not the answer; one more try");
    }

    /// <summary>The cancel button: back to the game, nothing opens; after a wrong answer the check then rests.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        Leave();
        _gate.Closed(this, WrongAnswers > 0 ? "the check was cancelled after a wrong answer" : "the check was cancelled",
            lockOut: WrongAnswers > 0);
    }

    private void SetEntry(string entry)
    {
        _entry = entry;
        // the digits spaced out a little, so a grown-up reads them at a glance
        _entryText.Text = string.Join(" ", entry.ToCharArray());
    }

    protected override void OnOpenFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown("Escape"))
        {
            Cancel();
            return;
        }
        // digits in the order they were typed, however many arrived within one frame
        foreach (var c in input.TypedText)
            if (c is >= '0' and <= '9') Type(c - '0');
        if (input.GetKeyDown("Backspace")) RubOut();
        if (input.GetKeyDown("Enter")) Confirm();
    }
}
