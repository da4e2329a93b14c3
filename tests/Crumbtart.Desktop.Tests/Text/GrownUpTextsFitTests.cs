using Crumbtart.Desktop.Art;
using Crumbtart.Game;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Tests.Text;

/// <summary>
/// Every text a grown-up reads, in every language, laid out with the typeface the window draws it in: the
/// consent screen, the grown-up's check and the grown-ups' panel at 540x960. A text that needs more lines
/// than its box holds, or a word the box can only break between its letters, fails here.
/// </summary>
public sealed class GrownUpTextsFitTests
{
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in Texts.Load(Path.Combine(ContentLocator.Find(), "strings")).Languages) data.Add(l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_grown_up_text_fits_its_box(string language)
    {
        var data = Path.Combine(Path.GetTempPath(), "crumbtart-texts-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                ComponentAssemblies = new[] { GameAssembly.Assembly },
                DataDirectory = data,
                Language = language,
                WindowWidth = 540,
                WindowHeight = 960,
                RandomSeed = 4,
            });
            var problems = new List<string>();
            var seen = new HashSet<string>();
            void Check(string screen)
            {
                foreach (var o in host.Engine.AllObjects())
                foreach (var t in o.GetAll<TextRenderer>())
                {
                    if (!o.ActiveInHierarchy || t.Text.Length == 0 || t.Text.All(c => char.IsDigit(c) || c is '%' or '+' or '−' or ' ')) continue;
                    // at the window's 96 px a unit (540x960) and at a larger size: type is hinted, so wraps may differ
                    var (lines, fits) = TextRasterizer.Layout(t.Block, 96f);
                    if (fits) (lines, fits) = TextRasterizer.Layout(t.Block, 200f);
                    if (t.Key != null) seen.Add(t.Key);
                    if (!fits) problems.Add($"{screen}: '{o.Name}' ({t.Key ?? "its own text"}) needs {lines.Count} lines in a {t.Block.Width:0.##} x {t.Block.Height:0.##} box at {t.Block.FontSize:0.###}: {string.Join(" | ", lines)}");
                }
            }

            host.Start("First");                      // a first start: the consent screen
            host.Run(1.5);
            Check("consent");
            host.Engine.Scenes.Load(12);
            host.Run(1.5);
            // several cards: the question's words differ from card to card
            for (var i = 0; i < 12; i++)
            {
                host.Engine.Browser.Open("https://plumvale.com/crumbtart/privacy");
                host.Run(0.6);
                Check("the grown-up's check");
                if (ParentalGate.Of(host.Engine)!.Showing is { } card)
                {
                    card.Type(1); card.Type(0); card.Type(0); card.Confirm();   // one wrong answer's message
                    if (card.IsOpen) Check("the check after a wrong answer");
                    card.Cancel();
                }
                host.Run(31);
            }
            GrownUpsPanel.Create(host.Engine);
            host.Run(0.6);
            Check("the grown-ups' panel");
            Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
            // every text of the tables was on one of the screens
            Assert.Empty(host.Engine.Texts.KeysOf("en").Except(seen).Except(new[] { "panel.on", "panel.off", "panel.open", "gate.ok", "gate.plus", "gate.minus" }));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
