namespace InkBloom.Engine.Tests.Storage;

/// <summary>
/// The values the crash helper saves, a pure function of the generation, so the test can tell
/// whether a reopened store holds one whole generation. Compiled into both the tests and the helper.
/// </summary>
internal static class CrashPayload
{
    public const string GenerationKey = "generation";
    public const string FloatKey = "generation_float";
    public const int TextKeys = 16;
    public const int TextLength = 128 * 1024;

    public static void Fill(PreferenceStore store, int generation)
    {
        store.SetInt(GenerationKey, generation);
        store.SetFloat(FloatKey, Float(generation));
        for (var k = 0; k < TextKeys; k++)
        {
            store.SetString(TextKey(k), Text(generation, k));
            store.SetInt(NumberKey(k), generation * 31 + k);
        }
    }

    /// <summary>Null when the store holds exactly generation <paramref name="generation"/>, else what differs.</summary>
    public static string? Check(PreferenceStore store, int generation)
    {
        if (store.GetInt(GenerationKey, -1) != generation) return GenerationKey + " is " + store.GetInt(GenerationKey, -1);
        if (store.GetFloat(FloatKey, -1f) != Float(generation)) return FloatKey + " is " + store.GetFloat(FloatKey, -1f);
        for (var k = 0; k < TextKeys; k++)
        {
            if (store.GetInt(NumberKey(k), -1) != generation * 31 + k) return NumberKey(k) + " is " + store.GetInt(NumberKey(k), -1);
            var text = store.GetString(TextKey(k), "<missing>");
            if (text != Text(generation, k)) return TextKey(k) + " differs: starts " + text[..Math.Min(40, text.Length)];
        }
        return null;
    }

    private static float Float(int generation) => generation / 8f;

    private static string TextKey(int k) => "text" + k;

    private static string NumberKey(int k) => "number" + k;

    // Quotes, backslashes, line breaks and non-ASCII make the file need escaping throughout;
    // the generation in every chunk shows a file mixed from two saves.
    private static string Text(int generation, int k)
    {
        var chunk = "<" + generation + ":" + k + "> \"é✓\\\n";
        return string.Concat(Enumerable.Repeat(chunk, TextLength / chunk.Length + 1))[..TextLength];
    }
}
