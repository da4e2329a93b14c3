/*
 * Checks the gate that stands between the game and the browser: a question in words whose answer
 * must be typed before an address opens. Most tests take a world from Selection, call
 * Browser.Open, type on the gate and then read what the host's browser recorded. They cover the
 * pad and the keyboard, the rest that follows wrong answers and its survival across restarts, the
 * refusal of addresses, the drawing of questions in several languages and the card's size on
 * different screens. Gate state is tied to simulated time, so the order and length of the Run
 * calls matter.
 */
using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Tests.Shell;

public class ParentalGateTests
{
    // an address with everything that must reach the browser untouched
    private const string Address = "https://play.google.com/store/apps/details?id=com.example.game&hl=en%20GB#reviews";

    /// <summary>
    /// Starts scene 12 and lets 1.5 s pass before a test asks for an address. The caller owns the
    /// world and must dispose it.
    /// </summary>
    private static GameWorld Selection()
    {
        var g = new GameWorld().Start(12);
        g.Host.Run(1.5);
        return g;
    }

    /// <summary>
    /// Gives a plain point for a tap, so the tap lands where the object stands even when the gate
    /// covers it.
    /// </summary>
    private static Vector2 Centre(GameWorld g, string name)
    {
        var o = g.Find(name);
        return new Vector2(o.Position.X, o.Position.Y);
    }

    [Fact]
    public void An_address_opens_exactly_as_written_only_after_the_answer_is_typed_and_confirmed()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        Assert.True(g.GateShowing());
        var gate = g.Gate();
        Assert.Equal(Address, gate.Address);

        var answer = gate.Answer.ToString(CultureInfo.InvariantCulture);
        g.TypeOnGate(answer);
        Assert.Equal(answer, gate.Entry);
        // The card spaces the digits out: an entry of 412 is shown as "4 1 2", while Entry itself
        // has no spaces.
        Assert.Equal(string.Join(" ", answer.ToCharArray()), g.Find("Gate_Entry").Get<TextRenderer>()!.Text);
        g.Host.Run(ParentalGate.LockoutSeconds);            // the right digits alone open nothing
        Assert.Empty(g.Host.Browser.Opened);

