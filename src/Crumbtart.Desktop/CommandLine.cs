/*
 * Turns the program's arguments into an Options object, or into one message for the user. Parse
 * walks the list once, with an index that its local function Value also advances when an option's
 * value is the next argument. The switch cases check the values and fill a single Options
 * instance, and the first error ends the walk with no options returned. Rules between options come
 * after the loop, so the order on the command line does not matter to them. Numbers are read with
 * the invariant culture, so a decimal point means the same on every system.
 */
using System.Globalization;

namespace Crumbtart.Desktop;

/// <summary>A frame to write as a PNG once the game clock reaches <see cref="Seconds"/>.</summary>
public readonly record struct CaptureRequest(double Seconds, string Path);

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    /// <summary>The start scene: a build index or a scene name; null starts at build index 0.</summary>
    public string? Scene { get; set; }
    public string? DataDirectory { get; set; }
    /// <summary>A content folder other than the one found next to the program (tests, modding).</summary>
    public string? ContentDirectory { get; set; }
    public bool Mute { get; set; }
    /// <summary>--no-ads: the game's own promotion cards (banner and interstitial) are not shown.</summary>
    public bool NoAds { get; set; }
    /// <summary>--assist: for this run a tap anywhere on the stage carries out the next step.</summary>
    public bool Assist { get; set; }
    /// <summary>True: --fullscreen, false: --windowed, null: as remembered.</summary>
    public bool? Fullscreen { get; set; }
    /// <summary>--window-size WxH: the window's client size for this run (not remembered).</summary>
    public (int Width, int Height)? WindowSize { get; set; }
    public bool Headless { get; set; }
    /// <summary>Seconds of game-clock time to run, then exit 0.</summary>
    public double? RunFor { get; set; }
    /// <summary>
    /// Kept in command-line order, not sorted by time. Parse adds only entries with 0 to MaxRunFor
    /// seconds and a path ending in .png.
    /// </summary>
    public List<CaptureRequest> Captures { get; } = new();
    public bool TraceScenes { get; set; }
    /// <summary>--trace-input: print a line for every press and release the engine sees, with what it reached.</summary>
    public bool TraceInput { get; set; }
    /// <summary>--autoplay[=seed]: the walkthrough bot plays instead of the mouse; the seed decides between choices.</summary>
    public int? Autoplay { get; set; }
    public bool Validate { get; set; }
    public bool Verbose { get; set; }
    public bool Help { get; set; }
    /// <summary>Prints "first-frame &lt;ms&gt;" on stdout when the first frame is on screen (start-up benchmark).</summary>
    public bool ReportFirstFrame { get; set; }

    /// <summary>The start scene as a build index, when it is written as a number.</summary>
    public int? SceneIndex =>
        Scene != null && int.TryParse(Scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
}

