using Crumbtart.Desktop.Launch;

namespace Crumbtart.Desktop.Window;

/// <summary>Runs the game in its window; a window that can't be opened is exit code 3.</summary>
public static class WindowRun
{
    /// <param name="startScene">The start scene, being found meanwhile: a scene that can't be started ends the run before the window shows.</param>
    public static int Run(Options options, GameSetup setup, Task<StartScene> startScene, TextWriter stdout, TextWriter stderr)
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            if (Failed(startScene) is { } exit) return exit;
            const string message = "there is no display (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without a window";
            setup.Log.Error("window: " + message);
            stderr.WriteLine("Crumbtart: " + message);
            return CommandLine.ExitNoDisplay;
        }

        // before OpenGL exists: Mesa's texture memory comes from malloc
        NativeHeap.Configure();
        CrumbtartGame game;
        try
        {
            game = new CrumbtartGame(options, setup, startScene, stdout);
        }
        catch (Exception ex) when (IsNoDisplay(ex))
        {
            return Failed(startScene) ?? NoDisplay(setup, stderr, ex);
        }
        // the window exists but is not shown yet
        if (Failed(startScene) is { } failed)
        {
            game.Dispose();
            return failed;
        }
        using (game)
        {
            try
            {
                game.Run();
            }
            catch (Exception ex) when (game.Frames == 0 && IsNoDisplay(ex))
            {
                return NoDisplay(setup, stderr, ex);
            }
            catch (Exception ex)
            {
                setup.Log.Error($"window: the game stopped: {ex}");
                stderr.WriteLine($"Crumbtart: the game stopped: {ex.Message} (see {setup.LogPath})");
                return CommandLine.ExitProblems;
            }
        }
        setup.Log.Info("window: closed");
        if (options.ReportFirstFrame && ProcessMemory.PeakResidentKiB() is { } peak)
        {
            stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"peak-memory {peak}"));
            stdout.Flush();
        }
        if (game.CaptureFailures > 0)
        {
            stderr.WriteLine($"Crumbtart: {game.CaptureFailures} --capture picture(s) could not be written (see {setup.LogPath})");
            return CommandLine.ExitProblems;
        }
        return CommandLine.ExitOk;
    }

    /// <summary>Waits for the start scene; the exit code when there is none (the reason is already written).</summary>
    private static int? Failed(Task<StartScene> startScene) =>
        startScene.GetAwaiter().GetResult() is { Scene: null } none ? none.Exit : null;

    /// <summary>
    /// The last test goes by message text in any letter case, so "Failed to init sdl" matches
    /// whatever the exception's type.
    /// </summary>
    private static bool IsNoDisplay(Exception ex) =>
        ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || ex is DllNotFoundException
        || ex.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase);

    private static int NoDisplay(GameSetup setup, TextWriter stderr, Exception ex)
    {
        setup.Log.Error($"window: could not open the window: {ex}");
        stderr.WriteLine($"Crumbtart: could not open the window ({ex.Message}); use --headless to run without one");
        return CommandLine.ExitNoDisplay;
    }
}