        g.TypeOnGate("=");
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
        // Closing takes a moment, so the root object is looked for only after 0.3 s.
        g.Host.Run(0.3);
        Assert.Null(g.Engine.Find(ParentalGate.RootName));
        Assert.Equal(12, g.Scene);
    }

    /// <summary>
    /// In the key strings "&lt;" is rub-out and "=" is OK. For "&lt;&lt;1&lt;" the first two find
    /// an empty field and do nothing, 1 is typed, and the last removes it. 9999 is wrong on any
    /// card, since answers lie between 100 and 999.
    /// </summary>
    [Theory]
    [InlineData("123", "123", 0)]
    [InlineData("12345", "1234", 0)]       // the field takes four digits
    [InlineData("12<3", "13", 0)]          // rub-out takes the last one back
    [InlineData("<<1<", "", 0)]
    [InlineData("==", "", 0)]              // OK on an empty field is no answer
    [InlineData("9999=", "", 1)]           // a wrong answer clears the field for one more try
    [InlineData("9999=0", "0", 1)]
    public void The_pad_types_rubs_out_and_confirms(string keys, string entry, int wrong)
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.TypeOnGate(keys);
        Assert.True(g.GateShowing());
        Assert.Equal(entry, g.Gate().Entry);
        Assert.Equal(wrong, g.Gate().WrongAnswers);
        Assert.Empty(g.Host.Browser.Opened);
    }

    [Fact]
    public void One_wrong_answer_leaves_one_more_try()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.TypeOnGate(g.WrongAnswer() + "=");
        Assert.True(g.GateShowing());
        Assert.Contains("One more try", g.Find("Gate_Message").Get<TextRenderer>()!.Text);
        // Passing after a single mistake opens the address once; the wrong try must neither close
        // the card nor lose the address.
        g.PassGate();
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Fact]
    public void Two_wrong_answers_close_the_gate_and_keep_it_shut_for_thirty_seconds()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.TypeOnGate(g.WrongAnswer() + "=");
        g.TypeOnGate(g.WrongAnswer() + "=");
        Assert.False(g.GateShowing());
        g.Host.Run(1);
        Assert.Null(g.Engine.Find(ParentalGate.RootName));

        g.Engine.Browser.Open(Address);                     // asked again at once, and just before the end
        Assert.False(g.GateShowing());
        // One second has already passed, so this brings the clock to 29.8 s after the second wrong
        // answer; the 0.3 s further down carries it to 30.1 s.
        g.Host.Run(ParentalGate.LockoutSeconds - 1.2);
        g.Engine.Browser.Open(Address);
        Assert.False(g.GateShowing());
        // A request during the rest is not dropped silently: it leaves a line in the log.
        Assert.Contains(g.Host.LogLines, l => l.Text.Contains("rests for"));

        g.Host.Run(0.3);                                    // 30 s after the second wrong answer it comes up again
        g.Engine.Browser.Open(Address);
        Assert.True(g.GateShowing());
        // The new card starts its own count, so the two earlier mistakes no longer weigh on it.
        Assert.Equal(0, g.Gate().WrongAnswers);
        g.PassGate();
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Fact]
    public void The_keyboard_types_confirms_and_cancels_too()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        // The extra 7 fills the fourth place. With an answer of 412 the field reads 7412,
        // Backspace makes it 741, and what follows the 7 is 41, the answer's first two digits.
        foreach (var c in "7" + g.Gate().Answer.ToString(CultureInfo.InvariantCulture))
            g.Host.TypeText(c.ToString());
        g.Host.PressKey("Backspace");
        Assert.Equal(g.Gate().Answer.ToString(CultureInfo.InvariantCulture)[..2], g.Gate().Entry[1..]);
        g.Host.PressKey("Escape");
        Assert.False(g.GateShowing());

        g.Host.Run(0.5);
        // Escape came without a wrong answer, so no rest began and the gate opens again. The
        // answer is read anew from the card now showing.
        g.Engine.Browser.Open(Address);
        g.Host.TypeText(g.Gate().Answer.ToString(CultureInfo.InvariantCulture));
        g.Host.PressKey("Enter");
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Fact]
    public void Cancel_returns_to_the_game_and_opens_nothing()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        // Unblocked, this tap would lead to scene 1, as the same tap does at the end of the test.
        g.Host.Tap(Centre(g, "Back_Button"));       // the game underneath does not react while the gate shows
        Assert.Equal(12, g.Scene);
        g.CancelGate();
        g.Host.Run(1);
        Assert.Empty(g.Host.Browser.Opened);
        Assert.Null(g.Engine.Find(ParentalGate.RootName));
        g.Engine.Browser.Open(Address);             // a cancel is no wrong answer: the gate comes up again at once
        Assert.True(g.GateShowing());
        g.CancelGate();
        g.Host.Run(0.5);
        g.Host.Tap(Centre(g, "Back_Button"));       // and the game reacts again once the gate is gone
        Assert.Equal(1, g.Scene);
    }

    /// <summary>
    /// Walks the whole subtree, the object itself first and then its children, so a check on the
    /// gate's root reaches every nested piece.
    /// </summary>
    private static IEnumerable<Crumbtart.Platform.SceneObject> Tree(Crumbtart.Platform.SceneObject o) =>
        o.Children.SelectMany(Tree).Prepend(o);

    [Fact]
    public void The_card_asks_in_words_and_shows_nothing_to_count()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Host.Run(0.5);
        var gate = g.Gate();
        Assert.Equal(gate.Question, g.Find("Gate_Question").Get<TextRenderer>()!.Text);
        // The ten digit keys and OK. A text is exempt from the digit check only when its direct
        // parent is one of these.
        var keys = Enumerable.Range(0, 10).Select(d => ParentalGate.KeyName + d).Append(ParentalGate.OkName).ToHashSet();
        // A closed list: a sprite not named here fails the test, so a new picture on the card has
        // to be added deliberately.
        var allowed = new HashSet<string> { "Common/white", "Gate/panel", "Gate/cancel", "Gate/field", "Gate/key", "Gate/key_ok", "Gate/key_back" };
        foreach (var o in Tree(g.Find(ParentalGate.RootName)))
        {
            if (o.Get<SpriteRenderer>()?.Sprite is { } s) Assert.Contains(s.Name, allowed);
            // digits appear on the pad's keys only: not in the question, not anywhere else
            if (o.Get<TextRenderer>() is { } t && !(o.Parent != null && keys.Contains(o.Parent.Name)))
                Assert.DoesNotContain(t.Text, char.IsDigit);
        }
    }

    [Fact]
    public void Questions_are_sums_or_differences_in_words_with_answers_spread_evenly_over_three_digits()
    {
        // There are 900 possible answers, 100 to 999, so an even spread gives each about 100 of
        // the 90,000 draws.
        const int draws = 90_000;
        // A fixed seed gives the same draws on every run, so the spread check below cannot pass
        // one time and fail the next.
        var random = new Random(5);
        var texts = Texts.Load(Path.Combine(ContentLocator.Find(), "strings"));
        var counts = new int[1000];
        var forms = new HashSet<string>();
        for (var i = 0; i < draws; i++)
        {
            var q = GateQuestion.Draw(random, texts);
            Assert.InRange(q.Answer, 100, 999);
            Assert.DoesNotContain(q.Words, char.IsDigit);
            // The answer is worked out again from the words alone, so a question whose wording and
            // stored answer disagree is caught.
            var (answer, op) = Solve(q.Words);
            Assert.Equal(q.Answer, answer);
            forms.Add(op);
            counts[q.Answer]++;
        }
        Assert.Equal(new HashSet<string> { "plus", "minus" }, forms);
        // Every number from 100 to 999 has to turn up at least once.
        Assert.Equal(900, counts.Count(c => c > 0));
        // a fixed guess passes under 0.2 % of cards, whichever number it is
        var most = counts.Max();
        // The limit is 90,000 * 0.002 = 180 draws, against an even share of 100.
        Assert.True(most < draws * 0.002, $"the commonest answer comes {most} times in {draws} ({100.0 * most / draws:0.000} %)");
    }

    /// <summary>Reads a question as a grown-up does: two numbers in words with "plus" or "minus" between them.</summary>
    private static (int Answer, string Op) Solve(string words)
    {
        // The question may break over two lines, so line breaks count as spaces. "one hundred and
        // twelve plus", a break, then "forty-seven?" splits at "plus" into 112 and 47 and gives
        // 159.
        var parts = words.TrimEnd('?').Replace('\n', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var op = Array.FindIndex(parts, p => p is "plus" or "minus");
        // Turns words back into a number by saying each number from 0 to 999 and comparing. Single
        // throws if nothing matches, and also if two numbers were said alike.
        int Read(IEnumerable<string> ws) =>
            Enumerable.Range(0, 1000).Single(n => NumberWords.Say(n) == string.Join(" ", ws));
        var a = Read(parts[..op]);
        var b = Read(parts[(op + 1)..]);
        // Neither number may be below 11 or end in zero; the question's words are the failure
        // message.
        Assert.True(a >= 11 && b >= 11 && a % 10 != 0 && b % 10 != 0, words);
        return (parts[op] == "plus" ? a + b : a - b, parts[op]);
    }

    [Theory]
    [InlineData("de", "Wie viel ist", "plus", "vierhundertzwölf")]
    [InlineData("fr", "Combien font", "moins", "quatre cent douze")]
    [InlineData("pl", "Ile to jest", "minus", "czterysta dwanaście")]
    [InlineData("es", "¿Cuánto es", "más", "cuatrocientos doce")]
    public void The_card_asks_in_the_grown_ups_language_with_its_number_words(string language, string ask, string op, string word412)
    {
        using var g = new GameWorld(language: language).Start(12);
        g.Host.Run(1.5);
        g.Engine.Browser.Open(Address);
        Assert.Equal(ask, g.Find("Gate_Ask").Get<TextRenderer>()!.Text);
        Assert.DoesNotContain(g.Gate().Question, char.IsDigit);
        // Here the culture is passed explicitly; the English tests call Say with the number alone.
        Assert.Equal(word412, NumberWords.Say(412, System.Globalization.CultureInfo.GetCultureInfo(language)));
        // both forms of question come up in that language's words
        var texts = g.Engine.Texts;
        var random = new Random(3);
        // With 200 draws from a fixed seed both forms are sure to show. The operator ends the
        // first line, hence the line break in the searched text.
        var words = Enumerable.Range(0, 200).Select(_ => GateQuestion.Draw(random, texts).Words).ToList();
        Assert.Contains(words, w => w.Contains(" " + op + "\n", StringComparison.Ordinal));
        // German says "plus" too, but in Spanish the word would mean that an untranslated text had
        // slipped in.
        if (language == "es") Assert.DoesNotContain(words, w => w.Contains(" plus\n", StringComparison.Ordinal));
        g.TypeOnGate(g.WrongAnswer() + "=");
        Assert.Equal(texts["gate.retry"], g.Find("Gate_Message").Get<TextRenderer>()!.Text);
        // Guards against a quiet fallback: the retry text must really differ from the English one.
        Assert.NotEqual(texts.In("en", "gate.retry"), texts["gate.retry"]);
    }

    /// <summary>
    /// The ways a card that already has one wrong answer can go away.
    /// </summary>
    public enum Closing { SecondWrongAnswer, CancelButton, EscapeKey }

    [Theory]
    [InlineData(Closing.SecondWrongAnswer)]
    [InlineData(Closing.CancelButton)]
    [InlineData(Closing.EscapeKey)]
    public void Any_wrong_answer_rests_the_check_however_the_card_then_closes(Closing closing)
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        // This first mistake is what starts the rest. Cancelling without one starts none, as the
        // cancel test shows.
        g.TypeOnGate(g.WrongAnswer() + "=");
        switch (closing)
        {
            case Closing.SecondWrongAnswer: g.TypeOnGate(g.WrongAnswer() + "="); break;
            case Closing.CancelButton: g.CancelGate(); break;
            case Closing.EscapeKey: g.Host.PressKey("Escape"); break;
        }
        Assert.False(g.GateShowing());
        // 29 s is still inside the rest, and the 1.1 s below takes it to 30.1 s, just past the
        // end.
        g.Host.Run(29);
        g.Engine.Browser.Open(Address);
        Assert.False(g.GateShowing());
        g.Host.Run(1.1);
        g.Engine.Browser.Open(Address);
        Assert.True(g.GateShowing());
        Assert.Empty(g.Host.Browser.Opened);
    }

    [Fact]
    public void A_rest_goes_on_after_a_restart_and_a_pass_on_the_second_try_takes_it_back()
    {
        // The runs below share this folder, so what one stores the next one reads. The Guid keeps
        // parallel or earlier test runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-gate-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameWorld(dir).Start(12))
            {
                g.Host.Run(1.5);
                g.Engine.Browser.Open(Address);
                g.TypeOnGate(g.WrongAnswer() + "=");       // the game ends with the card still open
            }
            // Each using block is one run of the game; leaving it disposes the world before the
            // next one opens the same folder.
            using (var g = new GameWorld(dir).Start(12))
            {
                g.Host.Run(1.5);
                g.Engine.Browser.Open(Address);
                Assert.False(g.GateShowing());
                Assert.Contains(g.Host.LogLines, l => l.Text.Contains("rests for"));
                g.Host.Run(30);
                g.Engine.Browser.Open(Address);
                // One mistake stores a rest again and the pass that follows must clear it; the
                // third run proves this by showing the gate straight away.
                g.TypeOnGate(g.WrongAnswer() + "=");
                g.PassGate();
                Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
            }
            using (var g = new GameWorld(dir).Start(12))
            {
                g.Host.Run(1.5);
                g.Engine.Browser.Open(Address);
                Assert.True(g.GateShowing());
                // a stored end far ahead (a clock set back, an edited file) rests one rest's length, no more
                g.Engine.Settings.Set(ParentalGate.RestKey, int.MaxValue);
            }
            using (var g = new GameWorld(dir).Start(12))
            {
                // Looks the gate up without asking for an address, so the rest must already be in
                // force when the game starts.
                var gate = ParentalGate.Of(g.Engine)!;
                Assert.True(gate.IsLockedOut);
                // LockedUntil is on the same clock as g.Now, so the difference is the rest that
                // remains: at most 30 s, whatever was stored.
                Assert.InRange(gate.LockedUntil - g.Now, 1, 30);
            }
        }
        finally
        {
            // Runs even when an assertion fails. The folder may not exist if the first world could
            // not start.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("108", "108")]
    [InlineData("901", "901")]
    [InlineData("1a0 8", "108")]          // letters and spaces typed among the digits are not digits
    [InlineData("98765", "9876")]
    public void Digits_typed_within_one_frame_keep_their_order(string typed, string entry)
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        // The whole string goes in with one call, unlike the keyboard test above, which sends one
        // character at a time.
        g.Host.TypeText(typed);
        Assert.Equal(entry, g.Gate().Entry);
    }

    /// <summary>
    /// The cases cover the joins: a hyphen between tens and units, and "and" after the hundreds
    /// only when something follows, so 300 has none.
    /// </summary>
    [Theory]
    [InlineData(0, "zero")]
    [InlineData(13, "thirteen")]
    [InlineData(40, "forty")]
    [InlineData(47, "forty-seven")]
    [InlineData(99, "ninety-nine")]
    [InlineData(112, "one hundred and twelve")]
    [InlineData(300, "three hundred")]
    public void Numbers_are_said_in_words(int n, string words) => Assert.Equal(words, NumberWords.Say(n));

    /// <summary>
    /// Besides other schemes, a relative path and an empty string, the last case is an https
    /// address with a line break inside: the right scheme alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/file")]
    [InlineData("store/apps/details?id=x")]
    [InlineData("")]
    [InlineData("https://example.org/\nsecond-line")]
    public void An_address_that_is_not_http_or_https_is_refused_before_the_gate(string url)
    {
        using var g = Selection();
        g.Engine.Browser.Open(url);
        Assert.False(g.GateShowing());
        Assert.Null(g.Engine.Find(ParentalGate.RootName));
        g.Host.Run(1);
        Assert.Empty(g.Host.Browser.Opened);
        Assert.Contains(g.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("refused"));
    }

    [Fact]
    public void A_second_request_while_the_gate_shows_does_not_stack_a_second_gate()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Engine.Browser.Open("https://plumvale.com/other");   // a listed host, so it reaches the gate
        Assert.Single(g.Engine.AllObjects(), o => o.Name == ParentalGate.RootName);
        g.PassGate();
        // The second address is dropped, not queued: passing the gate opens the first one only.
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Fact]
    public void The_gate_stays_through_a_scene_load()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Engine.Scenes.Load(1);
        // The load takes effect on the next frame, and the gate must come through it with its
        // address kept.
        g.Host.Frame();
        Assert.Equal(1, g.Scene);
        Assert.True(g.GateShowing());
        g.PassGate();
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Theory]
    [InlineData(900, 1950)]     // 9:19.5, the narrowest view
    [InlineData(1080, 1920)]    // 9:16
    [InlineData(1440, 1920)]    // 3:4, the widest
    public void The_card_fits_the_view_with_keys_a_grown_up_can_hit(int width, int height)
    {
        using var g = Selection();
        // Set before the gate is asked for, so the card is laid out for this screen.
        g.Engine.SetScreenSize(width, height);
        g.Engine.Browser.Open(Address);
        g.Host.Run(0.5);
        // The view is 10 units high, so half its width is 5 times width over height: 2.31 for 900
        // x 1950 and 3.75 for 1440 x 1920.
        var halfWidth = 5f * width / height;
        // Gate_Dim is left out, so it alone may reach beyond the view's edges.
        foreach (var o in Tree(g.Find(ParentalGate.RootName)).Where(o => o.Name != "Gate_Dim"))
        {
            if (o.Renderer is not { } r) continue;
            var (min, max) = r.WorldBounds();
            Assert.True(min.X >= -halfWidth && max.X <= halfWidth && min.Y >= -5 && max.Y <= 5,
                $"{o.Name} spans ({min.X:0.00}, {min.Y:0.00})..({max.X:0.00}, {max.Y:0.00})");
        }
        // a key is at least a grown-up's fingertip: 0.9 units (86 px in a 540x960 window) across
        var (kmin, kmax) = g.Find(ParentalGate.KeyName + 5).Renderer!.WorldBounds();
        // A 960 px window shows 10 units, 96 px each, so 0.9 units come to about 86 px. The height
        // may be a little less, 0.7 units or about 67 px.
        Assert.True(kmax.X - kmin.X >= 0.9f && kmax.Y - kmin.Y >= 0.7f, $"a key is {kmax.X - kmin.X:0.00} x {kmax.Y - kmin.Y:0.00}");
    }
}
