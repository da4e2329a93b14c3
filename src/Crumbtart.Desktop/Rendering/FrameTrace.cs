using System.Diagnostics;

namespace Crumbtart.Desktop.Rendering;

/// <summary>
/// A per-frame time line of the window's game thread, for the benchmarks: when a frame's work began
/// (its first Update), when its updates were done, when the draw was done (before the swap), when the swap
/// returned (on software OpenGL that is where the frame's pixels are made), and when the work after the
/// swap was done (the next textures handed to the workers, atlas pages queued): the frame's end. Also
/// the frame-stalling texture loads so far, the scene drawn, its draw calls, quads and pixels drawn,
/// and whether the frame was drawn at all (a frame in which nothing changed is not). The arrays are
/// made once, up front, so recording allocates nothing; frames past the capacity are not recorded.
/// </summary>
public sealed class FrameTrace
{
    private readonly long[] _begin;
    private readonly long[] _updated;
    private readonly long[] _workDone;
    private readonly long[] _swapped;
    private readonly long[] _presented;
    private readonly long[] _pixels;
    private readonly bool[] _skipped;
    private readonly int[] _blockingLoads;
    private readonly string?[] _scene;
    private readonly int[] _drawCalls;
    private readonly int[] _quads;
    private readonly TimeSpan[] _cpu;
    private bool _open;

    public FrameTrace(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _begin = new long[capacity];
        _updated = new long[capacity];
        _workDone = new long[capacity];
        _swapped = new long[capacity];
        _presented = new long[capacity];
        _pixels = new long[capacity];
        _skipped = new bool[capacity];
        _blockingLoads = new int[capacity];
        _scene = new string?[capacity];
        _drawCalls = new int[capacity];
        _quads = new int[capacity];
        _cpu = new TimeSpan[capacity];
    }

    /// <summary>When this many frames are complete, the process's CPU time is read once into <see cref="CpuAtMark"/>.</summary>
    public int CpuMarkFrame { get; init; } = -1;

    /// <summary>The process's CPU time (all threads) when frame <see cref="CpuMarkFrame"/> was complete.</summary>
    public TimeSpan? CpuAtMark { get; private set; }

    /// <summary>When set, read after every frame: the process's CPU time so far (it must not allocate).</summary>
    public Func<TimeSpan>? CpuClock { get; init; }

    /// <summary>Frames recorded (begun and presented).</summary>
    public int Count { get; private set; }

    /// <summary>A frame's work begins; a second call before it is presented (a catch-up Update) is part of the same frame.</summary>
    public void Begin()
    {
        if (_open || Count == _begin.Length) return;
        _open = true;
        _begin[Count] = Stopwatch.GetTimestamp();
    }

    /// <summary>An update of the frame is done (the last one before the draw counts).</summary>
    public void Updated()
    {
        if (_open) _updated[Count] = Stopwatch.GetTimestamp();
    }

    /// <summary>The frame is drawn and about to be swapped.</summary>
    public void WorkDone(int blockingLoads, string? scene, int drawCalls, int quads, long pixels = 0)
    {
        if (!_open) return;
        _drawCalls[Count] = drawCalls;
        _quads[Count] = quads;
        _pixels[Count] = pixels;
        _skipped[Count] = false;
        _workDone[Count] = Stopwatch.GetTimestamp();
        _blockingLoads[Count] = blockingLoads;
        _scene[Count] = scene;
    }

    /// <summary>The swap has returned.</summary>
    public void Swapped()
    {
        if (_open) _swapped[Count] = Stopwatch.GetTimestamp();
    }

    /// <summary>Nothing on screen changed: the frame is neither drawn nor swapped, and is complete (its work after is done).</summary>
    public void Skipped(int blockingLoads, string? scene)
    {
        if (!_open) return;
        WorkDone(blockingLoads, scene, 0, 0);
        _skipped[Count] = true;
        _swapped[Count] = _workDone[Count];
        Presented();
    }

    /// <summary>The swap has returned and the work after it is done: the frame is complete.</summary>
    public void Presented()
    {
        if (!_open) return;
        _open = false;
        _presented[Count] = Stopwatch.GetTimestamp();
        if (_swapped[Count] == 0) _swapped[Count] = _presented[Count];
        if (CpuClock != null) _cpu[Count] = CpuClock();
        Count++;
        if (Count == CpuMarkFrame)
        {
            using var self = Process.GetCurrentProcess();
            CpuAtMark = self.TotalProcessorTime;
        }
    }

    /// <summary>Milliseconds of work of frame i: its updates and draw, without the swap.</summary>
    public double WorkMilliseconds(int i) => Stopwatch.GetElapsedTime(_begin[i], _workDone[i]).TotalMilliseconds;

    /// <summary>Milliseconds of frame i's updates (the engine's step, sound, the bot).</summary>
    public double UpdateMilliseconds(int i) => _updated[i] == 0 ? 0 : Stopwatch.GetElapsedTime(_begin[i], _updated[i]).TotalMilliseconds;

    /// <summary>Milliseconds of frame i's swap.</summary>
    public double SwapMilliseconds(int i) => Stopwatch.GetElapsedTime(_workDone[i], _swapped[i]).TotalMilliseconds;

    /// <summary>Milliseconds of frame i's work after the swap (textures to the workers, atlas pages queued).</summary>
    public double AfterSwapMilliseconds(int i) => Stopwatch.GetElapsedTime(_swapped[i], _presented[i]).TotalMilliseconds;

    /// <summary>Whether frame i was left undrawn (nothing on screen changed).</summary>
    public bool SkippedAt(int i) => _skipped[i];

    /// <summary>Pixels frame i drew again.</summary>
    public long PixelsAt(int i) => _pixels[i];

    /// <summary>Milliseconds of frame i from its first update until its swap and the work after it were done: the whole frame.</summary>
    public double FrameMilliseconds(int i) => Stopwatch.GetElapsedTime(_begin[i], _presented[i]).TotalMilliseconds;

    /// <summary>Seconds from the first recorded frame's start to the start of frame i.</summary>
    public double StartSeconds(int i) => Stopwatch.GetElapsedTime(_begin[0], _begin[i]).TotalSeconds;

    public int BlockingLoadsAt(int i) => _blockingLoads[i];

    public string? SceneAt(int i) => _scene[i];

    public int DrawCallsAt(int i) => _drawCalls[i];

    /// <summary>The process's CPU time when frame i was presented (with a <see cref="CpuClock"/>).</summary>
    public TimeSpan CpuAt(int i) => _cpu[i];

    public int QuadsAt(int i) => _quads[i];
}
