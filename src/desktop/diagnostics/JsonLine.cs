using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Shoreline.Desktop.Diagnostics;

/// <summary>
/// Writes one JSON object on one line with <see cref="Utf8JsonWriter"/>: every JSON the game writes goes
/// through here, so any name or path comes out escaped. Reuse one per writer: after the first line,
/// writing another allocates nothing.
/// </summary>
public sealed class JsonLine
{
    // Keeps non-ASCII text readable; the lines are never embedded in HTML.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _writer;

    public JsonLine() => _writer = new Utf8JsonWriter(_buffer, Options);

    /// <summary>Starts a new object, dropping whatever was written before.</summary>
    public JsonLine Start()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        return this;
    }

    public JsonLine Add(string name, string value)
    {
        _writer.WriteString(name, Wellformed(value));
        return this;
    }

    public JsonLine Add(string name, ReadOnlySpan<char> value)
    {
        _writer.WriteString(name, value);
        return this;
    }

    public JsonLine Add(string name, long value)
    {
        _writer.WriteNumber(name, value);
        return this;
    }

    /// <summary>A finite number; NaN and infinities (not JSON) are written as null.</summary>
    public JsonLine Add(string name, double value)
    {
        if (double.IsFinite(value)) _writer.WriteNumber(name, value);
        else _writer.WriteNull(name);
        return this;
    }

    public JsonLine Add(string name, float value)
    {
        if (float.IsFinite(value)) _writer.WriteNumber(name, value);
        else _writer.WriteNull(name);
        return this;
    }

    public JsonLine Add(string name, bool value)
    {
        _writer.WriteBoolean(name, value);
        return this;
    }

    /// <summary>Opens a nested object under this name; close it with <see cref="EndObject"/>.</summary>
    public JsonLine StartObject(string name)
    {
        _writer.WriteStartObject(name);
        return this;
    }

    public JsonLine EndObject()
    {
        _writer.WriteEndObject();
        return this;
    }

    /// <summary>A number, or null when there is none (or it is not finite).</summary>
    public JsonLine Add(string name, double? value) => value is { } v ? Add(name, v) : AddNull(name);

    public JsonLine AddNull(string name)
    {
        _writer.WriteNull(name);
        return this;
    }

    /// <summary>Opens a nested array under this name; close it with <see cref="EndArray"/>.</summary>
    public JsonLine StartArray(string name)
    {
        _writer.WriteStartArray(name);
        return this;
    }

    public JsonLine EndArray()
    {
        _writer.WriteEndArray();
        return this;
    }

    /// <summary>Opens an object inside an open array; close it with <see cref="EndObject"/>.</summary>
    public JsonLine StartItem()
    {
        _writer.WriteStartObject();
        return this;
    }

    /// <summary>A number inside an open array.</summary>
    public JsonLine Item(double value)
    {
        if (double.IsFinite(value)) _writer.WriteNumberValue(value);
        else _writer.WriteNullValue();
        return this;
    }

    /// <summary>Closes the object; the bytes are UTF-8, without a line break, valid until the next <see cref="Start"/>.</summary>
    public ReadOnlySpan<byte> Finish()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    public string FinishString() => Encoding.UTF8.GetString(Finish());

    /// <summary>JSON text cannot carry half a surrogate pair: such a character becomes U+FFFD.</summary>
    internal static string Wellformed(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else break;
        }
        if (i >= s.Length) return s;
        var chars = s.ToCharArray();
        for (var k = 0; k < chars.Length; k++)
        {
            if (!char.IsSurrogate(chars[k])) continue;
            if (char.IsHighSurrogate(chars[k]) && k + 1 < chars.Length && char.IsLowSurrogate(chars[k + 1])) k++;
            else chars[k] = '\uFFFD';
        }
        return new string(chars);
    }
}
