using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Platform.Tests;

/// <summary>Sprites that exist only in memory: every name in the list is a 1×1 unit sprite (or the given size).</summary>
public sealed class FakeSprites : ISpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new();

    public FakeSprites(params string[] names)
    {
        foreach (var n in names) Add(n, 1, 1);
    }

    public FakeSprites Add(string name, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        // Setting by key means a repeated name replaces the earlier sprite, so a test can resize
        // one that the constructor added as 1×1.
        _sprites[name] = new Sprite(name, "/dev/null/" + name + ".svg", w, h, new Vector2(px, py));
        return this;
    }

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
    public IEnumerable<string> Names => _sprites.Keys;
}

public sealed class FakeSounds : ISoundLibrary
{
    private readonly Dictionary<string, SoundClip> _clips = new();

    public FakeSounds Add(string name, float length, bool music = false)
    {
        // The samples are zeros, built only when the delegate is called: a length of 0.5 gives
        // 22050 floats.
        _clips[name] = new SoundClip(name, length, 44100, 1, music, _ => new float[(int)(length * 44100)]);
        return this;
    }

    public bool TryGet(string name, out SoundClip clip) => _clips.TryGetValue(name, out clip!);
    public IEnumerable<string> Names => _clips.Keys;
}

/// <summary>
/// A throwaway content folder with scenes written by the test, and a headless host over it.
/// Scene 0 is the first scene given; more scenes get indices 1, 2, ...
/// </summary>
public sealed class TestWorld : TempFolder
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public TestWorld(params string[] sceneYamls) : this(null, null, true, sceneYamls) { }

    public TestWorld(FakeSprites? sprites, FakeSounds? sounds, bool strict, params string[] sceneYamls) : base("content")
    {
        Directory.CreateDirectory(PathOf("scenes"));
        Directory.CreateDirectory(PathOf("particles"));
        WriteScenes(sceneYamls);
        // the grown-ups' texts of the real game, in English whatever the machine's language
        Directory.CreateDirectory(PathOf("strings"));
        foreach (var table in Directory.EnumerateFiles(Path.Combine(Crumbtart.Platform.Content.ContentLocator.Find(), "strings"), "*.yaml"))
            File.Copy(table, PathOf(Path.Combine("strings", Path.GetFileName(table))));
        Host = new HeadlessHost(new HeadlessOptions
        {
            Language = "en",
            ContentRoot = Root,
            Strict = strict,
            Sprites = sprites ?? new FakeSprites("a", "b", "c", "mask"),
            Sounds = sounds ?? new FakeSounds().Add("pop", 0.5f).Add("tune", 10f, music: true),
            ComponentAssemblies = new[] { typeof(TestWorld).Assembly },
        });
    }

    /// <summary>
    /// Returns the world itself, so that creating and starting it fit in one using declaration.
    /// </summary>
    public TestWorld Start(int index = 0)
    {
        Host.Start(index);
        return this;
    }

    public SceneObject Find(string name) => Engine.FindRequired(name, "the test");

    public override void Dispose()
    {
        // The host goes first, because deleting the folder skips over files still held open and
        // would leave them behind without an error.
        Host.Dispose();
        base.Dispose();
    }
}
