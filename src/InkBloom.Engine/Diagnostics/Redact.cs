namespace InkBloom.Engine;

/// <summary>
/// What of a setting may be written to the log: tokens, keys and identifiers never are, and of an
/// address only its scheme, host and path (credentials and query become "***").
/// </summary>
public static class Redact
{
    public const string Hidden = "***";

    // Last parts of setting names that hold a token, key or identifier.
    private static readonly string[] SecretEndings = ["token", "key", "id", "unit", "slot", "secret", "password"];

    /// <summary>Whether the setting <paramref name="key"/> ("section.name") holds a token, key or identifier.</summary>
    public static bool IsSecret(string key)
    {
        string k = key.Trim().ToLowerInvariant();
        if (k.StartsWith("ads.attribution.", StringComparison.Ordinal)) return true;
        string name = k[(k.LastIndexOf('.') + 1)..];
        // The attribution milestones: attribution.launch1..5 and attribution.level5..25.
        if (k.StartsWith("attribution.", StringComparison.Ordinal) && (name.StartsWith("launch", StringComparison.Ordinal) || name.StartsWith("level", StringComparison.Ordinal)))
            return true;
        return SecretEndings.Any(e => name.EndsWith(e, StringComparison.Ordinal));
    }

    /// <summary>The value of setting <paramref name="key"/> as the log shows it.</summary>
    public static string Setting(string key, string? value)
    {
        if (IsSecret(key)) return Hidden;
        return Address(value ?? "");
    }

    /// <summary>
    /// A "KEY=VALUE" of the command line as the log and the usage message show it: the value of a
    /// secret setting hidden, an address without its credentials and query.
    /// </summary>
    public static string Override(string text)
    {
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0) return text;
        return text[..(eq + 1)] + Setting(text[..eq], text[(eq + 1)..]);
    }

    /// <summary>
    /// <paramref name="text"/> with the user name and password of an address and its query and
    /// fragment replaced by "***"; text that is no address comes back as it is.
    /// </summary>
    public static string Address(string text)
    {
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        int start = scheme >= 0 ? scheme + 3 : 0;
        int end = text.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = text.Length;
        int at = end > start ? text.LastIndexOf('@', end - 1, end - start) : -1;
        // Without a scheme an '@' may just be part of a text; only an address has credentials.
        if (at >= 0 && (scheme >= 0 || text.IndexOf(':', start, at - start) >= 0)) text = text[..start] + Hidden + text[at..];
        int query = scheme >= 0 ? text.IndexOfAny(['?', '#'], start) : -1;
        if (query >= 0) text = text[..(query + 1)] + Hidden;
        return text;
    }
}
