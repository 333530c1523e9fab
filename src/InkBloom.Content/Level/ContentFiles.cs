using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>The content folder's file names and the one way its JSON files are read, by the game and by the checks alike.</summary>
public static class ContentFiles
{
    public const string CatalogueFileName = "catalogue.json";
    public const string GalleryPensFileName = "gallery-pens.json";
    public const string LevelsFolderName = "levels";

    /// <summary>Largest content file read; anything larger is not authored content.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    public static bool IsValidId(string id)
        => id.Length > 0 && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>
    /// Reads one content file: at most <see cref="MaxFileBytes"/>, valid JSON of the expected
    /// form, explicit nulls swept out (listed in <paramref name="nulls"/>). Null with a reason
    /// when the file cannot be used.
    /// </summary>
    public static T? ReadFile<T>(string path, JsonTypeInfo<T> info, Func<T, List<string>> sweep, out string error, out List<string> nulls) where T : class
    {
        nulls = [];
        var read = BoundedFile.Read(path, MaxFileBytes);
        if (!read.IsRead)
        {
            error = read.Outcome == FileReadOutcome.Missing ? "file not found" : "the file " + read.Problem;
            return null;
        }
        return ParseFile(read.Bytes, info, sweep, out error, out nulls);
    }

    /// <summary>The parsing half of <see cref="ReadFile"/>, for content already in memory.</summary>
    public static T? ParseFile<T>(byte[] bytes, JsonTypeInfo<T> info, Func<T, List<string>> sweep, out string error, out List<string> nulls) where T : class
    {
        nulls = [];
        error = "";
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(bytes, info);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = Reason(ex);
            return null;
        }
        if (value is null)
        {
            error = "the file holds null";
            return null;
        }
        nulls = sweep(value);
        return value;
    }

    private static string Reason(Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => "file not found",
        JsonException j when j.LineNumber is { } line => $"not valid JSON at line {line + 1}: {FirstLine(j.Message)}",
        _ => FirstLine(ex.Message),
    };

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }
}
