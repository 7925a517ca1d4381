using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The one JSON setup of the game. Writing is compact, in declaration order, public fields included, nulls written
/// as null. Reading is forgiving, because the server and older clients wrote these texts: member names match in any
/// case, missing members keep the record's defaults, unknown members are ignored, a string field takes a number (its
/// text) and a number field a numeric string; a JSON null in a number or boolean field reads as 0 or false.
/// </summary>
public static class JsonLenient
{
    /// <summary>Shared options; do not change them after start-up.</summary>
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            // The texts go to our own server and files, never into HTML; keep Chinese readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        o.Converters.Add(new LenientString());
        o.Converters.Add(new LenientInt32());
        o.Converters.Add(new LenientInt64());
        o.Converters.Add(new LenientSingle());
        o.Converters.Add(new LenientDouble());
        o.Converters.Add(new LenientBoolean());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Builds the reading metadata of <paramref name="types"/> on a worker, so that the first message of each kind
    /// read during play (tens of KB of metadata each, once per type) finds it made. Safe to call more than once.
    /// </summary>
    public static Task PrepareInBackground(params Type[] types) => Task.Run(() =>
    {
        foreach (var t in types)
        {
            try { JsonSerializer.Deserialize("{}", t, Options); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                Quillane.Engine.Diagnostics.Log.Warning($"JSON reading of {t.Name} could not be prepared: {ex.Message}");
            }
        }
    });

    /// <summary>Compact JSON text of the value.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads the text into a record; throws <see cref="JsonException"/> when it is not JSON of that shape.</summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>Reads the text into a record; false (and the default) when it cannot be read.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value, out string error)
    {
        value = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Where a member's text lies after <see cref="TryReadTexts"/>: in the scratch buffer, or absent, or null.</summary>
    public struct TextSlot
    {
        public int Start, Length;
        public bool Present, IsNull;

        /// <summary>The text's UTF-8 (empty when absent or null).</summary>
        public readonly ReadOnlySpan<byte> In(ReadOnlySpan<byte> scratch) => Present && !IsNull ? scratch.Slice(Start, Length) : default;
    }

    /// <summary>
    /// Reads a flat object as a record of string fields reads it, without making the record: member names match in
    /// any case, a number or a boolean gives its text, null gives null, unknown members are skipped, a repeated
    /// member keeps its last value. The text of each of <paramref name="names"/> (ASCII) is copied, unescaped, into
    /// <paramref name="scratch"/> and its place put in <paramref name="slots"/>. False when the text is not such an
    /// object or does not fit the scratch buffer.
    /// </summary>
    public static bool TryReadTexts(ReadOnlySpan<byte> json, ReadOnlySpan<byte[]> names, Span<TextSlot> slots, Span<byte> scratch)
    {
        slots.Clear();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int used = 0;
        Span<byte> name = stackalloc byte[64];
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int slot = -1;
                if (reader.ValueSpan.Length <= name.Length)
                {
                    int n = reader.CopyString(name);
                    for (int i = 0; i < names.Length; i++)
                        if (System.Text.Ascii.EqualsIgnoreCase(name[..n], names[i])) { slot = i; break; }
                }
                if (!reader.Read()) return false;
                if (slot < 0)
                {
                    reader.Skip();
                    continue;
                }
                ref var s = ref slots[slot];
                s = new TextSlot { Present = true, Start = used };
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        if (reader.ValueSpan.Length > scratch.Length - used) return false;
                        s.Length = reader.CopyString(scratch[used..]);
                        break;
                    case JsonTokenType.Number:
                        if (reader.HasValueSequence || reader.ValueSpan.Length > scratch.Length - used) return false;
                        reader.ValueSpan.CopyTo(scratch[used..]);
                        s.Length = reader.ValueSpan.Length;
                        break;
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        var text = reader.TokenType == JsonTokenType.True ? "true"u8 : "false"u8;
                        if (text.Length > scratch.Length - used) return false;
                        text.CopyTo(scratch[used..]);
                        s.Length = text.Length;
                        break;
                    case JsonTokenType.Null:
                        s.IsNull = true;
                        break;
                    default:
                        return false;
                }
                used += s.Length;
            }
            // The object must end the text.
            return reader.TokenType == JsonTokenType.EndObject && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// An integer value as a record's int field reads it: a number, a numeric string, a whole real, null (0) or a
    /// boolean (1 or 0); throws <see cref="JsonException"/> for anything else. For readers that walk a text themselves.
    /// </summary>
    public static int ReadInt32(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)) return i;
        if (reader.TokenType == JsonTokenType.String && int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        // Whole numbers written as reals ("3.0", 3e2) are still whole numbers; fractions are not integers.
        if (TryNumber(ref reader, out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new JsonException($"expected an integer, found {reader.TokenType}");
    }

    /// <summary>
    /// A text value as a record's string field reads it: a string, a number's text, "true" or "false"; null for a
    /// JSON null; throws <see cref="JsonException"/> for an object or an array.
    /// </summary>
    public static string? ReadString(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => NumberText(ref reader),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => null,
        _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
    };

    private static string NumberText(ref Utf8JsonReader reader)
        => reader.HasValueSequence
            ? System.Text.Encoding.UTF8.GetString(reader.ValueSequence.ToArray())
            : System.Text.Encoding.UTF8.GetString(reader.ValueSpan);

    private static bool TryNumber(ref Utf8JsonReader reader, out double value)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetDouble(out value);
            case JsonTokenType.String:
                var s = reader.GetString();
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            case JsonTokenType.Null:
                value = 0;
                return true;
            case JsonTokenType.True:
                value = 1;
                return true;
            case JsonTokenType.False:
                value = 0;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    private sealed class LenientString : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadString(ref reader);

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    private sealed class LenientInt32 : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadInt32(ref reader);

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LenientInt64 : JsonConverter<long>
    {
        public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long i)) return i;
            if (reader.TokenType == JsonTokenType.String && long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
            if (TryNumber(ref reader, out double d) && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue) return (long)d;
            throw new JsonException($"expected an integer, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LenientSingle : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f)) return f;
            if (TryNumber(ref reader, out double d) && double.IsFinite(d)) return (float)d;
            throw new JsonException($"expected a number, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LenientDouble : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (TryNumber(ref reader, out double d) && double.IsFinite(d)) return d;
            throw new JsonException($"expected a number, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LenientBoolean : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                case JsonTokenType.Null: return false;
                case JsonTokenType.Number when reader.TryGetDouble(out double d): return d != 0;
                case JsonTokenType.String:
                    var s = reader.GetString();
                    if (bool.TryParse(s, out bool b)) return b;
                    if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double n)) return n != 0;
                    break;
            }
            throw new JsonException($"expected true or false, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}
