using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Crumbtart.Bench;

/// <summary>
/// The reference: the plainest MonoGame window, set up like the game's (540x960, depth/stencil, vsync,
/// fixed step), that clears and presents. Start-up figures of the game are given relative to it.
/// Also used by the frame benchmark for the cost of an empty frame. As its own process ("bare-window
/// [--frames N]", two frames unless told) it prints "first-frame &lt;ms&gt;" after its first present and
/// "peak-memory &lt;KiB&gt;" (VmHWM) when it ends, as the game does with --report-first-frame.
/// </summary>
public sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    private readonly long _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _frames;
    private readonly bool _reports;
    private int _drawn;

    public BareWindow(int frames, bool vsync, bool reports = false)
    {
        _frames = frames;
        _reports = reports;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = vsync,
        };
        IsFixedTimeStep = vsync;
        Window.Title = "bare";
    }

    public double DrawMilliseconds { get; private set; }

    /// <summary>When this many frames are presented, the process's CPU time is read into <see cref="CpuAtMark"/>.</summary>
    public int CpuMarkFrame { get; init; } = -1;
    public TimeSpan? CpuAtMark { get; private set; }

    protected override void Draw(GameTime gameTime)
    {
        var t = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(new Color(255, 244, 230));
        if (_drawn >= _frames / 4) DrawMilliseconds += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_drawn++ == 0 && _reports)
        {
            var ms = (DateTime.UtcNow.Ticks - _processStart) / (double)TimeSpan.TicksPerMillisecond;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first-frame {ms:0.0}"));
            Console.Out.Flush();
        }
        if (_drawn == CpuMarkFrame)
        {
            using var self = Process.GetCurrentProcess();
            CpuAtMark = self.TotalProcessorTime;
        }
        if (_drawn >= _frames) Exit();
    }

    public static int Run(string[] args)
    {
        using (var game = new BareWindow(StartupBench.Arg(args, "--frames", 2), vsync: true, reports: true)) game.Run();
        Console.WriteLine($"peak-memory {PeakMemoryKiB()}");
        return 0;
    }

    /// <summary>The most memory the process has had resident so far (VmHWM of /proc/self/status), in KiB; -1 where there is no /proc.</summary>
    internal static long PeakMemoryKiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return -1;
    }
}
