using System.Text;

namespace Quillane.Game.Tests.Net;

/// <summary>
/// The envelope is read from the answer's bytes by the game's own walk of the JSON; it must read every text exactly as
/// the serialiser reads the envelope record under the lenient rules.
/// </summary>
public class EnvelopeReadingTests
{
    [Theory]
    [InlineData("{\"code\":6000,\"msg\":\"成功\",\"records\":{\"amount\":\"0.3\"}}")]
    [InlineData("{\"CODE\":\"6000\",\"Msg\":12,\"Records\":[1,{\"a\":null}],\"extra\":{\"code\":1}}")] // names in any case, a numeric string, a number as text
    [InlineData("{\"code\":6000.0,\"msg\":true,\"records\":\"text\"}")] // a whole real, a boolean as text, a string payload
    [InlineData("{\"code\":6000,\"records\":null}")] // no message, a null payload
    [InlineData("{\"code\":7001,\"msg\":null}")] // no payload at all
    [InlineData("{\"\\u0063ode\":6000,\"m\\u0073g\":\"a\\\"b\",\"records\":1}")] // escaped names and an escaped message
    [InlineData("{\"code\":1,\"code\":2,\"records\":[1],\"records\":[2]}")] // the last of a repeated member counts
    [InlineData("{\"code\":null,\"msg\":\"\"}")] // null reads as 0
    [InlineData("{ /* note */ \"code\":6000, \"records\":{},}")] // comments and a trailing comma
    [InlineData("{}")]
    [InlineData(" \n{\"code\":6000}\n ")]
    [InlineData("{\"code\":6000.5}")] // a fraction is no code
    [InlineData("{\"code\":\"soon\"}")]
    [InlineData("{\"code\":{},\"msg\":\"x\"}")]
    [InlineData("{\"msg\":[1]}")]
    [InlineData("{\"code\":6000} trailing")]
    [InlineData("{\"code\":6000")]
    [InlineData("[{\"code\":6000}]")]
    [InlineData("null")]
    [InlineData("6000")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>502</html>")]
    public void The_envelope_reads_as_the_serialiser_reads_it(string text)
    {
        bool expected = JsonLenient.TryDeserialize<webRet>(text, out var record, out _) && record != null;
        var bytes = Encoding.UTF8.GetBytes(text);

        Assert.Equal(expected, WebRequest.TryReadEnvelope(bytes, out var env));
        if (!expected) return;
        Assert.Equal(record!.code, env.code);
        Assert.Equal(record.msg, env.msg);
        Assert.Equal(record.records.HasValue, env.HasRecords);
        // The payload a callback gets is the answer; its records read back as the same JSON.
        if (record.records is { } e) Assert.Equal(e.GetRawText(), WebRequest.RecordsText(bytes));
    }

    [Fact]
    public void Records_are_read_from_the_answer_bytes_with_the_lenient_rules()
    {
        var answer = Encoding.UTF8.GetBytes("{\"code\":6000,\"msg\":\"\",\"records\":{\"COINTOTAL\":\"12345\",\"cashTotal\":1.5,\"unknown\":[1]}}");
        var account = WebRequest.ReadRecord<UserAccountInfo>(answer)!;
        Assert.Equal((12345f, 1.5f), (account.coinTotal, account.cashTotal));
        Assert.Null(WebRequest.ReadRecord<PassNum>(Encoding.UTF8.GetBytes("{\"code\":6000,\"records\":{\"passNumToday\":\"many\"}}")));
        Assert.Null(WebRequest.ReadRecord<PassNum>(Encoding.UTF8.GetBytes("{\"code\":6000,\"records\":null}")));
        Assert.Null(WebRequest.ReadRecord<PassNum>(Encoding.UTF8.GetBytes("not json")));
    }

    // One after another into the same kept record: each must read as a new record reads it, the previous answer's
    // values never showing through a member the next one lacks.
    [Fact]
    public void A_kept_record_reads_each_answer_as_a_new_record_would()
    {
        string[] accounts =
        [
            "{\"code\":6000,\"records\":{\"cashWithdraw\":1,\"cashTotal\":2.5,\"coinTotal\":300,\"cashWithdrawAvailable\":4}}",
            "{\"code\":6000,\"records\":{\"COINTOTAL\":\"12\"}}", // one member, in capitals, as a numeric string
            "{\"code\":6000,\"records\":{\"cashTotal\":\"broken\",\"coinTotal\":9}}", // not an account
            "{\"code\":6000,\"records\":null}",
            "{\"code\":6000,\"records\":{}}",
            "{\"code\":6000,\"records\":[1]}",
        ];
        foreach (var text in accounts) ReadsAsNew<UserAccountInfo>(text);
        string[] draws =
        [
            "{\"code\":6000,\"records\":{\"amount\":\"0.3\",\"id\":2}}",
            "{\"code\":6000,\"records\":{\"amount\":5}}", // a number as text, no id
            "{\"code\":6000,\"records\":{\"id\":\"7\"}}", // no amount
            "{\"code\":6000,\"records\":{\"amount\":\"0.3\"}}", // a text read before
            "{\"code\":6000,\"records\":{\"amount\":{}}}",
        ];
        foreach (var text in draws) ReadsAsNew<TurntableCashOpen>(text);
    }

    private static void ReadsAsNew<T>(string text) where T : class, new()
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var fresh = WebRequest.ReadRecord<T>(bytes);
        var kept = WebRequest.ReadKeptRecord<T>(bytes);
        Assert.True((fresh == null) == (kept == null), text);
        if (fresh != null) Assert.Equal(JsonLenient.Serialize(fresh), JsonLenient.Serialize(kept));
    }

    [Fact]
    public void Reading_answers_into_kept_records_makes_no_garbage()
    {
        var account = Encoding.UTF8.GetBytes("{\"code\":6000,\"msg\":\"成功\",\"records\":{\"coinTotal\":300,\"cashWithdrawAvailable\":4}}");
        var reward = Encoding.UTF8.GetBytes("{\"code\":6000,\"msg\":\"成功\",\"records\":{\"amount\":\"2000\"}}");
        WebRequest.WarmAnswerReading();
        WebRequest.ReadKeptRecord<SceneReward>(reward); // the amount's text is made once

        long before = GC.GetAllocatedBytesForCurrentThread();
        float coins = 0;
        int amounts = 0;
        for (int i = 0; i < 50; i++)
        {
            coins += WebRequest.ReadKeptRecord<UserAccountInfo>(account)!.coinTotal;
            amounts += WebRequest.ReadKeptRecord<SceneReward>(reward)!.amount!.Length;
        }
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((50 * 300f, 50 * 4), (coins, amounts));
        // A new record (and a new text for the amount) each time before: 48 B an account, 56 B a reward.
        Assert.Equal(0, garbage);
    }
}
