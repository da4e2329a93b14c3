using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Game.Tests;

/// <summary>
/// The game's content copied to a throwaway folder (all but the sprites and sounds, which the host takes
/// from the real content), with a few lines of scene data changed, for tests of what the scene data decides.
/// </summary>
public sealed class ContentCopy : IDisposable
{
    public string Root { get; }
    public string RealRoot { get; } = ContentLocator.Find();

    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "crumbtart-game-content-" + Guid.NewGuid().ToString("N")[..10]);
        foreach (var file in Directory.EnumerateFiles(RealRoot, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(RealRoot, file);
            if (rel.StartsWith("sprites", StringComparison.Ordinal) || rel.StartsWith("sounds", StringComparison.Ordinal)) continue;
            var to = Path.Combine(Root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>Replaces one piece of text in a content file; the text must be there exactly once.</summary>
    public ContentCopy Replace(string relative, string text, string with)
    {
        var path = Path.Combine(Root, relative);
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
            Seed = seed,
            Sprites = SharedLibraries.Sprites(RealRoot),
            Sounds = SharedLibraries.Sounds(RealRoot),
            ComponentAssemblies = testComponents ? new[] { GameAssembly.Assembly, typeof(ContentCopy).Assembly } : new[] { GameAssembly.Assembly },
        });
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
