/*
 * Turns the command line into a usage error, the help text, a content check or a game run, and
 * returns the process exit code. Help and the content check are handled before GameSetup.Create,
 * so neither needs the game's setup. A headless run and a windowed run share one setup and both
 * take their first scene from FindStartScene, which reports its own failures and hands back an
 * exit code in place of a scene.
 */
using Crumbtart.Desktop.Launch;
using Crumbtart.Platform.Content;

namespace Crumbtart.Desktop;

/// <summary>Where a run starts: a scene of the build list, or none and the exit code the run ends with.</summary>
public readonly record struct StartScene(BuildEntry? Scene, int Exit);

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program behind its streams, so the command line can be tested in-process (except the window).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"Crumbtart: {parsed.Error}");
            stderr.WriteLine("Run with --help to see the options.");
            return CommandLine.ExitBadArguments;
        }
        // Options is read only past the Ok check above. Help is tested before Validate, so a
        // command line with both prints the help and checks nothing.
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.WriteLine(BuildInfo.Describe());
            stdout.WriteLine();
            stdout.WriteLine(CommandLine.HelpText);
            return CommandLine.ExitOk;
        }

        if (options.Validate) return Validate(options, stdout, stderr);

        GameSetup setup;
        try
        {
            setup = GameSetup.Create(options);
        }
        catch (DataFolderInUseException ex)
        {
            // Caught ahead of the broader filter below, so a data folder in use ends with its own
            // exit code.
            stderr.WriteLine($"Crumbtart: {ex.Message}");
            return CommandLine.ExitAlreadyRunning;
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Crumbtart: {ex.Message}");
            return CommandLine.ExitBadArguments;
        }
        // The setup is assigned inside the try, so this second variable takes on its disposal,
        // which comes after the chosen run has returned.
        using var owned = setup;

        if (options.Headless)
        {
            var start = FindStartScene(options, setup, stderr);
            // Exit counts only when Scene is null; otherwise the headless run supplies the code.
            return start.Scene is { } scene ? HeadlessRun.Run(options, setup, scene, stdout) : start.Exit;
        }
        // the build list is read on a worker while SDL starts and makes the (still hidden) window
        var startScene = Task.Run(() => FindStartScene(options, setup, stderr));
        // The task may still be running here. A broken build list arrives as its result, a null
        // Scene with an exit code, because FindStartScene catches the ContentException itself.
        return Window.WindowRun.Run(options, setup, startScene, stdout, stderr);
    }

    /// <summary>The scene to start at, or null and the exit code after saying why (a broken build list, an unknown --scene).</summary>
    private static StartScene FindStartScene(Options options, GameSetup setup, TextWriter stderr)
    {
        BuildList list;
        try
        {
            list = BuildList.Load(Path.Combine(setup.ContentRoot, "build.yaml"), setup.ContentCache);
        }
        catch (ContentException ex)
        {
            setup.Log.Error(ex.Message);
            stderr.WriteLine($"Crumbtart: {ex.Message}");
            return new StartScene(null, CommandLine.ExitProblems);
        }
        var (start, error) = GameSetup.ResolveStartScene(list, options.Scene);
        // An unresolved scene counts as a bad argument, while an unreadable build list above
        // counts as a content problem.
        if (start == null)
        {
            stderr.WriteLine($"Crumbtart: {error}");
            return new StartScene(null, CommandLine.ExitBadArguments);
        }
        return new StartScene(start, CommandLine.ExitOk);
    }

    private static int Validate(Options options, TextWriter stdout, TextWriter stderr)
    {
        string contentRoot;
        try
        {
            contentRoot = options.ContentDirectory != null ? Path.GetFullPath(options.ContentDirectory) : ContentLocator.Find();
        }
        catch (DirectoryNotFoundException ex)
        {
            stderr.WriteLine($"Crumbtart: {ex.Message}");
            return CommandLine.ExitBadArguments;
        }
        // GetFullPath does not look at the disk, so a mistyped folder from the options is first
        // noticed here.
        if (!Directory.Exists(contentRoot))
        {
            stderr.WriteLine($"Crumbtart: there is no content folder {contentRoot}");
            return CommandLine.ExitBadArguments;
        }
        var report = ContentValidator.Run(contentRoot);
        // Findings go to stdout as the result of the check; stderr is kept for a check that could
        // not start.
        foreach (var note in report.Notes) stdout.WriteLine($"note: {note}");
        foreach (var p in report.Problems) stdout.WriteLine($"problem: {p}");
        if (report.Clean)
        {
            stdout.WriteLine($"content is clean: {report.Scenes} scenes, {report.Sprites} sprites, {report.Sounds} sounds ({contentRoot})");
            return CommandLine.ExitOk;
        }
        stdout.WriteLine($"{report.Problems.Count} problem(s) in {contentRoot}");
        return CommandLine.ExitProblems;
    }
}
