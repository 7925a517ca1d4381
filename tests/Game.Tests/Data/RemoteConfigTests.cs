/*
 * Tests XMLRoot, the scene object that holds downloaded language texts, blocked words, sounds,
 * sprites and fonts. Some tests hand content straight to its readers or to callbackLoadBase, which
 * sorts it by a style name; others replace Http.Transport with a fake and run the download
 * coroutines by stepping frames. Results are read back through Language, Fun and the holder
 * itself. Bad content or a failed request must leave a log line and the values already present.
 */
using Quillane.Engine.Core;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;

namespace Quillane.Game.Tests.Data;

public class RemoteConfigTests : DataTestBase
{
    [Fact]
    public void ReadLangXml_fills_the_table_in_document_order()
    {
        var root = MakeXmlRoot();
        root.readLangXml("<root><item id=\"1\" name=\"一\"/><item id=\"2\" name=\"二\"/></root>");
        Assert.Equal(new Dictionary<int, string> { [1] = "一", [2] = "二" }, root.langXML);
    }

    /// <summary>
    /// Reading goes item by item and ends at the first bad one. In both rows id 3 is well formed
    /// but comes after the bad item, so it must be absent, while id 1 keeps its first text.
    /// </summary>
    [Theory]
    [InlineData("<root><i id=\"1\" name=\"a\"/><i id=\"1\" name=\"b\"/><i id=\"3\" name=\"c\"/></root>")]
    [InlineData("<root><i id=\"1\" name=\"a\"/><i id=\"x\" name=\"b\"/><i id=\"3\" name=\"c\"/></root>")]
    public void ReadLangXml_stops_at_a_repeated_or_bad_id_and_keeps_what_came_before(string xml)
    {
        var root = MakeXmlRoot();
        root.readLangXml(xml);
        Assert.Equal(new Dictionary<int, string> { [1] = "a" }, root.langXML);
        Assert.True(LoggedContaining("reading stopped"));
    }

    /// <summary>
    /// The text cannot be parsed at all, so the entry that was there before must survive.
    /// </summary>
    [Fact]
    public void ReadLangXml_of_broken_xml_logs_and_changes_nothing()
    {
        var root = MakeXmlRoot((5, "five"));
        root.readLangXml("<root><i id=");
        Assert.Single(root.langXML);
        Assert.True(LoggedContaining("not XML"));
    }

    [Fact]
    public void ShieldTxt_installs_the_data_words()
    {
        var root = MakeXmlRoot();
        Assert.True(root.ShieldTxt("{\"data\":\"foo,bar,baz\"}"));
        Assert.Equal(new[] { "foo", "bar", "baz" }, Fun.szBadChar);
    }

    /// <summary>
    /// The answer tells whether the text was a JSON object, not whether words were installed: an
    /// object without data gives true and still leaves the list as it was.
    /// </summary>
    [Theory]
    [InlineData("{\"other\":1}", true)]
    [InlineData("not json", false)]
    [InlineData("", false)]
    [InlineData("[1,2]", false)]
    public void ShieldTxt_without_data_words_leaves_the_list(string text, bool answer)
    {
        var root = MakeXmlRoot();
        Fun.szBadChar = new List<string> { "keep" };
        Assert.Equal(answer, root.ShieldTxt(text));
        Assert.Equal(new[] { "keep" }, Fun.szBadChar);
    }

    [Fact]
    public void CallbackLoadBase_sorts_downloads_by_style()
    {
        var root = MakeXmlRoot();
        // Set up as if one download were under way, so that the callback has a list entry to
        // remove and a loading flag to clear.
        root.loadList.Add("soundcomm");
        root.loadxmling = true;
        var clip = new object();
        root.callbackLoadBase(ResourceDownload.FromBundle(new ResourceBundle("s").Add("assets/sounds/fx_merge.wav", clip)), "soundcomm");
        // Assets are filed under their bare file name, without folder or extension.
        Assert.Same(clip, root.soundsTemplateDict["fx_merge"]);
        Assert.Empty(root.loadList);
        Assert.False(root.loadxmling);

        var atlas = new SpriteAtlas("atlasmain_bilinear");
        var sprite = new Sprite(new Texture2D(4, 4), new Quillane.Engine.Mathematics.Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), name: "btn");
        atlas.Add(sprite);
        root.callbackLoadBase(ResourceDownload.FromBundle(new ResourceBundle("a").Add("ui/atlasmain_bilinear.sa", atlas)), "atlasmain_bilinear");
        // Sprites are found by their own name, not by the atlas or its path.
        Assert.Same(sprite, root.GetAtlasSprite("btn"));

        var font = new object();
        root.callbackLoadBase(ResourceDownload.FromBundle(new ResourceBundle("f").Add("fonts/main.ttf", font)), "font");
        Assert.Same(font, root.GetFontRes("main"));

