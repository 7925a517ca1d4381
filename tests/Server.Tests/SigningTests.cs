/*
 * Pins the wire formats that client and server must share: how raw query text is parsed, how it
 * becomes the text to sign, and how the signing key is laid out in a login header.
 */
using Quillane.Server.Protocol;

namespace Quillane.Server.Tests;

public sealed class SigningTests
{
    [Fact]
    public void Canonical_text_sorts_the_query_by_name_while_the_address_keeps_its_order()
    {
        Assert.True(RawParameters.TryParse("?pn=app&v=1.0&sceneCode=compose_reward&currentQualifyNum=1", out var q));
        Assert.Equal(["pn", "v", "sceneCode", "currentQualifyNum"], q.Pairs.Select(p => p.Key));
        Assert.Equal("nonce=123456&timestamp=1700000000&currentQualifyNum=1&pn=app&sceneCode=compose_reward&v=1.0&key=K",
            RequestSignature.CanonicalText("123456", "1700000000", q, "K"));
    }

    /// <summary>
    /// Values are not decoded, so "+" and "%20" survive; only the first "=" splits a pair, which
    /// keeps Base64 padding, and the empty pair in "&amp;&amp;" does not fail the parse.
    /// </summary>
    [Theory]
    [InlineData("sign=ab+c/d==&x=1", "sign", "ab+c/d==")]
    [InlineData("a=1&&b=%20", "b", "%20")]
    [InlineData("a=", "a", "")]
    public void Values_stay_exactly_as_sent(string text, string name, string value)
    {
        Assert.True(RawParameters.TryParse(text, out var p));
        Assert.Equal(value, p[name]);
    }

    [Fact]
    public void Signing_key_header_places_the_fragments_as_agreed()
    {
        var key = "AAAAAABBBBBBCCCCCCDDDDDDEEEEEEFFFFFF";
        // Undoes only the Base64, leaving the shuffled fragments and the selector in third place
        // visible.
        string Decode(string sel) => System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(SigningKeyHeader.Encode(key, sel)));
        Assert.Equal("AAAAAA_BBBBBB_a_CCCCCC_DDDDDD_EEEEEE_FFFFFF", Decode("a"));
        Assert.Equal("FFFFFF_EEEEEE_b_DDDDDD_CCCCCC_BBBBBB_AAAAAA", Decode("b"));
        Assert.Equal("BBBBBB_DDDDDD_c_FFFFFF_AAAAAA_CCCCCC_EEEEEE", Decode("c"));
    }
}
