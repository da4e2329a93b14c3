namespace Crumbtart.Platform.Tests.Content;

/// <summary>A throw-away sprites folder that tests write small SVG and YAML files into.</summary>
internal sealed class SpriteFolder : TempFolder
{
    public SpriteFolder() : base("sprites") { }

    /// <summary>A minimal SVG whose root carries the given attributes.</summary>
    public static string Svg(string rootAttributes, string body = "<rect width='10' height='10' fill='#ff00ff'/>") =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" {rootAttributes}>{body}</svg>";

    public string WriteSvg(string relativePath, string rootAttributes = "width='100' height='100' viewBox='0 0 100 100'", string? body = null) =>
        Write(relativePath, body == null ? Svg(rootAttributes) : Svg(rootAttributes, body));
}
