/*
 * Gives the launch tests a throwaway content folder to pass to --content. The constructor lays
 * down the folders and one red sprite, and the writing methods return the same instance, so a test
 * can start from Clean and chain calls that swap or add files before it runs the program.
 * Disposing it removes the content and the data folder beside it.
 */
namespace Crumbtart.Desktop.Tests.Launch;

/// <summary>A small content folder of its own (build list, scenes, sprites) in a temporary directory.</summary>
internal sealed class ContentFolder : TempFolder
{
    public ContentFolder() : base("content")
    {
        Directory.CreateDirectory(PathOf("scenes"));
        Directory.CreateDirectory(PathOf("sounds"));
        Sprite("Test/red", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\" viewBox=\"0 0 100 100\"><rect width=\"100\" height=\"100\" fill=\"#FF0000\"/></svg>");
    }

    /// <summary>
    /// Lies beside Root, not inside it, so what the game writes never mixes with the content under
    /// test. For a Root ending in "abc" it is the sibling "abc-data". Nothing here creates it.
    /// </summary>
    public string DataDirectory => Path.Combine(Root, "..", Path.GetFileName(Root) + "-data");

    public ContentFolder Build(string yaml)
    {
        Write("build.yaml", yaml);
        return this;
    }

    public ContentFolder Scene(string file, string yaml)
    {
        Write("scenes/" + file, yaml);
        return this;
    }

    public ContentFolder Sprite(string name, string svg)
    {
        Write("sprites/" + name + ".svg", svg);
        return this;
    }

    /// <summary>A clean game of two scenes.</summary>
    public static ContentFolder Clean() => new ContentFolder()
        .Build("scenes:\n  - { index: 0, name: Start, file: start.yaml }\n  - { index: 4, name: Other, file: other.yaml }\n")
        .Scene("start.yaml", "camera: { size: 5, background: \"#FFF4E6\" }\nobjects:\n  - name: Box\n    position: [0, 1]\n    sprite: { name: Test/red, order: 2 }\n")
        .Scene("other.yaml", "objects:\n  - name: Other\n    sprite: Test/red\n");

    public override void Dispose()
    {
        base.Dispose();
        // The base class can't reach this folder by removing Root, since it lies outside.
        Delete(DataDirectory);
    }
}
