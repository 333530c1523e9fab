using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace InkBloom.Engine;

/// <summary>
/// Int, float and string values by key, kept in memory and written as one JSON file
/// ("prefs.json") in the profile folder when <see cref="Save"/> is called. Each key holds one
/// value of one type; reading it as another type gives the default.
/// <para>
/// The file looks like {"int":{"music":1},"float":{"volume":0.8},"string":{"user_data":"{...}"}}.
/// Saving writes a temporary file next to it, flushes it to the disk and renames it over the old
/// one, so a crash or power cut leaves either the old or the new file, never a mix. A file that
/// cannot be read is moved aside and the store starts empty; a save that fails is logged and the
/// values stay in memory. Neither throws.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Suffix of the file a save writes before renaming it over <see cref="FileName"/>.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Suffix (followed by a UTC time stamp) of a file moved aside because it could not be read.</summary>
    public const string CorruptSuffix = ".corrupt-";

    // Far above anything the game stores; a bigger file is damage, not preferences.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object gate = new();
    private Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;

    private PreferenceStore(string? folder)
    {
        Folder = folder;
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
    }

    /// <summary>The profile folder, or null for a store that lives only in memory.</summary>
    public string? Folder { get; }

    /// <summary>Full path of the preferences file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public bool IsInMemory => FilePath is null;

    /// <summary>A store that never touches the disk; <see cref="Save"/> does nothing.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/> (created when missing) and reads what was
    /// last saved there. Never throws for a missing, damaged or unreadable file: see the class notes.
    /// </summary>
    public static PreferenceStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new PreferenceStore(Path.GetFullPath(folder));
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores <paramref name="value"/>; null is stored as "".</summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0) dirty = true;
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes the values to the disk when anything changed since the last successful save.
    /// Returns false (after logging an error) when the file could not be written; the values stay
    /// in memory and the next call tries again. An in-memory store returns true.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (FilePath is null || !dirty) return true;
            var temp = FilePath + TempSuffix;
            try
            {
                Directory.CreateDirectory(Folder!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Encode(entries));
                    // Without this the rename can reach the disk before the data does, and a power cut
                    // leaves an empty file in place of the old one.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                dirty = false;
                return true;
            }
            catch (Exception ex) when (IsFileSystemError(ex))
            {
                Log.Error("Could not save preferences to \"" + FilePath + "\": " + ex.Message + " The values are kept in memory.");
                if (File.Exists(temp)) TryDelete(temp);
                return false;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            entries[key] = entry;
            dirty = true;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        try
        {
            Directory.CreateDirectory(Folder!);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log.Error("Could not create the profile folder \"" + Folder + "\": " + ex.Message + " Preferences start empty.");
            return;
        }

        var temp = path + TempSuffix;
        if (File.Exists(temp))
        {
            // Left by a save that was cut off before its rename; the real file still holds the last complete save.
            if (TryDelete(temp)) Log.Info("Removed \"" + temp + "\" left by an interrupted save.");
        }

        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                MoveAside(path, "larger than " + MaxFileBytes + " bytes");
                return;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            MoveAside(path, "could not be read: " + ex.Message);
            return;
        }

        var loaded = Decode(bytes, out var problem);
        if (loaded is null)
        {
            MoveAside(path, problem!);
            return;
        }
        entries = loaded;
    }

    private static void MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var backup = path + CorruptSuffix + stamp;
        for (var n = 1; File.Exists(backup) || Directory.Exists(backup); n++) backup = path + CorruptSuffix + stamp + "-" + n;
        try
        {
            File.Move(path, backup);
            Log.Error("Preferences file \"" + path + "\" is unreadable (" + reason + "); moved it to \"" + backup + "\" and started with empty preferences.");
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log.Error("Preferences file \"" + path + "\" is unreadable (" + reason + ") and could not be moved aside (" + ex.Message
                + "); started with empty preferences, and the next save replaces it.");
        }
    }

    private static byte[] Encode(Dictionary<string, Entry> entries)
    {
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                writer.WriteStartObject(SectionName(kind));
                foreach (var (key, entry) in sorted)
                {
                    if (entry.Kind != kind) continue;
                    writer.WritePropertyName(key);
                    switch (kind)
                    {
                        case Kind.Int: writer.WriteNumberValue(entry.Int); break;
                        case Kind.Float: JsonNumbers.Write(writer, entry.Float); break;
                        default: writer.WriteStringValue(entry.Text); break;
                    }
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses a whole file; null (with the reason) when any part of it is not in the expected form.</summary>
    private static Dictionary<string, Entry>? Decode(byte[] bytes, out string? problem)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            // Editors on some systems start a hand-edited file with a byte order mark.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "expected a JSON object, found " + root.ValueKind;
                return null;
            }
            foreach (var section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case IntSection: kind = Kind.Int; break;
                    case FloatSection: kind = Kind.Float; break;
                    case StringSection: kind = Kind.String; break;
                    default:
                        problem = "unknown section \"" + section.Name + "\"";
                        return null;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = "section \"" + section.Name + "\" is not an object";
                    return null;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    if (!TryReadEntry(kind, item.Value, out var entry))
                    {
                        problem = "\"" + item.Name + "\" in section \"" + section.Name + "\" is not a valid " + section.Name;
                        return null;
                    }
                    result[item.Name] = entry;
                }
            }
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // Text that is not valid UTF-8 inside a string value.
            problem = "bad text: " + ex.Message;
            return null;
        }
        problem = null;
        return result;
    }

    private static bool TryReadEntry(Kind kind, JsonElement value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i)) return false;
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float:
                if (!JsonNumbers.TryRead(value, out float f)) return false;
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            default:
                if (value.ValueKind != JsonValueKind.String) return false;
                entry = new Entry(Kind.String, 0, 0f, value.GetString());
                return true;
        }
    }

    private static string SectionName(Kind kind) => kind switch
    {
        Kind.Int => IntSection,
        Kind.Float => FloatSection,
        _ => StringSection,
    };

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log.Warning("Could not delete \"" + path + "\": " + ex.Message);
            return false;
        }
    }

    private static bool IsFileSystemError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        // Bitwise for floats, so NaN equals NaN and 0 differs from -0.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && Text == other.Text
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
