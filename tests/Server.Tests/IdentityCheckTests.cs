/*
 * Checks the identity route over HTTP and the number rules behind it directly. WithCheck completes
 * a 17-digit number with its right last character, Sign makes the request's signature, and
 * CheckAsync posts both and returns the parsed answer. The answer has two levels: a wrong name or
 * number still gets code 6000 with valid 0, while a bad signature or package gets a code of its
 * own. A test therefore spoils one input and keeps the others right, so that the result can have
 * only one cause.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillane.Server.Identity;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>
/// xUnit shares one server among these tests. None of them moves its clock, and the adulthood test
/// depends on that.
/// </summary>
public sealed class IdentityCheckTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>The check character written out independently: weights 2^(17-i) mod 11, then "10X98765432".</summary>
    private static string WithCheck(string first17)
    {
        // The weights run from 2^17 mod 11 = 7 down to 2^1 = 2. For 11010519491231002 the sum is
        // 167, 167 mod 11 is 2, and position 2 of the string is X.
        var sum = first17.Select((c, i) => (c - '0') * (int)(Math.Pow(2, 17 - i) % 11)).Sum();
        return first17 + "10X98765432"[sum % 11];
    }

    /// <summary>
    /// The parts are joined without separators, key first, and hashed as UTF-8; another order or
    /// upper-case hex would give a different text.
    /// </summary>
    private static string Sign(string pkg, string name, string card, string distinct, string key = TestServer.IdentityKey) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + pkg + name + card + distinct)));

    /// <summary>
    /// Without a given signature it signs the very values it sends, so a changed name, card or
    /// package still arrives correctly signed.
    /// </summary>
    private async Task<JsonElement> CheckAsync(string name, string card, string distinct = "d-1", string? sign = null, string pkg = TestServer.AppId)
    {
        var body = JsonSerializer.Serialize(new { packageName = pkg, name, cardNo = card, shushuDistinctId = distinct, sign = sign ?? Sign(pkg, name, card, distinct) });
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        var response = await server.Http.PostAsync("/anti/identity/check", content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The rows are a right number, the same with a small x, two wrong last characters, and a
    /// number of only 16 characters.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", 1, 1, "1949-12-31")] // the standard's own example
    [InlineData("11010519491231002x", 1, 1, "1949-12-31")]
    [InlineData("11010519491231002Y", 0, 0, "")]
    [InlineData("110105194912310021", 0, 0, "")]
    [InlineData("1101051949123100", 0, 0, "")]
    public async Task The_number_is_checked_by_its_check_character(string card, int valid, int adult, string birthday)
    {
        var answer = await CheckAsync("张三", card);
        Assert.Equal("6000", answer.GetProperty("code").GetString());
        var records = answer.GetProperty("records");
        Assert.Equal(valid, records.GetProperty("valid").GetInt32());
        Assert.Equal(adult, records.GetProperty("adult").GetInt32());
        Assert.Equal(birthday, records.GetProperty("birthday").GetString());
    }

    [Fact]
    public async Task Adulthood_follows_the_birth_date_on_the_servers_calendar()
    {
        // the clock stands at 2026-06-01 12:00 in the server's calendar
        var adult = WithCheck("44030420080601123");
        // Born on 2 June 2008, this person is one day short of eighteen; the number above, born on
        // 1 June, turns eighteen on the server's day.
        var minor = WithCheck("44030420080602123");
        Assert.Equal(1, (await CheckAsync("李四", adult)).GetProperty("records").GetProperty("adult").GetInt32());
        var young = (await CheckAsync("李四", minor)).GetProperty("records");
        Assert.Equal(1, young.GetProperty("valid").GetInt32());
        Assert.Equal(0, young.GetProperty("adult").GetInt32());
        // impossible dates, dates in the future, unknown regions
        Assert.Equal(0, (await CheckAsync("李四", WithCheck("44030420080230123"))).GetProperty("records").GetProperty("valid").GetInt32());
        // WithCheck gives these numbers a right last character, so the refusals come from the
        // content: 30 February, a birth in 2030, and region 99.
        Assert.Equal(0, (await CheckAsync("李四", WithCheck("44030420300101123"))).GetProperty("records").GetProperty("valid").GetInt32());
        Assert.Equal(0, (await CheckAsync("李四", WithCheck("99030419900101123"))).GetProperty("records").GetProperty("valid").GetInt32());
    }

    /// <summary>
    /// One character, six characters, a space inside, and Latin letters. The card number is valid
    /// throughout, so valid 0 is due to the name.
    /// </summary>
    [Theory]
    [InlineData("张")]
    [InlineData("张三李四王五")]
    [InlineData("张 三")]
    [InlineData("Zhang")]
    public async Task Names_must_be_two_to_five_chinese_characters(string name) =>
        Assert.Equal(0, (await CheckAsync(name, "11010519491231002X")).GetProperty("records").GetProperty("valid").GetInt32());

    [Fact]
    public async Task Signature_and_package_are_checked()
    {
        var card = "11010519491231002X";
        Assert.Equal("8001", (await CheckAsync("张三", card, sign: Sign(TestServer.AppId, "张三", card, "d-1", new string('0', 32)))).GetProperty("code").GetString());
        // the distinct id is part of the signature
        Assert.Equal("8001", (await CheckAsync("张三", card, "d-2", sign: Sign(TestServer.AppId, "张三", card, "d-1"))).GetProperty("code").GetString());
        // CheckAsync signs the foreign package name correctly, so 6002 is about the package and
        // not the signature. The empty distinct id on the next line is accepted, as it was signed
        // as empty.
        Assert.Equal("6002", (await CheckAsync("张三", card, pkg: "other.app")).GetProperty("code").GetString());
        Assert.Equal("6000", (await CheckAsync("张三", card, "")).GetProperty("code").GetString());
    }

    [Fact]
    public void Dates_and_adulthood_at_the_edges()
    {
        // The date is passed in, so these edges need neither the server nor its clock.
        var today = new DateOnly(2026, 6, 1);
        Assert.True(IdentityNumber.TryValidate(WithCheck("11010520000229123"), today, out var leap));
        Assert.Equal(new DateOnly(2000, 2, 29), leap);
        // 31 December 1899 is a real date with a right check character, so what refuses it is a
        // lower limit on the birth date.
        Assert.False(IdentityNumber.TryValidate(WithCheck("11010518991231123"), today, out _));
        // The eighteenth birthday itself counts as adult; a birth one day later does not.
        Assert.True(IdentityNumber.IsAdult(new DateOnly(2008, 6, 1), today));
        Assert.False(IdentityNumber.IsAdult(new DateOnly(2008, 6, 2), today));
    }
}
