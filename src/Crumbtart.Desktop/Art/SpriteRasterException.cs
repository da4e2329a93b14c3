namespace Crumbtart.Desktop.Art;

/// <summary>A sprite's SVG could not be read or drawn. The message names the file.</summary>
public sealed class SpriteRasterException : Exception
{
    public SpriteRasterException(string sourcePath, string? spriteName, string problem, Exception? inner = null)
        : base(spriteName == null ? $"{sourcePath}: {problem}" : $"{sourcePath} (sprite '{spriteName}'): {problem}", inner)
    {
        SourcePath = sourcePath;
        SpriteName = spriteName;
        Problem = problem;
    }

    public string SourcePath { get; }
    public string? SpriteName { get; }
    public string Problem { get; }
}
