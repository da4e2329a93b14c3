using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Scenes.Scene1;
using Crumbtart.Game.Shell;
using Xunit.Abstractions;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// Random hands on every playable scene: 5,000 random pointer actions (taps anywhere, double taps, drags
/// from random objects to random points, taps on sliding things and during scene changes, releases outside
/// the view), and then the walkthrough bot must still finish the scene.
/// </summary>
/// <remarks>
/// The monkey runs in strict mode, as the other game tests do: there every failure a hook, a sequence, a
/// binding or a pointer handler meets throws at the frame it happens, so the test stops right there with
/// the stack, the scene, the seed and the last actions, instead of logging and letting later, cascading
/// errors hide the first one. The shipped game's lenient mode is exercised by the soak, which fails on any
/// logged error as well. Error-level log lines that do not come from failures (a settings file that can't
/// be written) fail the monkey too.
/// When the random hands leave the scene under test (they do find the next button), the next scene gets a
/// few taps during its arrival and the scene under test is loaded again, so most actions land in it.
/// </remarks>
public class MonkeyTests
{
    public const int Actions = 5000;

    private readonly ITestOutputHelper _output;

    public MonkeyTests(ITestOutputHelper output) => _output = output;

    /// <summary>Chosen for the time the whole set takes in CI; see docs/reliability.md.</summary>
    public static readonly int[] Seeds = { 101, 202, 303, 404, 505 };

    /// <summary>Seeds that once found a fault, kept for the scene they found it in (scene 8: next tapped twice within 0.2 s).</summary>
    public static readonly (int Scene, int Seed)[] Found = { (10, 9127), (10, 9151), (10, 9199) };

    public static IEnumerable<object[]> Cases() =>
        (from scene in GameChain.PlayableScenes()
         from seed in Seeds
         select new object[] { scene, seed })
        .Concat(Found.Select(f => new object[] { f.Scene, f.Seed }));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Random_hands_break_nothing_and_the_bot_still_finishes_the_scene(int scene, int seed)
    {
        using var p = new Playthrough(seed, standInAds: true).Start(scene);
        var monkey = new Monkey(seed, p.Note);
        var watch = new SoftlockWatch(p);
        var comeBackAt = -1.0;
        var frames = 0;
        var framesInScene = 0;
        var left = 0;
        var gate = ParentalGate.Of(p.Engine)!;
        ParentalGatePanel? card = null;
        var gates = 0;
        void Count()
        {
            frames++;
            if (p.Scene == scene) framesInScene++;
            if (gate.Showing is { } showing && showing != card) gates++;
            card = gate.Showing;
        }

        for (var n = 0; n < Actions; n++)
        {
            foreach (var _ in monkey.Act(p.Engine))
            {
                p.RawFrame();
                watch.Frame();
                Count();
            }
            for (var gap = monkey.Gap(); gap > 0; gap--)
            {
                p.Engine.Input.SetPointer(p.Engine.Input.PointerPosition, false, p.Engine.Input.PointerInView);
                p.RawFrame();
                watch.Frame();
                Count();
            }
            // left the scene under test: a little play in the next one, then back
            if (p.Scene != scene)
            {
                if (comeBackAt < 0)
                {
                    comeBackAt = p.Now + 1.5;
                    left++;
                }
                else if (p.Now >= comeBackAt)
                {
                    p.Note($"monkey: back to {GameChain.NameOf(scene)}");
                    p.Engine.Scenes.Load(scene);
                    comeBackAt = -1;
                }
            }
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{GameChain.NameOf(scene)} seed {seed}: {Actions} actions in {frames} frames ({p.Now:0} s of game time), {100.0 * framesInScene / frames:0}% of them in the scene, which the random hands left {left} times; the grown-up's check came up {gates} times"));
        Assert.True(p.Host.Browser.Opened.Count == 0, p.Context($"random hands opened {string.Join(", ", p.Host.Browser.Opened)}"));
        p.Note("monkey: done; the bot takes over");
        if (p.Scene != scene)
        {
            p.Engine.Scenes.Load(scene);
            p.Engine.Input.SetPointer(p.Engine.Input.PointerPosition, false);
            p.RawFrame();
        }
        Assert.Equal(scene, p.Scene);
        var start = p.Now;
        var next = p.PlayToNextLoad(EndToEndTests.SceneBound);
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  then the bot finished it in {next.Time - start:0.0} s, on to {next.Name}"));
    }

    /// <summary>
    /// Found by the monkey (scene 1, seed 7006): a finger already down on the plate when the oven sequence made
    /// it draggable dragged it with no grab offset and, on a missed drop, "returned" it to the origin, under the
    /// oven door's collider, where no press could reach it again. A drag component that saw no press now leaves
    /// that press alone.
    /// </summary>
    [Fact]
    public void A_press_that_began_before_the_object_became_draggable_leaves_it_alone()
    {
        using var p = new Playthrough(1).Start(3);
        var flour = p.Engine.FindRequired("Flour");
        // the flour slides in and becomes draggable when it arrives: the finger is on it before that
        Assert.True(p.Host.RunUntil(() => p.Engine.Tweens.IsTweening(flour), 5));
        p.Host.Run(0.2);
        Assert.False(flour.Has<Scene1_Drag>());
        p.Host.Press(new Vector2(flour.Position.X, flour.Position.Y));
        Assert.Equal(flour, p.Engine.Pointer.Pressed);
        Assert.True(p.Host.RunUntil(() => flour.Has<Scene1_Drag>() && !p.Engine.Tweens.IsTweening(flour), 3), "the intro makes the flour draggable while the finger is down");
        var rest = flour.Position;
        p.Host.MoveTo(new Vector2(2.5f, 3.5f), 8);
        Assert.Equal(rest, flour.Position);
        p.Host.Release();
        Assert.Equal(rest, flour.Position);
        Assert.True(flour.Has<Scene1_Drag>());

        // the next press is a drag like any other
        p.Host.Drag(new Vector2(rest.X, rest.Y), new Vector2(0.46f, 0.74f));
        Assert.False(flour.Has<Scene1_Drag>());
    }

    /// <summary>Watches the random play for a softlock: no affordance at all for 30 s of one scene's game time.</summary>
    private sealed class SoftlockWatch
    {
        private readonly Playthrough _p;
        private int _frames;
        private int _loads;
        private double _lastChance;

        public SoftlockWatch(Playthrough p)
        {
            _p = p;
            _loads = p.Trace.Count;
            _lastChance = p.Now;
        }

        public void Frame()
        {
            if (_p.Trace.Count != _loads)
            {
                _loads = _p.Trace.Count;
                _lastChance = _p.Now;
            }
            if (++_frames % 10 != 0) return;
            if (WalkthroughBot.Look(_p.Engine).Count > 0) _lastChance = _p.Now;
            else if (_p.Now - _lastChance > Playthrough.SoftlockSeconds)
                Assert.Fail(_p.Context($"softlock under the monkey: nothing to do for {Playthrough.SoftlockSeconds:0} s of game time"));
        }
    }
}
