using System.Text.RegularExpressions;
using Crumbtart.Desktop.Launch;
using Xunit.Abstractions;

namespace Crumbtart.Desktop.Tests.Launch;

/// <summary>A copy of the game's real content in a temporary folder, made once for the mutation table.</summary>
public sealed class ContentCopy : TempFolder
{
    public ContentCopy() : base("mutated") => CopyTree(Platform.Content.ContentLocator.Find());
}

/// <summary>
/// One typo at a time in a copy of the real content: --validate must name the file (and the line where
/// there is one) and never fail itself, and the shipped game, started at the scene the typo is in, must
/// neither stop nor hang: it logs the problem once and takes the child home to the menu.
/// </summary>
public sealed class ContentMutationTests : IClassFixture<ContentCopy>
{
    private readonly ContentCopy _copy;
    private readonly ITestOutputHelper _output;

    public ContentMutationTests(ContentCopy copy, ITestOutputHelper output)
    {
        _copy = copy;
        _output = output;
    }

    private const string Bomb = "\nnotes:\n  a: &a [x, x, x, x, x, x, x, x, x, x]\n  b: &b [*a, *a, *a, *a, *a, *a, *a, *a, *a, *a]\n  c: &c [*b, *b, *b, *b, *b, *b, *b, *b, *b, *b]\n  d: &d [*c, *c, *c, *c, *c, *c, *c, *c, *c, *c]\n  e: &e [*d, *d, *d, *d, *d, *d, *d, *d, *d, *d]\n  f: &f [*e, *e, *e, *e, *e, *e, *e, *e, *e, *e]\n  g: [*f, *f, *f, *f, *f, *f, *f, *f, *f, *f]\n";

