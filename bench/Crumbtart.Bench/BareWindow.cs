using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Crumbtart.Bench;

/// <summary>
/// The reference: the plainest MonoGame window, set up like the game's (540x960, depth/stencil, vsync,
/// fixed step), that clears and presents. Start-up figures of the game are given relative to it.
/// Also used by the frame benchmark for the cost of an empty frame.
/// </summary>
public sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    private readonly long _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _frames;
    private int _drawn;

    public BareWindow(int frames, bool vsync)
    {
        _frames = frames;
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
        if (_drawn++ == 0 && _frames == 1)
        {
            var ms = (DateTime.UtcNow.Ticks - _processStart) / (double)TimeSpan.TicksPerMillisecond;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first-frame {ms:0.0}"));
            Console.Out.Flush();
        }
        if (_drawn >= _frames) Exit();
    }

    public static int Run(string[] args)
    {
        using var game = new BareWindow(1, vsync: true);
        game.Run();
        return 0;
    }
}
