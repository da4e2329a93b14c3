/*
 * Feeds mouse and touch events to PointerTracker and checks the position and held state that
 * NextFrame hands out, one result per call. Events arriving between two calls are not simply
 * overwritten: each press and release gets a frame of its own, while moves collapse into the
 * latest position. Whichever finger or mouse button pressed first owns the pointer until it lets
 * go, and events from the others are dropped meanwhile. The order of calls in each test is
 * therefore the scenario itself.
 */
using Crumbtart.Desktop.Window;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>The window's mouse and touch events made into the engine's one pointer, frame by frame.</summary>
public sealed class PointerTrackerTests
{
    /// <summary>
    /// Finger positions arrive as fractions of the window and are scaled by these, so (0.5, 0.25)
    /// becomes (270, 240); mouse positions are already in pixels.
    /// </summary>
    private const float W = 540, H = 960;

    [Fact]
    public void A_finger_is_the_pointer_from_down_through_moves_to_up()
    {
        var t = new PointerTracker();
        t.FingerDown(7, 0.5f, 0.25f, W, H);
        Assert.Equal((270f, 240f, true), t.NextFrame());
        t.FingerMoved(7, 0.6f, 0.5f, W, H);
        Assert.Equal((324f, 480f, true), t.NextFrame());
        t.FingerUp(7, 0.7f, 0.5f, W, H);
        Assert.Equal((378f, 480f, false), t.NextFrame());
        // With no new event the last state is repeated, so a frame can be asked for at any time.
        Assert.Equal((378f, 480f, false), t.NextFrame());
    }

    [Fact]
    public void A_second_finger_while_the_first_is_down_is_ignored()
    {
        var t = new PointerTracker();
        t.FingerDown(1, 0.1f, 0.1f, W, H);
        t.FingerDown(2, 0.9f, 0.9f, W, H);
        t.FingerMoved(2, 0.8f, 0.8f, W, H);
        // The release carries the second finger's id, so it must not end the press that finger 1
        // holds.
        t.FingerUp(2, 0.8f, 0.8f, W, H);
        Assert.Equal((54f, 96f, true), t.NextFrame());
        Assert.Equal((54f, 96f, true), t.NextFrame());
        t.FingerUp(1, 0.2f, 0.1f, W, H);
        Assert.Equal((108f, 96f, false), t.NextFrame());
        // once the first finger is up, a new finger is the pointer again
        t.FingerDown(2, 0.5f, 0.5f, W, H);
        Assert.Equal((270f, 480f, true), t.NextFrame());
    }

    [Fact]
    public void Mouse_events_made_up_from_a_touch_are_not_counted_twice()
    {
        var t = new PointerTracker();
        t.FingerDown(3, 0.5f, 0.5f, W, H);
        t.MouseButton(true, 270, 480, fromTouch: true);
        t.MouseMoved(10, 10, fromTouch: true);
        Assert.Equal((270f, 480f, true), t.NextFrame());
        t.FingerUp(3, 0.5f, 0.5f, W, H);
        // The finger is already up here, so ownership can't reject this event; the fromTouch flag
        // alone has to.
        t.MouseButton(false, 270, 480, fromTouch: true);
        Assert.Equal((270f, 480f, false), t.NextFrame());
        // nothing more is waiting: the made-up press and release left no frames behind
        t.MouseMoved(300, 500, fromTouch: false);
        Assert.Equal((300f, 500f, false), t.NextFrame());
    }

