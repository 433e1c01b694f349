using System.Globalization;
using System.Text.Json;

namespace Chicane.Engine.IO;

/// <summary>
/// Floats in JSON files: finite values as numbers in their shortest exact form, the three non-finite
/// values as the strings "NaN", "Infinity" and "-Infinity" (JSON has no number for them).
/// </summary>
public static class JsonFloats
{
    public static void Write(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the current token as a float; false for anything that is not one.</summary>
    public static bool TryRead(ref Utf8JsonReader reader, out float value)
    {
        value = 0f;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetSingle(out value) && float.IsFinite(value);
            case JsonTokenType.String:
                switch (reader.GetString())
                {
                    case "NaN": value = float.NaN; return true;
                    case "Infinity": value = float.PositiveInfinity; return true;
                    case "-Infinity": value = float.NegativeInfinity; return true;
                    default: return false;
                }
            default:
                return false;
        }
    }
}
