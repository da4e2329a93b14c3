/*
 * Plays whole scenes in a GameWorld and checks what they show or set off: idle motion on the menu
 * and the selection screen, and links that wait behind a gate. Every test starts its own world
 * from a build index and disposes it at the end. Helper.Instance and GameManager.Instance are
 * static, so they are read only after Start. Motion is timed from the last SceneTrace entry, the
 * scene's creation, not from when Start returns.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit;

namespace Crumbtart.Game.Tests.Toolkit;

/// <summary>The toolbox where the game uses it: the idle motion of the menu and the selection screen, and its links.</summary>
public class ToolboxInScenesTests
{
    [Fact]
    public void The_menu_idles_after_its_intro_with_a_beating_play_button_and_rocking_friends_all_in_view()
    {
        using var g = new GameWorld().Start(1);
        Assert.Same(g.Find("Toolbox").Get<Helper>(), Helper.Instance);
        var created = g.Host.SceneTrace[^1].Time;
        var play = g.Find("Play_Button");
        var names = new[] { "Kit", "Polish", "Lips", "Title", "Play_Button", "More_Games", "Rate_Us" };
        var pieces = names.Select(g.Find).ToArray();
        // Stops short of the first beat, due at 2.6 s, so the intro adds nothing to the angle
        // ranges.
        g.Host.Run(2.5);
        var beats = new List<double>();
        var polish = (Min: float.MaxValue, Max: float.MinValue);
        var lips = (Min: float.MaxValue, Max: float.MinValue);
        var wasBig = false;
        while (g.Now - created < 11.5)
        {
            g.Host.Frame();
            // A beat counts only on the frame where the scale climbs past 1.05. The swells at 2.6
            // and 2.96 s therefore count as two only if the button shrinks to 1.05 or less between
            // them.
            var big = play.LocalScale.X > 1.05f;
            if (big && !wasBig) beats.Add(g.Now - created);
            wasBig = big;
            polish = (Math.Min(polish.Min, g.Find("Polish").LocalEulerAngles.Z), Math.Max(polish.Max, g.Find("Polish").LocalEulerAngles.Z));
            lips = (Math.Min(lips.Min, g.Find("Lips").LocalEulerAngles.Z), Math.Max(lips.Max, g.Find("Lips").LocalEulerAngles.Z));
            foreach (var o in pieces)
            {
                var (min, max) = o.Renderer!.WorldBounds();
                Assert.True(min.X >= -2.31f && max.X <= 2.31f && min.Y >= -5f && max.Y <= 4.2f, $"{o.Name} left the view at {g.Now - created:0.00} s: {min} .. {max}");
            }
        }
        // a double beat every 3 s (each swell starts at its event), and in between the button rests at its own size
        var starts = new[] { 2.6, 2.96, 5.6, 5.96, 8.6, 8.96 };
        // The count comes first because Zip stops at the shorter list and would hide a missing or
        // extra beat.
        Assert.Equal(starts.Length, beats.Count);
        Assert.All(starts.Zip(beats), b => Assert.InRange(b.Second, b.First, b.First + 0.12));
        // The loop ends at about 11.5 s, just before the next beat would fall at 11.6 s, so the
        // button is at rest here.
        Assert.Equal(1f, play.LocalScale.X, 3);
        // they rock between their tilt of 8 degrees and nearly upright
        Assert.Equal((2f, 8f), (MathF.Round(polish.Min, 1), MathF.Round(polish.Max, 1)));
        // Lips leans the other way, so its full tilt is the minimum. The angles must be signed:
        // 352 in place of -8 would fail.
        Assert.Equal((-8f, -2f), (MathF.Round(lips.Min, 1), MathF.Round(lips.Max, 1)));
        Assert.Equal(2, g.Host.Particles.Count(p => p.ObjectName == "Kit_Twinkle"));   // at 3.4 s and 7.6 s
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void A_tap_on_play_in_the_middle_of_a_beat_still_leads_on()
    {
        using var g = new GameWorld().Start(1);
        var created = g.Host.SceneTrace[^1].Time;
        // Runs only the time left until 5.7 s after creation, 0.1 s into the swell that starts at
        // 5.6 s.
        g.Host.Run(5.7 - (g.Now - created));
        var play = g.Find("Play_Button");
        Assert.True(play.LocalScale.X > 1.02f);
        g.Host.Tap(new Vector2(play.Position.X, play.Position.Y));
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.Equal("scene1", GameManager.Instance.scene_name);
    }

    [Fact]
    public void The_selection_cards_nod_in_turn_and_come_back_to_their_size()
    {
        using var g = new GameWorld().Start(12);
        var created = g.Host.SceneTrace[^1].Time;
        var cards = new[] { "Coloring_Card", "Cake_Card", "Bottle_Card" }.Select(g.Find).ToArray();
        var firstNod = new double?[cards.Length];
        var largest = new float[cards.Length];
        g.Host.Run(1.2);   // the cards are in (their own bounce ends by 0.85 s)
        while (g.Now - created < 3)
        {
            g.Host.Frame();
            for (var i = 0; i < cards.Length; i++)
            {
                var x = cards[i].LocalScale.X;
                largest[i] = Math.Max(largest[i], x);
                // 1.15 lies between the resting scale of 1.12 and the peak of 1.2, and the null
                // check keeps only the first crossing.
                if (x > 1.15f && firstNod[i] == null) firstNod[i] = g.Now - created;
            }
        }
        // The first card's window closes at 1.8 s, before the one the other two share opens at 1.9
        // s.
        Assert.InRange(firstNod[0]!.Value, 1.6, 1.8);
        Assert.InRange(firstNod[1]!.Value, 1.9, 2.1);
        Assert.InRange(firstNod[2]!.Value, 1.9, 2.1);
        Assert.All(largest, x => Assert.InRange(x, 1.19f, 1.2f));
        Assert.All(cards, c => Assert.Equal(1.12f, c.LocalScale.X, 3));
    }

    public static TheoryData<string, string> Links() => new()
    {
        { nameof(Helper.CallBackRateLink), "https://plumvale.com/crumbtart/get/linux" },   // this game on a Linux desktop
        { nameof(Helper.CallBackMoreLink), "https://play.google.com/store/apps/developer?id=plumvale" },
        { nameof(Helper.CallBackPolicyLink), "https://plumvale.com/privacypolicy/" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_toolbox_link_opens_only_after_a_grown_up_passes_the_gate(string callback, string address)
    {
        using var g = new GameWorld().Start(1);
        var toolbox = Helper.Instance!;
        typeof(Helper).GetMethod(callback)!.Invoke(toolbox, null);
        Assert.True(g.GateShowing());
        Assert.Empty(g.Host.Browser.Opened);
        g.PassGate();
        Assert.Equal(new[] { address }, g.Host.Browser.Opened);

        // cancelled, nothing opens
        typeof(Helper).GetMethod(callback)!.Invoke(toolbox, null);
        g.Host.Run(0.5);
        g.CancelGate();
        g.Host.Run(0.5);
        // Opened still holds the address from the first pass, so a single entry means the
        // cancelled attempt added none.
        Assert.Single(g.Host.Browser.Opened);
    }

    [Fact]
    public void A_link_set_at_run_time_to_something_that_is_not_a_web_address_is_refused_before_the_gate()
    {
        using var g = new GameWorld().Start(1);
        var toolbox = Helper.Instance!;
        toolbox.PolicyLink = "file:///etc/passwd";
        toolbox.CallBackPolicyLink();
        Assert.False(g.GateShowing());
        g.Host.Run(1);
        Assert.Empty(g.Host.Browser.Opened);
        // An empty browser list would also fit a callback that did nothing; the log line shows the
        // link was turned down.
        Assert.Contains(g.Host.LogLines, l => l.Text.Contains("refused to open 'file:///etc/passwd'"));
    }
}