/// <summary>The result of parsing: options, or a message for the user (exit code 2).</summary>
public readonly record struct ParseResult(Options? Options, string? Error)
{
    /// <summary>
    /// Parse sets exactly one of Options and Error, so after it a true Ok means Options is not
    /// null.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>Parses the executable's arguments. Both "--opt value" and "--opt=value" are accepted.</summary>
public static class CommandLine
{
    /// <summary>
    /// The exit codes are also written out in HelpText; a change here must be made there too.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitProblems = 1;
    public const int ExitBadArguments = 2;
    /// <summary>The window could not be opened (no display, no OpenGL).</summary>
    public const int ExitNoDisplay = 3;
    /// <summary>Another instance of the game runs on the same data folder.</summary>
    public const int ExitAlreadyRunning = 4;
    /// <summary>The longest --run-for: a day of game time.</summary>
    public const double MaxRunFor = 86400;

    /// <summary>
    /// Written by hand, not built from the switch in Parse: a new option, or another MaxRunFor, has
    /// to be entered here as well. The indentation of the closing quotes is stripped from the
    /// lines.
    /// </summary>
    public const string HelpText =
        """
        Crumbtart - a baking game for young children.

        Usage: Crumbtart [options]

          --scene <index|name>    start at this scene (build index or name; default: build index 0)
          --data-dir <dir>        keep settings, the log and window placement here
                                  (default: $XDG_DATA_HOME/crumbtart or ~/.local/share/crumbtart)
          --content <dir>         use this content folder instead of the one shipped with the game
          --mute                  start with the sound muted (M toggles it in the window)
          --no-ads                no promotion cards (the banner and the cards between activities)
          --assist                for this run a tap on the stage does the next step (no dragging)
          --fullscreen            open fullscreen (F11 or Alt+Enter toggles)
          --windowed              open in a window
          --window-size <WxH>     window size in pixels for this run, e.g. 1280x720
          --headless              no window: run on a simulated clock as fast as possible
          --run-for <seconds>     run that much game-clock time (at most a day), then exit 0
          --capture <s>:<file>    write a PNG of the frame at game time s (window only; repeatable)
          --autoplay[=<seed>]     the walkthrough bot plays the game, in the window or with --headless
          --trace-scenes          print "scene-load t=<s> index=<i> name=<name>" for every scene load
          --trace-input           print "pointer-down t=<s> x=<px> y=<px> target=<object>" and
                                  "pointer-up t=<s> target=<object>" for every press and release
          --validate              check all content (scenes, sprites, sounds); exit 1 listing each problem
          --report-first-frame    print "first-frame <ms>" when the first frame is on screen
                                  and "peak-memory <KiB>" (the most held in memory) at the end
          --verbose               also write the log to the console
          --help                  show this text

        Keys: Ctrl+Q quits, F11 or Alt+Enter toggles fullscreen, M toggles the sound,
              G (in the activities) saves a picture of the screen to screenshots/ in the data folder.
        Exit codes: 0 done, 1 content problems (--validate) or a failed run, 2 bad arguments,
        3 no display or OpenGL for the window, 4 the game already runs on this data folder.
        """;

    // options that take one value: given twice, which one was meant is a guess, so the second is refused
    private static readonly HashSet<string> Single = new(StringComparer.Ordinal)
    {
        "--scene", "--data-dir", "--content", "--window-size", "--run-for", "--autoplay",
    };

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = arg.IndexOf('=');
                // Position 2 would leave no name between the dashes and the sign, so '--=x' stays
                // whole and ends as an unknown option. Only the first '=' splits: '--content=a=b'
                // gives the value 'a=b'.
                if (eq > 2)
                {
                    name = arg[..eq];
                    // '--scene=' leaves an empty string here, not null: Value returns it as given,
                    // and the option's own blank check complains.
                    inline = arg[(eq + 1)..];
                }
            }

            string? error = null;
            // The name is compared without its value, so '--scene 1 --scene=2' is refused. Add
            // runs only for names in Single; repeated flags and --capture pass.
            if (Single.Contains(name) && !seen.Add(name))
                return new ParseResult(null, $"{name} is given twice; give it once");
            // Gives the option's value, from after the '=' or from the next argument. On failure
            // it sets error and returns an empty string, so callers test error before they judge
            // the text, or their own message would replace this one.
            string Value()
            {
                if (inline != null) return inline;
                // A following '--word' counts as the next option, not as a value; such a value
                // needs the '=' form. A lone '--' or a single dash in front is accepted, so
                // '--run-for -5' gets as far as the range check and its message.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    error = $"{name} needs a value";
                    return "";
                }
                // Moves the loop's own index onto the value: with the option at 0 it returns
                // args[1], and the loop goes on at 2. Without the step the value would be parsed
                // again as an argument of its own.
                return args[++i];
            }

            // Refuses a value on a plain switch, so '--mute=no' is an error and does not mute.
            bool Flag()
            {
                if (inline == null) return true;
                error = $"{name} takes no value";
                return false;
            }

            switch (name)
            {
                case "--help" or "-h" or "-?":
                    if (Flag()) o.Help = true;
                    break;
                case "--scene":
                    var scene = Value();
                    if (error == null && scene.Trim().Length == 0) error = "--scene needs a build index or a scene name";
                    o.Scene = scene.Trim();
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (error == null && dir.Trim().Length == 0) error = "--data-dir needs a folder";
                    // Stored untrimmed, since spaces can belong to a folder name; the trimming
                    // above is only for the blank test.
                    o.DataDirectory = dir;
                    break;
                case "--content":
                    var content = Value();
                    if (error == null && content.Trim().Length == 0) error = "--content needs a folder";
                    o.ContentDirectory = content;
                    break;
                case "--mute":
                    if (Flag()) o.Mute = true;
                    break;
                case "--no-ads":
                    if (Flag()) o.NoAds = true;
                    break;
                case "--assist":
                    if (Flag()) o.Assist = true;
                    break;
                case "--fullscreen":
                case "--windowed":
                    if (!Flag()) break;
                    var full = name == "--fullscreen";
                    // The same switch twice passes; the opposite one is refused in either order,
                    // because the earlier choice is still in Fullscreen here.
                    if (o.Fullscreen.HasValue && o.Fullscreen.Value != full) error = "--fullscreen and --windowed can't be used together";
                    o.Fullscreen = full;
                    break;
                case "--window-size":
                    var size = Value();
                    if (error == null)
                    {
                        if (TryParseSize(size, out var w, out var h)) o.WindowSize = (w, h);
                        else error = $"--window-size takes WIDTHxHEIGHT in pixels (each 64..16384), like 1280x720, not '{size}'";
                    }
                    break;
                case "--headless":
                    if (Flag()) o.Headless = true;
                    break;
                case "--run-for":
                    var run = Value();
                    if (error == null)
                    {
                        // TryParseSeconds has no upper limit of its own, so the day is checked
                        // here; 0 and exactly 86400 pass.
                        if (TryParseSeconds(run, out var s) && s <= MaxRunFor) o.RunFor = s;
                        else error = $"--run-for takes a number of seconds from 0 to {MaxRunFor:0} (a day), not '{run}'";
                    }
                    break;
                case "--capture":
                    var cap = Value();
                    if (error == null)
                    {
                        if (TryParseCapture(cap, out var req, out var why)) o.Captures.Add(req);
                        else error = $"--capture takes <seconds>:<file.png>, like 1.5:/tmp/frame.png; '{cap}' {why}";
                    }
                    break;
                case "--autoplay":
                    // Looks at inline and does not call Value, because the seed is optional:
                    // '--autoplay 7' sets seed 1 and then fails on '7' as an unexpected argument.
                    // '--autoplay=' fails too, as empty text is no number.
                    if (inline == null) o.Autoplay = 1;
                    else if (int.TryParse(inline, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) o.Autoplay = seed;
                    else error = $"--autoplay takes an optional whole-number seed, like --autoplay=7, not '{inline}'";
                    break;
                case "--trace-scenes":
                    if (Flag()) o.TraceScenes = true;
                    break;
                case "--trace-input":
                    if (Flag()) o.TraceInput = true;
                    break;
                case "--validate":
                    if (Flag()) o.Validate = true;
                    break;
                case "--verbose" or "-v":
                    if (Flag()) o.Verbose = true;
                    break;
                case "--report-first-frame":
                    if (Flag()) o.ReportFirstFrame = true;
                    break;
                default:
                    error = arg.StartsWith('-')
                        ? $"unknown option '{arg}'"
                        : $"unexpected argument '{arg}' (options start with --)";
                    break;
            }
            // Whatever o already holds is dropped here, so a case may assign before its check has
            // passed. A --help after the bad argument is not reached.
            if (error != null) return new ParseResult(null, error);
        }

        // Comes before the checks below so that --help works beside options that exclude each
        // other.
        if (o.Help) return new ParseResult(o, null);
        if (o.Validate && o.Scene != null) return new ParseResult(null, "--validate checks every scene; it can't be used with --scene");
        if (o.Headless && o.Captures.Count > 0) return new ParseResult(null, "--capture needs the window; it can't be used with --headless");
        if (o.Headless && o.Fullscreen == true) return new ParseResult(null, "--fullscreen needs the window; it can't be used with --headless");
        if (o.Headless && o.WindowSize != null) return new ParseResult(null, "--window-size needs the window; it can't be used with --headless");
        if (o.WindowSize != null && o.Fullscreen == true) return new ParseResult(null, "--window-size and --fullscreen can't be used together");
        // Without --run-for there is no end to compare with. A capture exactly at the limit
        // passes: with --run-for 5, '5:a.png' is accepted and '5.5:a.png' is refused.
        if (o.RunFor is { } limit)
        {
            foreach (var c in o.Captures)
                if (c.Seconds > limit)
                    return new ParseResult(null, $"--capture at {Format(c.Seconds)} s comes after the end of --run-for {Format(limit)} s");
        }
        return new ParseResult(o, null);
    }

    /// <summary>
    /// At most three decimals and no trailing zeros: 1.5 gives '1.5', 2 gives '2', 1.23456 gives
    /// '1.235'.
    /// </summary>
    private static string Format(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts surrounding spaces, a sign and an exponent, so '1e3' is 1000, but no thousands
    /// separator: '1,5' fails. Use seconds only when the result is true.
    /// </summary>
    internal static bool TryParseSeconds(string text, out double seconds)
    {
        var ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds);
        // 'NaN' and 'Infinity' parse successfully as doubles, so they have to be turned away here.
        return ok && double.IsFinite(seconds) && seconds >= 0;
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        // NumberStyles.None takes digits only, so '1280 x 720' and '+1280x720' fail, while
        // '1280X720' passes thanks to the lower-casing. Both limits, 64 and 16384, are allowed.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    internal static bool TryParseCapture(string text, out CaptureRequest request, out string why)
    {
        request = default;
        // The first colon splits, which leaves later ones to the path: '1.5:C:\a.png' gives 1.5
        // and 'C:\a.png'.
        var colon = text.IndexOf(':');
        if (colon <= 0)
        {
            why = "has no seconds before a ':'";
            return false;
        }
        var secondsText = text[..colon];
        var path = text[(colon + 1)..];
        if (!TryParseSeconds(secondsText, out var seconds) || seconds > MaxRunFor)
        {
            // More than 24 characters are cut to 24 and an ellipsis, because a misplaced colon can
            // put a long text in front of it.
            why = $"starts with '{(secondsText.Length > 24 ? secondsText[..24] + "…" : secondsText)}', which is not a number of seconds from 0 to {MaxRunFor:0} (a day)";
            return false;
        }
        if (path.Trim().Length == 0)
        {
            why = "has no file name after the ':'";
            return false;
        }
        // Letter case does not matter, so '.PNG' passes. Whether the folder exists or can be
        // written is not looked at here.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            why = "names a file that does not end in .png";
            return false;
        }
        why = "";
        request = new CaptureRequest(seconds, path);
        return true;
    }
}
