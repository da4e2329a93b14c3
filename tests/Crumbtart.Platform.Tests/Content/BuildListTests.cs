/*
 * Checks how the scene list is read from yaml, both the lookups on a valid list and the errors for
 * a faulty one. Each test passes its entries to Load, which writes them to a temporary file and
 * parses that, so errors carry real line numbers.
 */
using Crumbtart.Platform.Content;
using Crumbtart.Tests;

namespace Crumbtart.Platform.Tests.Content;

/// <summary>The scene list: single entries, runs of scenes from one entry, and the mistakes each can hold.</summary>
public sealed class BuildListTests
{
    /// <summary>
    /// The "scenes:" header takes the file's first line, so an entry on line n of the argument is
    /// on line n + 1 of the file. The folder is disposed on return, after the list has been loaded.
    /// </summary>
    private static BuildList Load(string scenes)
    {
        using var folder = new TempFolder("build");
        return BuildList.Load(folder.Write("build.yaml", "scenes:\n" + scenes));
    }

    [Fact]
    public void A_run_entry_stands_for_one_scene_per_index_named_and_filed_by_it()
    {
        var list = Load("""
              - { index: 13, name: Start, file: bottle/start.yaml }
              - { index: 14-17, name: "{n}", file: "bottle/{n}.yaml" }
              - { index: 18, name: Closing, file: bottle/closing.yaml }
            """);
        Assert.Equal(new[] { 13, 14, 15, 16, 17, 18 }, list.Entries.Select(e => e.Index));
        // The last value is the entry's line in the file: the run is the second entry, below the
        // header, so its scenes carry 3.
        Assert.Equal(new BuildEntry(16, "16", "bottle/16.yaml", 3), list.ByName("16"));
        Assert.Equal("bottle/14.yaml", list.ByIndex(14)!.File);
        // Steps from the run's last scene to the single entry after it.
        Assert.Equal(18, list.NextIndex(17));
        Assert.Equal(18, list.IndexOf("Closing"));
        Assert.Throws<MissingReferenceException>(() => list.IndexOf("Credits"));
    }

    [Theory]
    [InlineData("- { index: 14-13, name: \"{n}\", file: \"{n}.yaml\" }", 1, "ends before it starts")]
    [InlineData("- { index: 14-20, name: Level, file: \"{n}.yaml\" }", 1, "needs {n} in both its name and its file")]
    [InlineData("- { index: 14-20, name: \"{n}\", file: level.yaml }", 1, "needs {n} in both its name and its file")]
    [InlineData("- { index: 1-x, name: \"{n}\", file: \"{n}.yaml\" }", 1, "a whole number or a run like 14-113")]
    [InlineData("- { index: 0-20000, name: \"{n}\", file: \"{n}.yaml\" }", 1, "more than 10000 scenes")]
    [InlineData("- { index: 14-20, name: \"{n}\", file: \"{n}.yaml\" }\n- { index: 20, name: End, file: end.yaml }", 2, "build index 20 is listed twice")]
    [InlineData("- { index: 1, name: \"15\", file: a.yaml }\n- { index: 14-20, name: \"{n}\", file: \"{n}.yaml\" }", 2, "the scene name '15' is listed twice")]
    [InlineData("- { index: 1, name: A, file: a.yaml }\n- { index: 2, name: A, file: b.yaml }", 2, "the scene name 'A' is listed twice")]
    [InlineData("- { index: 1-3, name: \"{n}\", file: \"../{n}.yaml\" }", 1, "must stay inside content/scenes")]
    public void Mistakes_in_the_list_name_its_line(string scenes, int line, string message)
    {
        var ex = Assert.Throws<ContentException>(() => Load(scenes));
        Assert.Equal(line + 1, ex.Line);
        Assert.Contains(message, ex.Message);
    }
}
