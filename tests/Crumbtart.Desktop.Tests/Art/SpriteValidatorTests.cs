/*
 * Checks sprite validation first against a folder built with known good and bad files, then
 * against the sprites in the repository. The first test writes its cases through ArtFolder and
 * matches each reported problem by path prefix and message fragment. The second finds the real
 * folder through FindContentSprites and skips itself when there is none, so it judges only art
 * that is present.
 */
using Crumbtart.Desktop.Art;

namespace Crumbtart.Desktop.Tests.Art;

public class SpriteValidatorTests
{
    [Fact]
    public void Every_bad_sprite_is_listed_by_file_and_good_ones_are_not()
    {
        using var dir = new ArtFolder();
        dir.Write("Scene1/good.svg", Svgs.Quadrants);
        var body = dir.Write("Scene1/broken_body.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'><g><rect width='10'</g></svg>");
        var blank = dir.Write("Shell/blank.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'><g id='nothing'/></svg>");
        var bitmap = dir.Write("Common/photo.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'><rect width='100' height='100' fill='#ffffff'/><image href='data:image/png;base64,AAAA' width='10' height='10'/></svg>");
        var root = dir.Write("notes.svg", "<html/>");
        dir.Write("_templates/ball.svg", Svgs.Flat("#ff00ff"));
        dir.Write("palettes.yaml", "families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    variants:\n      Red: { \"#ff00ff\": \"#e84a4a\" }\n");

        var problems = SpriteValidator.Validate(dir.Root);

        // The exact count is what proves that good.svg, the template and palettes.yaml raise no
        // problem; the Contains checks below would still pass with extra entries.
        Assert.Equal(4, problems.Count);
        Assert.Contains(problems, p => p.StartsWith(body) && p.Contains("not well-formed XML"));
        Assert.Contains(problems, p => p.StartsWith(blank) && p.Contains("draws nothing"));
        Assert.Contains(problems, p => p.StartsWith(bitmap) && p.Contains("<image>"));
        Assert.Contains(problems, p => p.StartsWith(root) && p.Contains("<html>"));
    }

    [SkippableFact]
    public void The_shipped_sprites_validate()
    {
        var sprites = FindContentSprites();
        Skip.If(sprites == null, "content/sprites not found above the test folder");

        var problems = SpriteValidator.Validate(sprites!);

        Assert.True(problems.Count == 0, "sprite problems:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder holding Crumbtart.slnx. That folder
    /// settles the answer: without content/sprites in it the result is null, and no higher folder
    /// is tried.
    /// </summary>
    private static string? FindContentSprites()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Crumbtart.slnx")))
            {
                var path = Path.Combine(dir.FullName, "content", "sprites");
                return Directory.Exists(path) ? path : null;
            }
        }
        return null;
    }
}