        // For this style the download's text goes through the language reader, so the message can
        // be looked up at once.
        root.callbackLoadBase(ResourceDownload.FromText("<root><i id=\"9\" name=\"nine\"/></root>"), "lang");
        Assert.Equal("nine", Language.GetLang(9));
    }

    /// <summary>
    /// A null download stands for a failure; the style name is appended to the logged message.
    /// </summary>
    [Fact]
    public void CallbackLoadBase_of_a_failed_download_logs_and_keeps_defaults()
    {
        var root = MakeXmlRoot((1, "one"));
        root.callbackLoadBase(null, "lang");
        Assert.True(LoggedContaining("URL下载失败了lang"));
        Assert.Equal("one", Language.GetLang(1));
    }

    [Fact]
    public void A_dead_resource_server_leaves_the_defaults_and_logs()
    {
        Http.Transport = FakeTransport.Dead();
        var root = MakeXmlRoot((1, "one"));
        var co = root.StartCoroutine(root.LoadRemoteText("lang", "lang/zh.xml"));
        // The coroutine advances with the frames. Ten is a ceiling that keeps a stuck request from
        // hanging the test; the next assertion catches that case.
        for (int i = 0; i < 10 && !co.IsDone; i++) Step();
        Assert.True(co.IsDone);
        Assert.True(LoggedContaining("URL下载失败了lang"));
        Assert.Equal("one", Language.GetLang(1));
        // The loading flag must be down after a failure too, not just after a success.
        Assert.False(root.loadxmling);
    }

    [Fact]
    public void A_remote_language_table_is_read_from_the_resource_address()
    {
        var fake = FakeTransport.Answering("<root><i id=\"3\" name=\"three\"/></root>");
        Http.Transport = fake;
        var root = MakeXmlRoot();
        var co = root.StartCoroutine(root.LoadRemoteText("lang", "lang/zh.xml"));
        for (int i = 0; i < 10 && !co.IsDone; i++) Step();
        Assert.Equal("three", Language.GetLang(3));
        // The relative path is joined to the resource address with a slash. Only the start of the
        // address is checked, so a tail after the path is allowed.
        Assert.StartsWith(globalData.defaultResUrl + "/lang/zh.xml", fake.Sent[0].Url);
    }

    [Fact]
    public void HttpConfigPost_posts_json_and_survives_a_dead_server()
    {
        var fake = FakeTransport.Answering("{\"ok\":1}");
        Http.Transport = fake;
        var root = MakeXmlRoot();
        var co = root.StartCoroutine(root.HttpConfigPost("http://config.invalid/p", new Dictionary<string, object> { ["v"] = 1 }));
        for (int i = 0; i < 10 && !co.IsDone; i++) Step();
        // Must be checked before the second request, which takes the flag down again.
        Assert.True(root.configLoaded);
        Assert.Equal("POST", fake.Sent[0].Method);
        Assert.Equal("application/json;charset=utf-8", fake.Sent[0].ContentType);
        Assert.Equal("{\"v\":1}", System.Text.Encoding.UTF8.GetString(fake.Sent[0].Body!));
        Assert.True(LoggedContaining("Http获取远程参数:http://config.invalid/p,{\"v\":1}"));

        Http.Transport = FakeTransport.Dead();
        // The second post has null parameters and a dead transport; it must still run to its end,
        // and configLoaded must fall back to false instead of keeping the earlier success.
        co = root.StartCoroutine(root.HttpConfigPost("http://config.invalid/p", null));
        for (int i = 0; i < 10 && !co.IsDone; i++) Step();
        Assert.False(root.configLoaded);
        Assert.True(LoggedContaining("Http获取远程参数请求失败"));
    }

    [Fact]
    public void The_ten_second_tick_follows_game_time()
    {
        var root = MakeXmlRoot();
        Step(1, 0.1f); // start
        // With the starting frame this makes 9.6 s of game time, just short of the tick.
        Step(95, 0.1f);
        Assert.Equal(0f, root.nPspSendCount);
        Step(10, 0.1f);
        // Ten more frames pass the ten-second mark at 10.6 s. The field takes on the seconds
        // elapsed at the tick, not a count of ticks, so the range leaves room for one 0.1 s frame
        // and rounding.
        Assert.InRange(root.nPspSendCount, 9.99f, 10.2f);
    }

    [Fact]
    public void Defaults_of_the_holder()
    {
        var root = MakeXmlRoot();
        Assert.Same(root, XMLRoot.inst);
        Assert.Equal("ui/uimain.ui", root.loadDict["uimain"]);
        Assert.Equal(new[] { 1 }, root.labelTypeDic);
        Assert.Equal(int.MaxValue, root.commonNewCount);
        // Destroying the object must also clear the static reference, or later code would reach a
        // dead holder.
        EngineObject.DestroyImmediate(root.gameObject);
        Assert.Null(XMLRoot.inst);
    }
}
