using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace InkBloom.Engine;

/// <summary>
/// Int, float and string values by key, kept in memory and written as one JSON file
/// ("prefs.json") in the profile folder when <see cref="Save"/> or <see cref="SaveInBackground"/>
/// is called. Each key holds one value of one type; reading it as another type gives the default.
/// <para>
/// The file looks like {"int":{"music":1},"float":{"volume":0.8},"string":{"user_data":"{...}"}}.
/// Saving writes a temporary file next to it, flushes it to the disk and renames it over the old
/// one, so a crash or power cut leaves either the old or the new file, never a mix. A value that
/// cannot be read (wrong type, outside the three sections) is dropped on its own with a warning
/// and a copy of the file is kept; a file that cannot be read at all (not JSON, not an object,
/// nested deeper than 1024 levels, over 64 MB) is moved aside and the store starts empty; a save
/// that fails is logged and the values stay in memory. None of this throws.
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

    // Deep enough for any value someone may have put beside ours; the reader needs a bound.
    private const int MaxDepth = 1024;

    // Warnings about dropped values per load; the copy of the file holds the rest.
    private const int MaxDroppedWarnings = 20;

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = MaxDepth };

    // Guards the values, their version and the save waiting for the writer.
    private readonly object gate = new();

    // Guards the file: one save writes at a time, and never an older one over a newer one.
    private readonly object fileGate = new();

    private Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // A full disk fails every save: the log says so once, not once a level.
    private readonly WriteWarning saveWarning = new("the preferences", "The values are kept in memory.", LogLevel.Error);
    private readonly Dictionary<string, string> dropped = new(StringComparer.Ordinal);

    // Counts changes; the file holds the values as of savedVersion.
    private long version;
    private long savedVersion;
    private Snapshot? pending;
    private bool writerRunning;
    private long writeCount;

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

    /// <summary>Files written so far by this store.</summary>
    internal long WriteCount => Interlocked.Read(ref writeCount);

    /// <summary>Runs on the writer after it took a save and before it writes it (tests hold the writer here).</summary>
    internal Action? BeforeBackgroundWrite { get; set; }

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

    /// <summary>
    /// The JSON text of a value the last load dropped under <paramref name="key"/> (a value of the
    /// wrong type for its section, or one outside the three sections), so that its owner can try
    /// to read it in its own way.
    /// </summary>
    public bool TryGetDropped(string key, out string json)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return dropped.TryGetValue(key, out json!);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key)) version++;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0) version++;
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes the values to the disk now when anything changed since the last successful save.
    /// Returns false (after logging an error) when the file could not be written; the values stay
    /// in memory and the next call tries again. An in-memory store returns true. A background save
    /// still waiting is dropped, as this one is newer.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        Snapshot snapshot;
        lock (gate)
        {
            if (version == Interlocked.Read(ref savedVersion)) return true;
            snapshot = new Snapshot(Encode(entries), version);
            pending = null;
        }
        return Write(snapshot);
    }

    /// <summary>
    /// Takes the values as they are now and leaves the writing to one writer off the calling
    /// thread, so the caller does not wait for the disk. A save still waiting for the writer is
    /// replaced by this newer one. Failures are logged as for <see cref="Save"/>; <see cref="Flush"/>
    /// waits until the writer is done.
    /// </summary>
    public void SaveInBackground()
    {
        if (FilePath is null) return;
        lock (gate)
        {
            if (version == Interlocked.Read(ref savedVersion) || pending?.Version == version) return;
            pending = new Snapshot(Encode(entries), version);
            if (writerRunning) return;
            writerRunning = true;
        }
        // A pool item does not carry the run; the writer logs into the run that asked for the save.
        ThreadPool.UnsafeQueueUserWorkItem(static job => job.Store.WriteInBackground(job.Run), (Store: this, Run: EngineContext.Entered), preferLocal: false);
    }

    /// <summary>Waits until the background writer has written (or failed to write) every save handed to it.</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (writerRunning) Monitor.Wait(gate);
        }
    }

    private void WriteInBackground(EngineContext? run)
    {
        if (run is null)
        {
            WriteWaiting();
            return;
        }
        using (run.Enter()) WriteWaiting();
    }

    private void WriteWaiting()
    {
        while (true)
        {
            Snapshot? next;
            lock (gate)
            {
                next = pending;
                pending = null;
                if (next is null)
                {
                    writerRunning = false;
                    Monitor.PulseAll(gate);
                    return;
                }
            }
            try
            {
                BeforeBackgroundWrite?.Invoke();
                Write(next);
            }
            catch (Exception ex)
            {
                // Nothing may escape a pool thread; the values stay in memory for the next save.
                Log.Exception(ex, "Saving preferences in the background");
            }
        }
    }

    private bool Write(Snapshot snapshot)
    {
        lock (fileGate)
        {
            // A newer save got to the file first.
            if (snapshot.Version <= Interlocked.Read(ref savedVersion)) return true;
            var path = FilePath!;
            var temp = path + TempSuffix;
            try
            {
                Directory.CreateDirectory(Folder!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(snapshot.Bytes);
                    // Without this the rename can reach the disk before the data does, and a power cut
                    // leaves an empty file in place of the old one.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                Interlocked.Exchange(ref savedVersion, snapshot.Version);
                Interlocked.Increment(ref writeCount);
                saveWarning.Succeeded(path);
                return true;
            }
            catch (Exception ex) when (IsFileSystemError(ex))
            {
                saveWarning.Failed(path, ex);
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
            version++;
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

        var read = BoundedFile.Read(path, MaxFileBytes);
        // A folder in its place: nothing to read, and the first save says why it cannot write.
        if (read.Outcome is FileReadOutcome.Missing or FileReadOutcome.Folder) return;
        if (!read.IsRead)
        {
            MoveAside(path, read.Problem);
            return;
        }
        var bytes = read.Bytes;

        var problems = new List<string>();
        var loaded = Decode(bytes, problems, dropped, out var problem);
        if (loaded is null)
        {
            MoveAside(path, problem!);
            return;
        }
        entries = loaded;
        if (problems.Count == 0) return;

        // The next save writes the file without the dropped values.
        version++;
        foreach (var line in problems.Take(MaxDroppedWarnings))
        {
            Log.Warning("Preferences file \"" + path + "\": dropped " + line + "; the other values are kept.");
        }
        if (problems.Count > MaxDroppedWarnings)
        {
            Log.Warning("Preferences file \"" + path + "\": dropped " + (problems.Count - MaxDroppedWarnings) + " more values.");
        }
        KeepCopy(path);
    }

    private static void KeepCopy(string path)
    {
        var backup = BackupPath(path);
        try
        {
            File.Copy(path, backup);
            Log.Info("Kept the preferences file as it was in \"" + backup + "\".");
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log.Warning("Could not keep a copy of \"" + path + "\" (" + ex.Message + ").");
        }
    }

    private static string BackupPath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var backup = path + CorruptSuffix + stamp;
        for (var n = 1; File.Exists(backup) || Directory.Exists(backup); n++) backup = path + CorruptSuffix + stamp + "-" + n;
        return backup;
    }

    private static void MoveAside(string path, string reason)
    {
        var backup = BackupPath(path);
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

    /// <summary>
    /// Parses a whole file. Null (with the reason) when it is not a JSON object; otherwise every
    /// value that fits its section, with each one that does not described in
    /// <paramref name="problems"/> and its JSON text kept in <paramref name="dropped"/>.
    /// </summary>
    private static Dictionary<string, Entry>? Decode(byte[] bytes, List<string> problems, Dictionary<string, string> dropped, out string? problem)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            // Editors on some systems start a hand-edited file with a byte order mark.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
            using var document = JsonDocument.Parse(text, ReadOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "expected a JSON object, found " + root.ValueKind;
                return null;
            }
            foreach (var section in root.EnumerateObject())
            {
                if (!TryName(section, out var sectionName))
                {
                    problems.Add("a section whose name is not valid text");
                    continue;
                }
                Kind? kind = sectionName switch
                {
                    IntSection => Kind.Int,
                    FloatSection => Kind.Float,
                    StringSection => Kind.String,
                    _ => null,
                };
                if (kind is null || section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(DropSection(sectionName, kind is not null, section.Value, dropped));
                    continue;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    if (!TryName(item, out var name))
                    {
                        problems.Add("a key in section \"" + sectionName + "\" that is not valid text");
                        continue;
                    }
                    if (!TryReadEntry(kind.Value, item.Value, out var entry))
                    {
                        var raw = RawText(item.Value);
                        problems.Add("\"" + name + "\" in section \"" + sectionName + "\" (not a valid " + sectionName + ": "
                            + (raw is null ? "text that is not valid UTF-8" : Shorten(raw)) + ")");
                        if (raw is not null) dropped[name] = raw;
                        continue;
                    }
                    result[name] = entry;
                }
            }
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return null;
        }
        problem = null;
        return result;
    }

    /// <summary>Keeps the JSON of a section that is not ours (and of each key in it); returns what the warning says.</summary>
    private static string DropSection(string name, bool known, JsonElement value, Dictionary<string, string> dropped)
    {
        if (RawText(value) is { } raw) dropped.TryAdd(name, raw);
        if (value.ValueKind != JsonValueKind.Object)
        {
            return known ? "the section \"" + name + "\", which is not an object" : "the value \"" + name + "\" outside the sections";
        }
        var keys = new List<string>();
        foreach (var item in value.EnumerateObject())
        {
            if (!TryName(item, out var key)) continue;
            if (RawText(item.Value) is { } itemRaw) dropped.TryAdd(key, itemRaw);
            if (keys.Count < 5) keys.Add("\"" + key + "\"");
        }
        return "the unknown section \"" + name + "\"" + (keys.Count == 0 ? "" : " with " + string.Join(", ", keys));
    }

    // Text that is not valid UTF-8 shows only when it is read.
    private static string? RawText(JsonElement value)
    {
        try
        {
            return value.GetRawText();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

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
                try
                {
                    entry = new Entry(Kind.String, 0, 0f, value.GetString());
                    return true;
                }
                catch (InvalidOperationException)
                {
                    // Not valid UTF-8.
                    return false;
                }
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

    private sealed record Snapshot(byte[] Bytes, long Version);

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        // Bitwise for floats, so NaN equals NaN and 0 differs from -0.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && Text == other.Text
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
