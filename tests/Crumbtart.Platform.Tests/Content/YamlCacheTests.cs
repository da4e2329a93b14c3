/*
 * Loads the same YAML text with and without an on-disk cache of parse events and demands the same
 * outcome, be it a tree, an error message or a built scene. Write puts a source file in a
 * temporary folder, EntryOf names the cache file belonging to a text, and Describe turns a tree
 * into a string so that two trees compare in one assertion. The order inside a test matters: a
 * plain load sets the expectation, the first cached load misses and stores, and a later one
 * replays. xUnit builds a new instance for each test, so no test sees another's entries.
 */
using System.Text;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Tests.Core;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Tests.Content;

public sealed class YamlCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crumbtart-yamlcache-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly YamlCache _cache;

    public YamlCacheTests()
    {
        Directory.CreateDirectory(_dir);
        _cache = new YamlCache(Path.Combine(_dir, "cache"));
    }

    /// <summary>
    /// xUnit calls this after each test. A file still held or locked must not turn a passed test
    /// into a failed one, so these two kinds of error leave the folder behind.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // every form content uses: block and flow collections, quoted and block scalars, tags, anchors and aliases
    private const string Sample = """
        camera: { size: 5, color: "#ffeedd" }
        defaults: &look
          sprite: Shell/panel
          order: 3
        objects:
          - name: 'Panel'
            <<: *look
            position: [0, -1.5]
            text: |
              two lines
              of text
          - { name: Dot, tag: !mark x, items: [a, "b", 'c'] }
          - *look
        """;

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The tree with every node's kind, tag, anchor, style, value, marks and recorded line.</summary>
    private static string Describe(YamlNode? root)
    {
        var sb = new StringBuilder();
        // Repeats an aliased node in full wherever it is referred to, since the alias resolves to
        // the anchored node itself. A text with an alias to one of its own enclosing nodes would
        // never finish.
        void Walk(YamlNode n, int depth)
        {
            // Positions are part of the string because problems are reported by line: a replayed
            // tree with equal values but shifted marks must count as different.
            sb.Append(' ', depth * 2).Append(n.NodeType).Append(" tag=").Append(n.Tag).Append(" anchor=").Append(n.Anchor)
                .Append(" at=").Append(n.Start).Append("..").Append(n.End).Append(" line=").Append(Yaml.Line(n));
            switch (n)
            {
                case YamlScalarNode s: sb.Append(" style=").Append(s.Style).Append(" value=").Append(s.Value).Append('\n'); break;
                case YamlSequenceNode q:
                    sb.Append(" style=").Append(q.Style).Append('\n');
                    foreach (var c in q.Children) Walk(c, depth + 1);
                    break;
                case YamlMappingNode m:
                    sb.Append(" style=").Append(m.Style).Append('\n');
                    foreach (var (k, v) in m.Children) { Walk(k, depth + 1); Walk(v, depth + 2); }
                    break;
            }
        }
        if (root != null) Walk(root, 0);
        return sb.ToString();
    }

    /// <summary>
    /// The key is computed from the text alone, so the path takes no part: two files with equal
    /// text share an entry, and an edit leads to another one.
    /// </summary>
    private string EntryOf(string text) => _cache.PathFor(YamlCache.Key(text));

    [Fact]
    public void A_file_read_through_the_cache_gives_the_tree_parsing_gives_first_and_every_time_after()
    {
        var path = Write("sample.yaml", Sample);
        var parsed = Describe(Yaml.Load(path));

        Assert.Equal(parsed, Describe(Yaml.Load(path, _cache)));   // a miss: parsed, and kept
        // Checked between the two cached loads: without an entry on disk the next load would parse
        // again and pass without having replayed anything.
        Assert.True(File.Exists(EntryOf(Sample)));
        Assert.Equal(parsed, Describe(Yaml.Load(path, _cache)));   // a hit: replayed
        // the anchored mapping shows where it is written, under the merge key and as the aliased list item
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Count(parsed, "value=Shell/panel"));
    }

    [Fact]
    public void A_hit_reads_the_kept_events_and_not_the_text()
    {
        // the entry of one text, put where another text's entry goes: what comes back shows which was read
        var a = Write("a.yaml", "name: from the text\n");
        var b = Write("b.yaml", "name: from the cache\n");
        Yaml.Load(b, _cache);
        Directory.CreateDirectory(_cache.Root);
        var forged = _cache.TryRead(YamlCache.Key("name: from the cache\n"))!;
        // Files the events of b.yaml under the key of a.yaml's text, which has not been loaded
        // through the cache yet, so the value read below can come only from this entry.
        Assert.True(_cache.Write(YamlCache.Key("name: from the text\n"), forged));

        var root = (YamlMappingNode)Yaml.Load(a, _cache)!;
        Assert.Equal("from the cache", Yaml.String(root, "name"));
    }

    [Fact]
    public void An_edited_file_is_read_anew_and_the_entry_of_its_old_text_is_left_unused()
    {
        var path = Write("s.yaml", "name: old\n");
        Yaml.Load(path, _cache);
        // The path stays the same and just the text changes, so a cache keyed by file name would
        // return the old value here.
        File.WriteAllText(path, "name: new\n");
        var root = (YamlMappingNode)Yaml.Load(path, _cache)!;
        Assert.Equal("new", Yaml.String(root, "name"));
        Assert.True(File.Exists(EntryOf("name: new\n")));
    }

    public static TheoryData<string> Damage => new() { "empty", "truncated", "payload", "magic", "version", "key" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_broken_entry_is_ignored_and_written_again(string damage)
    {
        var path = Write("sample.yaml", Sample);
        var parsed = Describe(Yaml.Load(path));
        Yaml.Load(path, _cache);
        var entry = EntryOf(Sample);
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "empty": bytes = Array.Empty<byte>(); break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "payload": bytes[^5] ^= 0x5a; break;          // the checksum no longer matches
            case "magic": bytes[0] ^= 0xff; break;
            case "version": bytes[4] = (byte)(YamlCache.FormatVersion + 1); break;  // an entry of another format
            case "key":                                          // an entry of another text under this name
                // These bytes form a whole entry of another text, so they can be refused only
                // because the key kept inside them is not the one asked for.
                Yaml.Load(Write("other.yaml", "other: 1\n"), _cache);
                bytes = File.ReadAllBytes(EntryOf("other: 1\n"));
                break;
        }
        File.WriteAllBytes(entry, bytes);

        // Asks the cache directly: the load after it parses when there is no usable entry, so its
        // tree alone would not show that the damage was noticed.
        Assert.Null(_cache.TryRead(YamlCache.Key(Sample)));
        Assert.Equal(parsed, Describe(Yaml.Load(path, _cache)));
        Assert.NotNull(_cache.TryRead(YamlCache.Key(Sample)));   // rewritten from the text
        Assert.Equal(parsed, Describe(Yaml.Load(path, _cache)));
    }

    [Fact]
    public void A_file_with_a_mistake_is_reported_as_without_the_cache_and_nothing_is_kept_for_it()
    {
        const string broken = "objects:\n  - name: a\n    position: [0, 1\n";
        var path = Write("broken.yaml", broken);
        var plain = Assert.Throws<ContentException>(() => Yaml.Load(path));
        var cached = Assert.Throws<ContentException>(() => Yaml.Load(path, _cache));
        Assert.Equal(plain.Message, cached.Message);
        Assert.False(File.Exists(EntryOf(broken)));

        // Well-formed brackets, one level past the limit: with a limit of 3 this would be
        // [[[[]]]]. The depth check refuses it, not the syntax, and no entry may be kept that
        // would stand in for the refused text.
        var deep = string.Concat(Enumerable.Repeat("[", Yaml.MaxDepth + 1)) + string.Concat(Enumerable.Repeat("]", Yaml.MaxDepth + 1));
        var deepPath = Write("deep.yaml", deep);
        Assert.Contains("nested deeper", Assert.Throws<ContentException>(() => Yaml.Load(deepPath, _cache)).Message);
        Assert.False(File.Exists(EntryOf(deep)));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_only_means_parsing_every_time()
    {
        // A plain file stands where the parent folder should be, so creating the cache folder
        // fails even for a user with full rights.
        var blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "");
        var cache = new YamlCache(Path.Combine(blocked, "cache"));
        var path = Write("sample.yaml", Sample);
        var parsed = Describe(Yaml.Load(path));
        Assert.Equal(parsed, Describe(Yaml.Load(path, cache)));
        Assert.Equal(parsed, Describe(Yaml.Load(path, cache)));
    }

    [Fact]
    public void An_engine_with_a_cache_keeps_the_build_list_scenes_includes_and_templates_and_builds_the_same_scene_from_them()
    {
        const string scene = """
            include: [shared.yaml]
            objects:
              - { use: pot.yaml, with: { name: Pot, position: [1, 2] } }
            """;
        const string shared = "objects:\n  - { name: Floor, sprite: a }\n";
        const string pot = "template:\n  object: { name: Pot, sprite: b, children: [ { name: Lid, sprite: c } ] }\n";

        // Builds the scene in a fresh world with an engine of its own, as the cache is passed in
        // through the engine's options. It runs three times: without a cache, with an empty one
        // that it fills, and with the filled one. Entries go by text, so the third run finds those
        // of the second.
        string Objects(YamlCache? cache)
        {
            using var w = new TestWorld(scene);
            w.Write("scenes/shared.yaml", shared);
            w.Write("scenes/pot.yaml", pot);
            var engine = new Engine(new EngineOptions
            {
                ContentRoot = w.Root,
                Strict = true,
                Sprites = new FakeSprites("a", "b", "c"),
                ComponentAssemblies = new[] { typeof(TestWorld).Assembly },
                YamlCache = cache,
            });
            engine.Scenes.Load(0);
            engine.StepTo(1 / 60.0);
            return string.Join(";", engine.Scenes.Current!.Roots.SelectMany(r => r.SelfAndDescendants())
                .Select(o => $"{o.Name}@{o.LocalPosition.X},{o.LocalPosition.Y}"));
        }

        var plain = Objects(null);
        Assert.Equal(plain, Objects(_cache));
        foreach (var text in new[] { scene, shared, pot })
            Assert.True(File.Exists(EntryOf(text)), "no entry for\n" + text);
        // and the build list, and the tables of the grown-ups' texts
        var tables = Directory.GetFiles(Path.Combine(ContentLocator.Find(), "strings"), "*.yaml").Length;
        // Four are the scene, the shared piece, the template and the build list; each strings
        // table adds one. The count is exact, so a further YAML file that the engine reads through
        // the cache changes it.
        Assert.Equal(4 + tables, Directory.GetFiles(_cache.Root, "*.yev").Length);
        Assert.Equal(plain, Objects(_cache));
        // Lid comes from the template's children, so finding it proves that the strings above are
        // not equal merely for being empty.
        Assert.Contains("Lid", plain, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_loaded_through_the_cache_gives_the_documents_and_the_mistakes_a_plain_load_gives()
    {
        static string Documents(YamlStream s) => string.Join("---\n", s.Documents.Select(d => Describe(d.RootNode)));
        var plain = Documents(YamlCache.LoadStream(Sample, null));
        Assert.Equal(plain, Documents(YamlCache.LoadStream(Sample, _cache)));
        Assert.True(File.Exists(EntryOf(Sample)));
        Assert.Equal(plain, Documents(YamlCache.LoadStream(Sample, _cache)));

        const string broken = "a: [1, 2\nb: 3\n";
        var expected = Assert.ThrowsAny<Exception>(() => YamlCache.LoadStream(broken, null));
        var actual = Assert.ThrowsAny<Exception>(() => YamlCache.LoadStream(broken, _cache));
        Assert.Equal((expected.GetType(), expected.Message), (actual.GetType(), actual.Message));
        Assert.False(File.Exists(EntryOf(broken)));
    }

    [Fact]
    public void A_recipe_read_from_the_cache_reports_its_problems_at_the_same_lines()
    {
        // valid YAML, so it is kept; the wrong value is found after parsing, at its line
        const string recipe = "description: a test\nloudness: very loud\nlength: 1\n";
        string Problems()
        {
            Crumbtart.Platform.Audio.Synth.SoundRecipe.TryParse(recipe, "beep.yaml", out _, out var problems, _cache);
            return string.Join("\n", problems.Select(p => $"{p.Line}: {p.Message}"));
        }
        Crumbtart.Platform.Audio.Synth.SoundRecipe.TryParse(recipe, "beep.yaml", out _, out var plain);
        Assert.Contains(plain, p => p.Line == 2);
        var expected = string.Join("\n", plain.Select(p => $"{p.Line}: {p.Message}"));
        Assert.Equal(expected, Problems());
        Assert.True(File.Exists(EntryOf(recipe)));
        Assert.Equal(expected, Problems());
    }
}
