/*
 * Tests the static helpers of Fun by calling them directly and comparing exact answers. The
 * numeric part treats a value as a mantissa and a power of ten: checkE normalises one pair, and
 * the add, subtract, compare, multiply and divide helpers are held to the same normal form. Their
 * int result is 1 for done and 0 for refused, and a refused operation hands back its first
 * operand. The remaining tests cover colours, file names, logging, copying and the server clock,
 * where a scene object and stepped frames are needed.
 */
namespace Quillane.Game.Tests.Data;

public class FunTests : DataTestBase
{
    /// <summary>
    /// Absolute tolerance for mantissas and colour channels; it is still tight enough to tell 9.999
    /// from 10. Exponents are compared exactly.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// A normal mantissa has a size from 1 up to but not including 10, whatever its sign: -250 with
    /// exponent 1 moves two places and becomes -2.5 with exponent 3. Zero has no such form, so it
    /// keeps the exponent it came with.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, 0, 1.2345f, 3)]
    [InlineData(5f, 2, 5f, 2)]
    [InlineData(0.05f, 0, 5f, -2)]
    [InlineData(-250f, 1, -2.5f, 3)]
    [InlineData(0f, 4, 0f, 4)]
    [InlineData(9.999f, 0, 9.999f, 0)]
    public void CheckE_normalises_the_mantissa(float m0, int e0, float m, int e)
    {
        Assert.Equal(1, Fun.checkE(m0, e0, out var rm, out var re));
        Assert.Equal(m, rm, Tol);
        Assert.Equal(e, re);
    }

    /// <summary>
    /// Not-a-number can never reach the normal range, so it must come back with its exponent
    /// untouched.
    /// </summary>
    [Fact]
    public void CheckE_leaves_not_a_number_unchanged()
    {
        Fun.checkE(float.NaN, 3, out var m, out var e);
        Assert.True(float.IsNaN(m));
        Assert.Equal(3, e);
    }

    /// <summary>
    /// The sum is formed at a common exponent and then normalised: 9 + 2 = 11 becomes 1.1 with
    /// exponent 1, and 100 + 50 gives 1.5 with exponent 2 in either order. A negative addend is
    /// refused with 0, while a zero addend is accepted.
    /// </summary>
    [Theory]
    [InlineData(9f, 0, 2f, 0, 1, 1.1f, 1)]
    [InlineData(1f, 2, 5f, 1, 1, 1.5f, 2)]
    [InlineData(5f, 1, 1f, 2, 1, 1.5f, 2)]
    [InlineData(3f, 1, 0f, 0, 1, 3f, 1)]
    [InlineData(3f, 1, -1f, 0, 0, 3f, 1)]
    public void AddE_aligns_exponents(float nm, int ne, float am, int ae, int answer, float m, int e)
    {
        Assert.Equal(answer, Fun.addE(nm, ne, am, ae, out var rm, out var re));
        Assert.Equal(m, rm, Tol);
        Assert.Equal(e, re);
    }

    /// <summary>
    /// Equal values can be subtracted. The last row needs normalising before exponents are
    /// compared: 100 with exponent 0 is 1 with exponent 2, which covers 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 5f, 1, 1)]
    [InlineData(1f, 1, 5f, 1, 0)]
    [InlineData(5f, 1, 5f, 1, 1)]
    [InlineData(5f, 1, 1f, 2, 0)]
    [InlineData(5f, 1, -1f, 0, 0)]
    [InlineData(100f, 0, 5f, 1, 1)]
    public void CanSub_compares_normalised_values(float nm, int ne, float sm, int se, int expected)
        => Assert.Equal(expected, Fun.canSub(nm, ne, sm, se));

    /// <summary>
    /// An exact difference of zero comes back as 0 with exponent 0, not with the operands'
    /// exponent. Taking 50 from 10 is refused, leaving 1 with exponent 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 1, 5f, 1, 1, 0f, 0)]
    [InlineData(5f, 1, 2f, 1, 1, 3f, 1)]
    [InlineData(1f, 2, 5f, 1, 1, 5f, 1)]
    [InlineData(100f, 0, 5f, 1, 1, 5f, 1)]
    [InlineData(1f, 1, 5f, 1, 0, 1f, 1)]
    [InlineData(3f, 1, 0f, 0, 1, 3f, 1)]
    public void SubE_subtracts_only_what_can_be_taken(float nm, int ne, float sm, int se, int answer, float m, int e)
    {
        Assert.Equal(answer, Fun.subE(nm, ne, sm, se, out var rm, out var re));
        Assert.Equal(m, rm, Tol);
        Assert.Equal(e, re);
    }

    /// <summary>
    /// 5 × 4 = 20 carries one into the exponent, 2 + 3 + 1 = 6; 2 / 4 = 0.5 borrows one, 3 - 1 - 1
    /// = 1. Division by zero answers 0 and returns the dividend.
    /// </summary>
    [Fact]
    public void MultiplyE_and_DivideE_normalise()
    {
        Fun.multiplyE(5f, 2, 4f, 3, out var m, out var e);
        Assert.Equal(2f, m, Tol);
        Assert.Equal(6, e);
        Fun.divideE(2f, 3, 4f, 1, out m, out e);
        Assert.Equal(5f, m, Tol);
        Assert.Equal(1, e);
        Assert.Equal(0, Fun.divideE(2f, 3, 0f, 0, out m, out e));
        Assert.Equal((2f, 3), (m, e));
    }

