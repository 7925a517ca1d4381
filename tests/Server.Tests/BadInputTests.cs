/*
 * Sends faulty requests to a running test server and checks the code inside the answer, not the
 * HTTP status. The server is shared by the whole class, so a test that needs a player logs in its
 * own client and its stored content and balance start out empty. The codes tell the faults apart:
 * 6003 and 6004 for routing, 6001 for malformed input, 6005 and 6006 for size. Tests that send
 * refused writes read the state back afterwards to show that nothing was stored or paid.
 */
using System.Text;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>Malformed or oversize requests get their codes as HTTP 200 envelopes and change nothing.</summary>
public sealed class BadInputTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// The path is judged before the method: an unknown path gives 6003 even with DELETE, while
    /// 6004 needs a path that exists under another method, as /account/info does for GET.
    /// </summary>
    [Theory]
    [InlineData("GET", "/luckDraw/contents", 6003)]
    [InlineData("GET", "/no/such/path", 6003)]
    [InlineData("GET", "/favicon.ico", 6003)]
    [InlineData("GET", "/.env", 6003)]
    [InlineData("DELETE", "/wp-login.php", 6003)]
    [InlineData("POST", "/", 6003)]
    [InlineData("POST", "/account/info", 6004)]
    [InlineData("GET", "/login", 6004)]
    [InlineData("GET", "/withdraw/getUserName", 6004)]
    public async Task Unknown_paths_and_wrong_methods_get_their_codes(string method, string path, int code)
    {
        var c = await server.LoggedInAsync();
        var answer = await c.SignedAsync(new HttpMethod(method), path, [], method == "POST" ? "" : null);
        Assert.Equal(code, answer.Code);
    }

    /// <summary>
    /// One fault per row: a pair without "=", an empty name, a repeated name with another value, a
    /// repeated name with the same value, and an empty value. Repeating a name is refused even when
    /// both values agree.
    /// </summary>
    [Theory]
    [InlineData("pn=" + TestServer.AppId + "&v=1&broken", 6001)]
    [InlineData("pn=" + TestServer.AppId + "&v=1&=x", 6001)]
    [InlineData("pn=" + TestServer.AppId + "&v=1&v=2", 6001)]
    [InlineData("pn=" + TestServer.AppId + "&pn=" + TestServer.AppId + "&v=1", 6001)]
    [InlineData("pn=" + TestServer.AppId + "&v=", 6001)]
    public async Task Malformed_queries_are_refused(string query, int code)
    {
        var c = await server.LoggedInAsync();
        // The query is written by hand so that its broken pairs reach the server unchanged.
        using var req = new HttpRequestMessage(HttpMethod.Get, "/account/info?" + query);
        Assert.Equal(code, (await c.SendAsync(req)).Code);
    }

    /// <summary>
    /// Pages count from 1, and sizes 0 and 51 are both refused. 99999999999 is a number but does
    /// not fit in 32 bits, and a missing page gets no default.
    /// </summary>
    [Theory]
    [InlineData("page=0&size=10")]
    [InlineData("page=1&size=0")]
    [InlineData("page=1&size=51")]
    [InlineData("page=x&size=10")]
    [InlineData("page=99999999999&size=10")]
    [InlineData("size=10")]
    public async Task Out_of_range_parameters_are_refused(string parameters)
    {
        var c = await server.LoggedInAsync();
        var pairs = parameters.Split('&').Select(p => (p.Split('=')[0], p.Split('=')[1])).ToArray();
        Assert.Equal(6001, (await c.GetAsync("/accountV2/withdraw/list", pairs)).Code);
    }

    [Fact]
    public async Task Malformed_bodies_are_refused_without_a_write()
    {
        var c = await server.LoggedInAsync();
        // A valid write comes first, so the refused ones after it have something they could
        // damage; the final read expects exactly this text.
        Assert.Equal(6000, (await c.PostRawAsync("/user/content/update", "content1={\"userSave\":{\"curLevel\":3}}")).Code);

        // not form-encoded, invalid UTF-8, broken pairs, broken documents, unknown slots
        using (var json = c.BuildSigned(HttpMethod.Post, "/withdraw/getUserName", [], "{\"num\":50}", contentType: "application/json"))
            Assert.Equal(6001, (await c.SendAsync(json)).Code);
        using (var bad = c.BuildSigned(HttpMethod.Post, "/withdraw/getUserName", [], ""))
        {
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so the
            // value cannot be decoded. Replacing the content also drops its headers, which is why
            // the content type is set again.
            bad.Content = new ByteArrayContent([(byte)'n', (byte)'u', (byte)'m', (byte)'=', 0xC3, 0x28]);
            bad.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
            Assert.Equal(6001, (await c.SendAsync(bad)).Code);
        }
        Assert.Equal(6001, (await c.PostRawAsync("/withdraw/getUserName", "num")).Code);
        Assert.Equal(6001, (await c.PostRawAsync("/withdraw/getUserName", "num=fifty")).Code);
        Assert.Equal(6001, (await c.PostRawAsync("/user/content/update", "content1={\"userSave\":")).Code);
        Assert.Equal(6001, (await c.PostRawAsync("/user/content/update", "content9=x")).Code);
        Assert.Equal(6001, (await c.PostRawAsync("/user/content/update", "nothing")).Code);
        Assert.Equal(6001, (await c.PostRawAsync("/ecpm/reward/multiple/v2", "transId=&ecpm=50")).Code);

        var content = (await c.GetAsync("/user/content/infoV2")).Records;
        Assert.Equal("{\"userSave\":{\"curLevel\":3}}", content.GetProperty("content1").GetString());
        // Covers the ad reward with the empty transId: refusing it must also mean that nothing was
        // paid.
        Assert.Equal(0, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task Content_is_kept_exactly_as_sent_and_has_a_size_limit()
    {
        var c = await server.LoggedInAsync();
        // Form decoding would cut the value at "&" and turn "+" and "%20" into spaces, so this
        // text comes back whole only if the server stores it undecoded.
        var text = "{\"a\":\"x&y=z+1%20\",\"名\":\"糖果\"}";
        Assert.Equal(6000, (await c.PostRawAsync("/user/content/update", "content1=" + text)).Code);
        Assert.Equal(text, (await c.GetAsync("/user/content/infoV2")).Records.GetProperty("content1").GetString());

        // Two limits apply. A content value may hold 65,536 characters and one more gives 6006,
        // while a body of 300,000 is stopped earlier by the limit on the whole request with 6005.
        // The slot must still be empty after both.
        Assert.Equal(6006, (await c.PostRawAsync("/user/content/update", "content3=" + new string('x', 65_537))).Code);
        Assert.Equal(6005, (await c.PostRawAsync("/user/content/update", "content3=" + new string('x', 300_000))).Code);
        Assert.Equal("", (await c.GetAsync("/user/content/infoV2")).Records.GetProperty("content3").GetString());
        Assert.Equal(6000, (await c.PostRawAsync("/user/content/update", "content3=" + new string('x', 65_536))).Code);
    }

    [Fact]
    public async Task An_oversize_body_without_a_length_is_cut_off_with_its_code()
    {
        var c = await server.LoggedInAsync();
        using var req = c.BuildSigned(HttpMethod.Post, "/withdraw/getUserName", [], "");
        req.Content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("num=" + new string('5', 400_000))));
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        // Chunked sending leaves out Content-Length, which the memory stream would otherwise
        // supply. The server cannot refuse by the header and has to count the bytes as it reads
        // them.
        req.Headers.TransferEncodingChunked = true;
        Assert.Equal(6005, (await c.SendAsync(req)).Code);
    }

    /// <summary>
    /// The rows are no JSON, an array instead of an object, missing members, a number where text is
    /// expected, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"packageName\":\"com.quillane.test\"}")]
    [InlineData("{\"packageName\":5,\"name\":\"张三\",\"cardNo\":\"1\",\"sign\":\"x\"}")]
    [InlineData("")]
    public async Task Identity_check_refuses_malformed_json_with_a_text_code(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        var response = await server.Http.PostAsync("/anti/identity/check", content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The code is text here, not a number as in the other answers; GetString would throw on a
        // number, so the kind is checked too.
        Assert.Equal("6001", doc.RootElement.GetProperty("code").GetString());
    }
}