    /// <summary>
    /// File, text, its replacement ("$" appends to the file, "" with text "*" empties it), where --validate
    /// must point (file:line, or the file alone), and the scene to start at (-1: no scene to play).
    /// </summary>
    public static TheoryData<string, string, string, string, int> Mutations => new()
    {
        { "scenes/scene1.yaml", "camera: { size: 5, background: \"#E3F6EE\" }", "camera: { size: 5, background: \"#E3F6EE\" ", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "    sprite: { name: Scene1/oven_low, order: 5 }", "\tsprite: { name: Scene1/oven_low, order: 5 }", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "    position: [0, -8]\n", "    position: [0, -8]\n    position: [0, -8]\n", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "include: [ kit/activity.yaml ]", "include: [ kit/activit.yaml ]", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "include: [ kit/activity.yaml ]", "include: [ kit/activity.yaml, scene1.yaml ]", "scene1.yaml", 3 },
        { "build.yaml", "file: scene2.yaml", "file: scene22.yaml", "scene22.yaml", 4 },
        { "scenes/scene1.yaml", "background: \"#E3F6EE\"", "background: \"#E3F6EZ\"", "scene1.yaml:", 3 },
        { "scenes/scene2.yaml", "*", "", "scene2.yaml", 4 },
        { "scenes/scene1.yaml", "include: [ kit/activity.yaml ]", "bogus: 1\ninclude: [ kit/activity.yaml ]", "scene1.yaml:", 3 },
        { "materials.yaml", "sparkle: { texture: Common/spark, tint: \"#FFFFFF\" }", "sparkle: { texture: Common/spark, tint: \"#FFFFFF\" ", "materials.yaml:", 3 },
        { "scenes/scene1.yaml", "  - name: Sugar\n", "  - name: Flour\n", "scene1.yaml:", -1 },
        { "scenes/scene1.yaml", "camera: { size: 5,", "camera: { size: 0,", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "{ name: Mixture_in_Plate, scale: [0, 0]", "{ name: Mixture_in_Plate, scale: [1e30, 0]", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "collider: { size: [3.2, 1.1]", "collider: { size: [-3.2, 1.1]", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "threshold: 0.5", "thershold: 0.5", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "duration: 0.25, ease: in-out-sine", "duration: -1, ease: in-out-sine", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "$", "\nnotes: " + new string('[', 200) + new string(']', 200) + "\n", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "$", Bomb, "scene1.yaml:", 3 },
        { "particles/sparkle_burst.yaml", "fadeIn: 0.05", "fadeInn: 0.05", "sparkle_burst.yaml:", 3 },
        { "particles/sparkle_burst.yaml", "lifetime: [0.6, 1.0]", "lifetime: [1.0, -0.6]", "sparkle_burst.yaml:", 3 },
        { "links.yaml", "privacy_policy: https://plumvale.com/crumbtart/privacy", "privacy_policy: https://someone@plumvale.com/crumbtart/privacy", "links.yaml:", -1 },
        { "scenes/menu.yaml", "camera: { size: 5, background: \"#FFE1EC\" }", "camera: { size: 5, background: \"#FFE1EC\" }\nobjects: { }", "menu.yaml:", 1 },
        { "scenes/scene1.yaml", "preload: [ egg_1, egg_2,", "preload: [ egg_1, eg_2,", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "bar: Bar", "bar: [Bar, Bar]", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "threshold: 0.5", "threshold: 1e300", "scene1.yaml:", 3 },
        { "scenes/scene1.yaml", "threshold: 0.5", "threshold: 40", "scene1.yaml:", 3 },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_typo_is_named_by_validate_and_the_shipped_game_goes_home(string file, string text, string replacement, string where, int scene)
    {
        var path = Path.Combine(_copy.Root, file);
        var original = File.ReadAllText(path);
        var mutated = text switch
        {
            "$" => original + replacement,
            "*" => replacement,
            _ => original.Contains(text, StringComparison.Ordinal) ? ReplaceOnce(original, text, replacement) : throw new InvalidOperationException($"{file} has no '{text}'"),
        };
        File.WriteAllText(path, mutated);
        try
        {
            var report = ContentValidator.Run(_copy.Root, art: false);
            var pattern = Regex.Escape(where) + (where.EndsWith(':') ? @"\d+" : "");
            Assert.True(report.Problems.Any(p => Regex.IsMatch(p, pattern)),
                $"--validate did not point at {where}:\n" + string.Join("\n", report.Problems));
            Assert.DoesNotContain(report.Problems, p => p.Contains("the check failed"));
            if (scene >= 0) PlaysOnHome(scene, where);
        }
        finally
        {
            File.WriteAllText(path, original);
        }
    }

    private static string ReplaceOnce(string s, string what, string with)
    {
        var i = s.IndexOf(what, StringComparison.Ordinal);
        return s[..i] + with + s[(i + what.Length)..];
    }

    /// <summary>The shipped game, headless and lenient, started at the scene: it runs on, logs the problem and reaches the menu (unless the menu is what broke).</summary>
    private void PlaysOnHome(int scene, string where)
    {
        using var dataFolder = new TempFolder("mutated-data");
        var data = dataFolder.Root;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var run = Task.Run(() => Program.Run(new[] { "--headless", "--content", _copy.Root, "--data-dir", data, "--scene", scene.ToString(), "--run-for", "4", "--trace-scenes" }, stdout, stderr));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the headless game did not come back");
        Assert.True(run.Result == 0, $"exit {run.Result}: {stderr}");
        var log = File.ReadAllLines(Path.Combine(data, GameSetup.LogFileName));
        var errors = log.Where(l => l.Contains(" ERROR ")).ToList();
        _output.WriteLine(string.Join("\n", errors));
        // the problem is named, once per scene it spoils (a shared file spoils the menu too, which then
        // shows what of it could be built), and nothing else goes wrong
        var pattern = Regex.Escape(where) + (where.EndsWith(':') ? @"\d+" : "");
        Assert.Contains(errors, l => Regex.IsMatch(l, pattern));
        Assert.InRange(errors.Count, 1, 4);
        if (scene != 1) Assert.Contains("name=MainMenu", stdout.ToString());
    }
}
