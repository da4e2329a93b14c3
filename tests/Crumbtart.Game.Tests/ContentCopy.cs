using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Game.Tests;

/// <summary>
/// The game's content copied to a throwaway folder (all but the sprites and sounds, which the host takes
/// from the real content), with a few lines of scene data changed, for tests of what the scene data decides.
/// </summary>
public sealed class ContentCopy : TempFolder
{
    public string RealRoot { get; } = ContentLocator.Find();

    public ContentCopy() : base("game-content") =>
        CopyTree(RealRoot, keep: rel => !rel.StartsWith("sprites", StringComparison.Ordinal) && !rel.StartsWith("sounds", StringComparison.Ordinal));

    /// <summary>Replaces one piece of text in a content file; the text must be there exactly once.</summary>
    public ContentCopy Replace(string relative, string text, string with)
    {
        var path = PathOf(relative);
        var all = File.ReadAllText(path);
        var at = all.IndexOf(text, StringComparison.Ordinal);
        if (at < 0 || all.IndexOf(text, at + 1, StringComparison.Ordinal) >= 0)
            throw new InvalidOperationException($"'{text}' is not in {relative} exactly once");
        File.WriteAllText(path, all[..at] + with + all[(at + text.Length)..]);
        return this;
    }

    /// <summary>
    /// A strict headless host over the copy, with the game's components (and, when asked, the test
    /// assembly's) and the real sprites and sounds.
    /// </summary>
    public HeadlessHost Host(int seed = 1, bool testComponents = false)
    {
        GameWorld.ResetProcessState();
        return new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Root,
            Strict = true,
            RandomSeed = seed,
            Sprites = SharedLibraries.Sprites(RealRoot),
            Sounds = SharedLibraries.Sounds(RealRoot),
            ComponentAssemblies = testComponents ? new[] { GameAssembly.Assembly, typeof(ContentCopy).Assembly } : new[] { GameAssembly.Assembly },
        });
    }
}
