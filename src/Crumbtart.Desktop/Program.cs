using Crumbtart.Desktop.Launch;
using Crumbtart.Platform.Content;

namespace Crumbtart.Desktop;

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
            stderr.WriteLine($"Crumbtart: {ex.Message}");
            return CommandLine.ExitAlreadyRunning;
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Crumbtart: {ex.Message}");
            return CommandLine.ExitBadArguments;
        }
        using var owned = setup;

        BuildList list;
        try
        {
            list = BuildList.Load(Path.Combine(setup.ContentRoot, "build.yaml"), setup.ContentCache);
        }
        catch (ContentException ex)
        {
            setup.Log.Error(ex.Message);
            stderr.WriteLine($"Crumbtart: {ex.Message}");
            return CommandLine.ExitProblems;
        }
        var (start, error) = GameSetup.ResolveStartScene(list, options.Scene);
        if (start == null)
        {
            stderr.WriteLine($"Crumbtart: {error}");
            return CommandLine.ExitBadArguments;
        }

        if (options.Headless) return HeadlessRun.Run(options, setup, start.Value, stdout);
        return Window.WindowRun.Run(options, setup, start.Value, stdout, stderr);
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
        if (!Directory.Exists(contentRoot))
        {
            stderr.WriteLine($"Crumbtart: there is no content folder {contentRoot}");
            return CommandLine.ExitBadArguments;
        }
        var report = ContentValidator.Run(contentRoot);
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
