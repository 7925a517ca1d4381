/*
 * Tests how Language looks up message texts in the table held by the scene's XMLRoot, which
 * MakeXmlRoot fills first. Lookups that fail answer with an empty text instead of throwing.
 */
namespace Quillane.Game.Tests.Data;

public class LanguageTests : DataTestBase
{
    [Fact]
    public void GetLang_formats_known_messages_and_answers_empty_for_unknown_ones()
    {
        MakeXmlRoot((1, "再赚{0:F2}元"), (2, "{1}"));
        Assert.Equal("再赚0.50元", Language.GetLang(1, 0.5));
        Assert.Equal("", Language.GetLang(99));
        // The format asks for a second argument that was not passed, so the raw message comes
        // back.
        Assert.Equal("{1}", Language.GetLang(2, "only one"));
        Assert.Equal("", Language.GetLangStrict(99));
        Assert.True(LoggedContaining("99"));
    }

    [Fact]
    public void GetLang_without_a_table_answers_empty() => Assert.Equal("", Language.GetLang(1));

    /// <summary>
    /// An unknown id is replaced by nothing, but a placeholder whose number is missing or too large
    /// for an int stays as written.
    /// </summary>
    [Theory]
    [InlineData("a{=1}b{=1}", "aoneb" + "one")]
    [InlineData("{=1}{=2}", "onetwo")]
    [InlineData("x{=}y", "x{=}y")]
    [InlineData("x{=7}y", "xy")]
    [InlineData("plain", "plain")]
    [InlineData("{=99999999999}", "{=99999999999}")]
    public void GetServerLang_replaces_placeholders_by_their_messages(string text, string expected)
    {
        MakeXmlRoot((1, "one"), (2, "two"));
        Assert.Equal(expected, Language.GetServerLang(text));
    }

    [Fact]
    public void Language_constants() => Assert.Equal("zh", Language.GetNowLangue());
}