    [Fact]
    public void The_mouse_and_a_finger_do_not_take_the_pointer_from_each_other()
    {
        var t = new PointerTracker();
        t.MouseButton(true, 100, 100, fromTouch: false);
        t.FingerDown(1, 0.9f, 0.9f, W, H);
        t.FingerUp(1, 0.9f, 0.9f, W, H);
        t.MouseMoved(120, 110, fromTouch: false);
        // The press comes out at its own place first, and the later move waits for the next frame.
        // The finger's down and up in between leave no trace.
        Assert.Equal((100f, 100f, true), t.NextFrame());
        Assert.Equal((120f, 110f, true), t.NextFrame());

        var f = new PointerTracker();
        f.FingerDown(1, 0.5f, 0.5f, W, H);
        // This is the reverse case: a real mouse release must not lift the finger's press, nor may
        // the move to (0, 0) drag it.
        f.MouseButton(false, 0, 0, fromTouch: false);
        f.MouseMoved(0, 0, fromTouch: false);
        Assert.Equal((270f, 480f, true), f.NextFrame());
        Assert.Equal((270f, 480f, true), f.NextFrame());
    }

    [Fact]
    public void A_click_between_two_frames_is_a_press_on_one_frame_and_a_release_on_the_next()
    {
        var t = new PointerTracker();
        t.MouseMoved(10, 10, fromTouch: false);
        t.MouseButton(true, 200, 300, fromTouch: false);
        t.MouseButton(false, 200, 300, fromTouch: false);
        t.MouseMoved(250, 350, fromTouch: false);
        Assert.Equal((200f, 300f, true), t.NextFrame());
        // The release frame takes the position of the move that followed it, unlike the press
        // frame, which stays at (200, 300). The hover at (10, 10) before the press gets no frame
        // of its own.
        Assert.Equal((250f, 350f, false), t.NextFrame());
        Assert.Equal((250f, 350f, false), t.NextFrame());
    }

    [Fact]
    public void Two_quick_clicks_in_one_frame_are_two_presses()
    {
        var t = new PointerTracker();
        t.MouseButton(true, 10, 10, fromTouch: false);
        t.MouseButton(false, 10, 10, fromTouch: false);
        t.MouseButton(true, 20, 20, fromTouch: false);
        t.MouseButton(false, 20, 20, fromTouch: false);
        var frames = Enumerable.Range(0, 5).Select(_ => t.NextFrame()).ToArray();
        // Four changes need four frames, and the fifth call repeats the last one. Merging them
        // would lose the second click, because the button ends up in the same state after each.
        Assert.Equal(new[] { (10f, 10f, true), (10f, 10f, false), (20f, 20f, true), (20f, 20f, false), (20f, 20f, false) }, frames);
    }

    [Fact]
    public void A_press_is_handed_out_where_it_happened_and_the_drag_catches_up()
    {
        var t = new PointerTracker();
        t.MouseButton(true, 50, 60, fromTouch: false);
        t.MouseMoved(90, 100, fromTouch: false);
        Assert.Equal((50f, 60f, true), t.NextFrame());
        Assert.Equal((90f, 100f, true), t.NextFrame());
    }

    [Fact]
    public void Cancel_lets_go_of_a_held_press_once()
    {
        var t = new PointerTracker();
        t.MouseButton(true, 5, 5, fromTouch: false);
        // Taking this frame uses up the press, so the cancel below acts on a held pointer and not
        // on a press still waiting.
        Assert.True(t.NextFrame().Down);
        t.Cancel();
        Assert.False(t.NextFrame().Down);
        // a cancel with nothing held changes nothing
        t.Cancel();
        // The position outlives the cancel; only the held state is dropped.
        Assert.Equal((5f, 5f, false), t.NextFrame());
    }

    [Fact]
    public void Leaving_the_window_counts_only_with_nothing_held()
    {
        var t = new PointerTracker();
        Assert.False(t.Known);
        t.MouseMoved(5, 5, fromTouch: false);
        t.LeftWindow();
        Assert.False(t.InWindow);
        t.MouseMoved(6, 6, fromTouch: false);
        Assert.True(t.InWindow);
        t.MouseButton(true, 6, 6, fromTouch: false);
        t.LeftWindow();
        // A drag that goes over the edge still belongs to the window, so leaving is ignored while
        // the button is down. NextFrame is not called in this test: InWindow follows the events as
        // they arrive.
        Assert.True(t.InWindow);
    }
}
