using System.Text;

namespace Quillane.Game.Tests.Data;

/// <summary>Reading a flat object's texts where they lie gives what reading its record gives.</summary>
public class JsonTextsTests
{
    private static readonly byte[][] s_names = { "adtype"u8.ToArray(), "ecpm"u8.ToArray(), "instanceID"u8.ToArray(), "aggregatedId"u8.ToArray(), "networkName"u8.ToArray() };

    private static string?[] FromRecord(useAdGetData d) => new[] { d.adtype, d.ecpm, d.instanceID, d.aggregatedId, d.networkName };

    [Theory]
    [InlineData("{\"adtype\":\"reward\",\"ecpm\":\"10.50\",\"instanceID\":\"p\",\"aggregatedId\":\"g\",\"networkName\":\"n\"}")]
    [InlineData("{\"ADTYPE\":\"reward\",\"Ecpm\":\"1\"}")]                          // names in any case
    [InlineData("{\"ecpm\":12.5,\"adtype\":true,\"instanceID\":false}")]          // numbers and booleans as their text
    [InlineData("{\"adtype\":null,\"ecpm\":\"\"}")]                                 // null and empty
    [InlineData("{\"adtype\":\"re\\u0077ard\",\"ecpm\":\"\\\"5\\\"\",\"networkName\":\"中文\"}")] // escapes
    [InlineData("{\"x\":{\"y\":[1,{\"z\":2}]},\"adtype\":\"reward\",\"w\":[]}")]   // unknown members of any shape
    [InlineData("{\"ecpm\":\"1\",\"ecpm\":\"2\"}")]                                 // the last of a repeated member
    [InlineData("/* c */ {\"ecpm\":\"1\",} // trailing")]                           // comments, trailing comma
    [InlineData("{}")]
    [InlineData("{\"ecpm\":{\"a\":1}}")]                                            // an object is not a text
    [InlineData("{\"ecpm\":[\"1\"]}")]
    [InlineData("[1]")]
    [InlineData("{\"ecpm\":\"1\"} x")]
    [InlineData("{\"ecpm\":\"1\"")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_flat_object_reads_as_its_record_reads(string json)
    {
        bool asRecord = JsonLenient.TryDeserialize<useAdGetData>(json, out var record, out _) && record != null;
        var bytes = Encoding.UTF8.GetBytes(json);
        var slots = new JsonLenient.TextSlot[s_names.Length];
        var scratch = new byte[bytes.Length];
        bool read = JsonLenient.TryReadTexts(bytes, s_names, slots, scratch);
        Assert.Equal(asRecord, read);
        if (!read) return;
        var texts = slots.Select(s => s.Present && !s.IsNull ? Encoding.UTF8.GetString(s.In(scratch)) : null).ToArray();
        Assert.Equal(FromRecord(record!), texts);
    }
}
