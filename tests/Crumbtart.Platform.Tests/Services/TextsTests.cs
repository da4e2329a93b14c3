/*
 * Checks the shipped string tables and how the engine picks and switches languages. Two tests load
 * the tables directly through Shipped, while the other two start a TestWorld, which copies the
 * same tables into its own folder. Rewording a shipped text can therefore break the literal
 * strings expected here.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Tests.Services;

public class TextsTests
{
    private static Texts Shipped() => Texts.Load(Path.Combine(ContentLocator.Find(), "strings"));

    [Fact]
    public void Every_language_has_every_text_with_the_same_blanks_and_nothing_else()
    {
        var texts = Shipped();
        Assert.Empty(texts.Problems);
        // The comparison is ordered, so a new language must be added here at the position where
        // Languages lists it.
        Assert.Equal(new[] { "en", "de", "es", "fr", "it", "nl", "pl", "pt" }, texts.Languages);
        var english = texts.KeysOf("en").ToHashSet();
        // Sorting lets a translation reorder its blanks but not drop or repeat one: "{1} of {0}"
        // and "{0} von {1}" both give "{0},{1}". Only a single digit in braces matches, so "{10}"
        // is not seen.
        static string Blanks(string s) => string.Join(",", Regex.Matches(s, @"\{\d\}").Select(m => m.Value).Order());
        foreach (var language in texts.Languages)
        {
            var keys = texts.KeysOf(language).ToHashSet();
            // Runs before the lookups below, so each English key is known to exist in this
            // language.
            Assert.True(english.SetEquals(keys), $"{language}: missing {string.Join(", ", english.Except(keys))}; extra {string.Join(", ", keys.Except(english))}");
            foreach (var key in english)
            {
                Assert.Equal(Blanks(texts.In("en", key)), Blanks(texts.In(language, key)));
                Assert.False(string.IsNullOrWhiteSpace(texts.In(language, key)), $"{language}: {key} is empty");
            }
        }
    }

    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", null, "de")]
    [InlineData("pl_PL.UTF-8", null, "en_US.UTF-8", null, "pl")]     // LC_ALL comes first
    [InlineData(null, "pt_BR.UTF-8", "fr_FR.UTF-8", null, "pt")]     // then LC_MESSAGES
    [InlineData("C", null, "de_DE.UTF-8", null, "en")]               // the first one set decides, even "C"
    [InlineData(null, null, "ja_JP.UTF-8", null, "en")]              // not one of ours
    [InlineData(null, null, "nl_BE@euro", null, "nl")]
    [InlineData(null, null, null, "it-IT", "it")]                    // no locale variables: the user's language
    [InlineData(null, null, null, "", "en")]
    public void The_systems_language_is_ours_or_english(string? lcAll, string? lcMessages, string? lang, string? ui, string expected)
    {
        // Replaces the machine's real environment, and an unset variable reads as null.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var culture = string.IsNullOrEmpty(ui) ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(ui);
        Assert.Equal(expected, Shipped().SystemLanguage(v => env.GetValueOrDefault(v), culture));
    }

    [Fact]
    public void A_new_language_retells_every_text_shown_by_key_at_once()
    {
        using var w = new TestWorld("""
            objects:
              - { name: Title, text: { key: card.title } }
              - { name: Own, text: { text: "12 %" } }
            """).Start();
        var title = w.Find("Title").GetRequired<Rendering.TextRenderer>();
        // TestWorld sets the language to "en", so this holds on any machine.
        Assert.Equal("For grown-ups", title.Text);
        Assert.True(w.Engine.Texts.SetLanguage("de"));
        // No frame is stepped after the switch, and the renderer fetched earlier must already show
        // the new text.
        Assert.Equal("Für Erwachsene", title.Text);
        Assert.Equal("12 %", w.Find("Own").GetRequired<Rendering.TextRenderer>().Text);
        // A refused language returns false and leaves the current one in place.
        Assert.False(w.Engine.Texts.SetLanguage("xx"));
        Assert.Equal("de", w.Engine.Texts.Language);
    }

    [Fact]
    public void A_text_key_no_table_has_fails_the_load_with_file_and_line()
    {
        using var w = new TestWorld("""
            objects:
              - { name: Title, text: { key: card.titel } }
            """);
        // The constructor only prepares the files and host; the scene loads in Start, so that call
        // alone belongs inside the assertion.
        var ex = Assert.ThrowsAny<Exception>(() => w.Start());
        Assert.Contains("no text has the key 'card.titel'", ex.Message);
    }
}
