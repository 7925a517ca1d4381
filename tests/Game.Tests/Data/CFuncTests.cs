/*
 * Pins the results of CFunc's static helpers for hashing, text encoding, number conversion, files,
 * colours and dates by calling them directly and comparing with known values. Bad input is a large
 * part of it: callers get zero, an empty text or their own input back where an exception might be
 * expected, so changing a default changes what callers see. The tests share little, but the record
 * counter is static, and the month names come from a message table that has to be filled before
 * they are read.
 */
namespace Quillane.Game.Tests.Data;

public class CFuncTests : DataTestBase
{
    // RFC 1321, appendix A.5.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_matches_the_rfc_1321_suite_in_both_helpers(string input, string expected)
    {
        Assert.Equal(expected, CFunc.CommonMD5(input));
        Assert.Equal(expected, Fun.Md5Sum(input));
    }

    /// <summary>
    /// The three bytes are 中 in UTF-8. Hashing the UTF-16 code unit instead would give another
    /// digest, which the ASCII-only suite above would show less directly.
    /// </summary>
    [Fact]
    public void Md5_hashes_utf8_bytes()
        => Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[] { 0xE4, 0xB8, 0xAD })), CFunc.CommonMD5("中"));

    // RFC 4648, section 10.
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void Base64_matches_the_rfc_4648_vectors_both_ways(string plain, string encoded)
    {
        Assert.Equal(encoded, CFunc.EncodeBase64(plain));
        Assert.Equal(plain, CFunc.DecodeBase64(encoded));
        Assert.Equal(plain, CFunc.DecodeBase64_Comm(encoded));
    }

    /// <summary>
    /// Covers characters outside the alphabet and a length of 3 without padding. Since the input
    /// comes back as it was, the result alone does not tell a caller whether anything was decoded.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("Zm9v*mFy")]
    [InlineData("Zm9")]
    [InlineData("中文")]
    public void Invalid_base64_comes_back_unchanged(string text)
    {
        Assert.Equal(text, CFunc.DecodeBase64_Comm(text));
        Assert.Equal(text, CFunc.DecodeBase64(text));
    }

    [Fact]
    public void Base64_round_trips_chinese_as_utf8() => Assert.Equal("5Lit5paH", CFunc.EncodeBase64("中文"));

    /// <summary>
    /// Each UTF-16 code unit becomes one escape: a line feed, 0x0A, gives %A, and 中, U+4E2D, gives
    /// %4E2D. A standard percent-decoder expects two hex digits per UTF-8 byte and would not read
    /// these back.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("x\ny", "x%Ay")]
    [InlineData("中", "%4E2D")]
    [InlineData("Az09-_~.", "Az09-_~.")]
    [InlineData("a=1&b", "a%3D1%26b")]
    [InlineData("", "")]
    public void WSQUrlEncode_escapes_code_units_in_upper_hex_without_leading_zeros(string text, string expected)
        => Assert.Equal(expected, CFunc.WSQUrlEncode(text));

    [Fact]
    public void GetRecordID_counts_to_991_then_wraps_to_001()
    {
        // The counter is static, so it is reset to keep earlier calls from shifting the count.
        CFunc.iRDID2 = 0;
        string id = "";
        for (int i = 1; i <= 991; i++) id = CFunc.GetRecordID();
        Assert.EndsWith("991", id);
        // Three of the 17 characters are the zero-padded counter, which leaves 14 in front of it.
        Assert.Equal(17, id.Length);
        Assert.EndsWith("001", CFunc.GetRecordID());
        Assert.EndsWith("002", CFunc.GetRecordID());
    }

    /// <summary>
    /// Letters are skipped, not counted: in "ab12c3" the digits from the end are 3, 2, 1, so
    /// position 2 gives 2. Positions below 1 act as 1, and a position past the last digit gives 0.
    /// </summary>
    [Theory]
    [InlineData("ab12c3", 2, 2)]
    [InlineData("ab12c3", 1, 3)]
    [InlineData("ab12c3", 0, 3)]
    [InlineData("ab12c3", -5, 3)]
    [InlineData("ab12c3", 3, 1)]
    [InlineData("ab12c3", 4, 0)]
    [InlineData("abc", 1, 0)]
    [InlineData("", 1, 0)]
    [InlineData(null, 1, 0)]
    public void Get_EndNumber_counts_digits_from_the_end(string? openid, int where, int expected)
        => Assert.Equal(expected, CFunc.Get_EndNumber(openid, where));

    /// <summary>
    /// Text must be a whole number within int range: "4.5" gives 0 instead of 4, and 99999999999 is
    /// too large.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 7", 7)]
    [InlineData("4.5", 0)]
    [InlineData("abc", 0)]
    [InlineData("99999999999", 0)]
    [InlineData(null, 0)]
    public void ObjToInt32_answers_zero_for_what_does_not_parse(string? text, int expected) => Assert.Equal(expected, CFunc.ObjToInt32((object?)text));

    /// <summary>
    /// Unlike the text "4.5", a real number is rounded: 2.5 goes down to 2 and 3.5 up to 4. Values
    /// outside int range and NaN give 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(1e12, 0)]
    [InlineData(double.NaN, 0)]
    public void ObjToInt32_of_a_real_rounds_halves_to_even(double value, int expected) => Assert.Equal(expected, CFunc.ObjToInt32(value));

    [Fact]
    public void FloatToInt100_floors_the_product_and_converts_every_two_decimal_yuan_amount_to_its_cents_exactly()
    {
        // 0.29f is stored slightly below 0.29, so flooring the exact product would give 28. 1.239f
        // must still give 123, so rounding to the nearest cent, 124, is not the answer either.
        Assert.Equal(29, CFunc.FloatToInt100(0.29f, 100));
        Assert.Equal(123, CFunc.FloatToInt100(1.239f, 100));
        Assert.Equal(53, CFunc.FloatToInt100(0.53f, 100));
        Assert.Equal(105, CFunc.FloatToInt100(1.05f, 100));
        Assert.Equal(0, CFunc.FloatToInt100(float.NaN, 100));
        // Every amount a two-decimal text can hold up to well past the 2000-yuan threshold.
        for (int cents = 0; cents <= 500_000; cents++)
        {
            // Dividing as decimal and parsing the text gives the float nearest to each amount, as
            // when an amount arrives as text. The invariant culture keeps the decimal point
            // independent of the machine.
            float yuan = float.Parse((cents / 100m).ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
            if (CFunc.FloatToInt100(yuan, 100) != cents) Assert.Fail($"{cents / 100m} yuan converts to {CFunc.FloatToInt100(yuan, 100)} cents");
        }
    }

    [Fact]
    public void Conversions_answer_defaults()
    {
        Assert.Equal("", CFunc.ObjToStr(null));
        Assert.Equal("1.5", CFunc.ObjToStr(1.5));
        Assert.Equal(0.0, CFunc.ObjToDouble("x"));
        Assert.Equal(2.25f, CFunc.ObjToFloat("2.25"));
        Assert.Equal(0L, CFunc.ObjToInt64("nope"));
        Assert.Equal(12L, CFunc.ObjToInt64("12"));
        Assert.Equal(7, CFunc.getLayerID("line7block"));
        Assert.Equal("{\"a\":1}", CFunc.JsonFormat("{\r\n\"a\":1\r\n}"));
    }

    [Fact]
    public void File_functions_strip_the_file_prefix_and_write_whole_files()
    {
        var path = "file://" + Path.Combine(TempDir, "sub", "a.txt");
        // The test creates neither sub nor other, so the write and the later copy must make the
        // target directory themselves.
        CFunc.StreamWriter(path, "hello 中");
        Assert.True(CFunc.FileExists(path));
        Assert.Equal("hello 中", CFunc.StreamReader(path));
        Assert.Equal(".txt", CFunc.FileGetExtension(path));
        Assert.Equal(Path.Combine(TempDir, "sub"), CFunc.GetFileDirectory(path));
        var copy = Path.Combine(TempDir, "other", "b.txt");
        Assert.True(CFunc.FileCopy(path, copy));
        Assert.Equal("hello 中", File.ReadAllText(copy));
        CFunc.FileDelete(path);
        Assert.False(CFunc.FileExists(path));
        // A missing file reads as empty text, so a caller needs FileExists to tell it from an
        // empty one.
        Assert.Equal("", CFunc.StreamReader(path));
        Assert.False(CFunc.FileCopy(path, copy));
        Assert.StartsWith("file://", CFunc.GetLocalPath);
    }

    [Fact]
    public void StreamWriter_logs_a_write_that_fails()
    {
        // A file stands where the target's directory would have to be, so the write cannot
        // succeed. The helper must log that and return without throwing.
        var blocker = Path.Combine(TempDir, "blocker");
        File.WriteAllText(blocker, "x");
        CFunc.StreamWriter(Path.Combine(blocker, "a.txt"), "text");
        Assert.True(LoggedContaining("文件写入失败:"));
    }

    [Fact]
    public void StrToColor_reads_rgb_hex()
    {
        var c = CFunc.StrToColor("FF8000", 0.5f);
        Assert.Equal(1f, c.r);
        // Hex 80 is 128, scaled by 255; the alpha comes from the second argument, not the text.
        Assert.Equal(128 / 255f, c.g, 5);
        Assert.Equal(0f, c.b);
        Assert.Equal(0.5f, c.a);
        Assert.Equal(0f, CFunc.StrToColor("zz", 1).r);
    }

    [Fact]
    public void Random_stays_in_its_half_open_range()
    {
        for (int i = 0; i < 1000; i++)
        {
            int n = CFunc.myRandom(100000, 900000);
            Assert.InRange(n, 100000, 899999);
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, CFunc.myRandom(5, 5));
    }

    [Fact]
    public void ConvertDateTimeInt_counts_seconds_from_the_epoch_in_local_time()
    {
        // The helper takes local time, so a fixed UTC instant is converted first; the expected
        // seconds then hold in any time zone.
        var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        Assert.Equal(1704067200L, CFunc.ConvertDateTimeInt(local));
    }

    [Fact]
    public void GetCultureMonth_reads_messages_3801_to_3812()
    {
        // The message number is 3800 plus the month, so month 13 looks for 3813, finds nothing and
        // gives an empty text.
        MakeXmlRoot((3801, "一月"), (3812, "十二月"));
        Assert.Equal("一月", CFunc.GetCultureMonth(1));
        Assert.Equal("十二月", CFunc.GetCultureMonth(12));
        Assert.Equal("", CFunc.GetCultureMonth(13));
    }
}