    /// <summary>
    /// With channels from 0.2 to 1, each segment is 0.8 long and moves one channel, so the wheel is
    /// 4.8 round. Seed plus step gives the position: 2.0 lies 0.4 into the third segment, where
    /// green has risen to 0.6. The last row, 5.2, wraps to 0.4 and matches the second.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.2f, 0.2f, 1f)]
    [InlineData(0.4f, 0f, 0.6f, 0.2f, 1f)]
    [InlineData(0f, 1.2f, 1f, 0.2f, 0.6f)]
    [InlineData(2f, 0f, 1f, 0.6f, 0.2f)]
    [InlineData(2.8f, 0f, 0.6f, 1f, 0.2f)]
    [InlineData(3.6f, 0f, 0.2f, 1f, 0.6f)]
    [InlineData(4.4f, 0f, 0.2f, 0.6f, 1f)]
    [InlineData(4.8f, 0.4f, 0.6f, 0.2f, 1f)]
    public void GetLineColor_walks_a_six_segment_wheel(float seed, float step, float r, float g, float b)
    {
        var c = Fun.GetLineColor(seed, 0.7f, step, 0.2f, 1f);
        Assert.Equal(r, c.r, Tol);
        Assert.Equal(g, c.g, Tol);
        Assert.Equal(b, c.b, Tol);
        Assert.Equal(0.7f, c.a);
    }

    [Fact]
    public void Random_colours_stay_between_min_and_max()
    {
        for (int i = 0; i < 200; i++)
        {
            var c = Fun.GetRandomColor(0.5f, 0.2f, 0.9f);
            foreach (var ch in new[] { c.r, c.g, c.b }) Assert.InRange(ch, 0.2f, 0.9f);
            Assert.Equal(0.5f, c.a);
            // A seed spans six segments of max - min, here 6 × 0.7.
            Assert.InRange(Fun.GetLineColorSeed(0.2f, 0.9f), 0f, 0.7f * 6);
        }
    }

    /// <summary>
    /// Only the last dot after the last slash starts the extension, so a dot in a folder name does
    /// not cut anything.
    /// </summary>
    [Theory]
    [InlineData("Audios/sounds/merge.wav", "merge")]
    [InlineData("a/b.c/file.tar.gz", "file.tar")]
    [InlineData("folder/name", "name")]
    [InlineData("plain.txt", "plain")]
    [InlineData("a.b/noext", "noext")]
    [InlineData("", "")]
    public void GetFileName_takes_the_part_between_folder_and_extension(string path, string expected)
        => Assert.Equal(expected, Fun.GetFileName(path));

    [Theory]
    [InlineData(new byte[] { 71, 73, 70 }, "GIF")]
    [InlineData(new byte[] { 137, 80 }, "")]
    [InlineData(new byte[] { 71 }, "")]
    public void GetPicType_recognises_gif(byte[] bytes, string expected) => Assert.Equal(expected, Fun.GetPicType(bytes));

    [Fact]
    public void Small_helpers()
    {
        // The Chinese character counts as two, the three Latin letters as one each.
        Assert.Equal(5, Fun.TextLength("ab中c"));
        // Four single-letter units are followed by the 26 × 26 = 676 pairs from aa to zz.
        Assert.Equal(680, Fun.bigUnit.Length);
        Assert.Equal(new[] { "k", "m", "b", "t", "aa", "ab" }, Fun.bigUnit[..6]);
        Assert.Equal("zz", Fun.bigUnit[^1]);
        Assert.Equal(0, Fun.TimeCycle(DateTime.Now, 0));
        var d = new DateTime(2024, 5, 6, 7, 8, 9);
        Assert.Equal(d, Fun.TimeCycleBack(Fun.TimeCycle(d, 1), 1));
        Assert.Equal(-1, Fun.HaveShieldTxt("x", 0));
        Assert.Equal("x", Fun.GetShieldTxt("x", "*"));
    }

    [Fact]
    public void Log_prefixes_info_lines_and_LogError_is_silent()
    {
        Fun.Log("hello");
        Fun.LogError("quiet");
        Assert.Contains(Logged, l => l.text == "Print:hello");
        Assert.DoesNotContain(Logged, l => l.text.Contains("quiet"));
    }

    [Fact]
    public void DeepCopy_is_independent()
    {
        var a = new UserSaveNetWork { curLevel = 3, taskCollection = new() { 1, 2 } };
        var b = Fun.DeepCopy(a)!;
        b.taskCollection!.Add(9);
        Assert.Equal(3, b.curLevel);
        Assert.Equal(new[] { 1, 2 }, a.taskCollection);
    }

    [Fact]
    public void Server_date_runs_on_from_the_received_time()
    {
        // With no server time received, the local clock answers; five seconds allow for a slow
        // run.
        Assert.InRange((Fun.GetServerDate() - DateTime.Now).Duration().TotalSeconds, 0, 5);
        var root = MakeXmlRoot();
        root.SetServerTime(new DateTime(2030, 1, 1, 12, 0, 0));
        // Thirty frames of 0.1 s advance the received 12:00:00 to 12:00:03; the 10 ms allowance
        // absorbs rounding.
        Step(30, 0.1f);
        var drift = (Fun.GetServerDate() - new DateTime(2030, 1, 1, 12, 0, 3)).Duration();
        Assert.True(drift < TimeSpan.FromMilliseconds(10), $"off by {drift}");
    }
}
