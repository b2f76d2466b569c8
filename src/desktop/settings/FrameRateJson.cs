using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shoreline.Desktop.Settings;

/// <summary>
/// Reads the frame-rate setting from whatever a hand edit left there: a number (60) counts as its text, and
/// anything else becomes an unknown choice that falls back to the default, rather than the whole file being
/// taken for damaged.
/// </summary>
internal sealed class FrameRateJson : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString() ?? "";
            case JsonTokenType.Number:
                return System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
            default:
                reader.Skip();
                return "";
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
