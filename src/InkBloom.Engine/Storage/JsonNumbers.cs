using System.Text.Json;

namespace InkBloom.Engine;

/// <summary>
/// Float writing and reading shared by the preference file and <see cref="JsonRecord"/>: the
/// shortest text that parses back to the same bits, and the three non-finite values as strings
/// because JSON numbers cannot hold them.
/// </summary>
internal static class JsonNumbers
{
    private const string NaN = "NaN";
    private const string PositiveInfinity = "Infinity";
    private const string NegativeInfinity = "-Infinity";

    public static void Write(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(double.IsNaN(value) ? NaN : value > 0 ? PositiveInfinity : NegativeInfinity);
    }

    public static void Write(Utf8JsonWriter writer, float value)
    {
        // The float overload formats the shortest float text ("0.3"), not the double one ("0.30000001192092896").
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(float.IsNaN(value) ? NaN : value > 0 ? PositiveInfinity : NegativeInfinity);
    }

    public static bool TryRead(JsonElement element, out double value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            // The parser turns out-of-range literals into infinities; a finite literal must stay finite.
            return element.TryGetDouble(out value) && double.IsFinite(value);
        }
        if (element.ValueKind == JsonValueKind.String)
        {
            string? text;
            try
            {
                text = element.GetString();
            }
            catch (InvalidOperationException)
            {
                // An escape that is not valid UTF-16 is no number either.
                text = null;
            }
            switch (text)
            {
                case NaN: value = double.NaN; return true;
                case PositiveInfinity: value = double.PositiveInfinity; return true;
                case NegativeInfinity: value = double.NegativeInfinity; return true;
            }
        }
        value = 0;
        return false;
    }

    public static bool TryRead(JsonElement element, out float value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            return element.TryGetSingle(out value) && float.IsFinite(value);
        }
        if (TryRead(element, out double wide))
        {
            value = (float)wide;
            return true;
        }
        value = 0;
        return false;
    }
}
