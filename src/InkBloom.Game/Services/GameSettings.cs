using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using InkBloom.Engine;

namespace InkBloom.Services;

/// <summary>Keeps a numeric setting inside sensible bounds; a value outside is logged and clamped.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>Where the remote configuration comes from and how hard the game tries.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>https, http on this machine, or a file; empty: the built-in values hold.</summary>
    public string Url { get; set; } = "";

    [SettingRange(0.1, 120)]
    public double TimeoutSeconds { get; set; } = 5;

    [SettingRange(256, 4 * 1024 * 1024)]
    public int MaxBytes { get; set; } = 64 * 1024;

    /// <summary>Requests allowed in any hour; more are throttled without asking the server.</summary>
    [SettingRange(1, 1000)]
    public int MaxFetchesPerHour { get; set; } = 6;

    /// <summary>How long a "too many requests" reply without Retry-After holds further fetches back.</summary>
    [SettingRange(1, 24 * 3600)]
    public double ThrottleSeconds { get; set; } = 60;
}

/// <summary>Where recorded events are sent, in batches; with no address they stay in the profile folder only.</summary>
public class UploadSettings
{
    public string UploadUrl { get; set; } = "";

    [SettingRange(1, 1000)]
    public int BatchSize { get; set; } = 50;

    /// <summary>Longest wait before a part-filled batch goes out.</summary>
    [SettingRange(0.05, 3600)]
    public double FlushSeconds { get; set; } = 30;

    /// <summary>Events held for upload at most; beyond it the oldest are not uploaded (the file keeps them).</summary>
    [SettingRange(1, 1_000_000)]
    public int QueueLimit { get; set; } = 2000;

    [SettingRange(0.1, 120)]
    public double TimeoutSeconds { get; set; } = 10;
}

public sealed class AnalyticsSettings : UploadSettings;

/// <summary>The attribution service's upload and its event tokens (six characters each).</summary>
public sealed class AttributionSettings : UploadSettings
{
    public string AppToken { get; set; } = "inkbloom0app";

    public string Launch1 { get; set; } = "ses001";
    public string Launch2 { get; set; } = "ses002";
    public string Launch3 { get; set; } = "ses003";
    public string Launch4 { get; set; } = "ses004";
    public string Launch5 { get; set; } = "ses005";

    public string Level5 { get; set; } = "lv5won";
    public string Level10 { get; set; } = "lv10wn";
    public string Level15 { get; set; } = "lv15wn";
    public string Level20 { get; set; } = "lv20wn";
    public string Level25 { get; set; } = "lv25wn";

    /// <summary>Tokens of the launch milestones 1 to 5.</summary>
    public string[] LaunchTokens => [Launch1, Launch2, Launch3, Launch4, Launch5];

    /// <summary>Tokens of the won-level milestones 5, 10, 15, 20 and 25.</summary>
    public IReadOnlyDictionary<int, string> LevelTokens => new Dictionary<int, string>
    {
        [5] = Level5,
        [10] = Level10,
        [15] = Level15,
        [20] = Level20,
        [25] = Level25,
    };
}

/// <summary>The IP-geolocation service asked for the country ("/json" on the host).</summary>
public sealed class GeolocationSettings
{
    /// <summary>A host name (asked over https) or a full base address such as http://127.0.0.1:8080; empty: no look-up.</summary>
    public string Host { get; set; } = "";

    [SettingRange(0.1, 60)]
    public double TimeoutSeconds { get; set; } = 5;

    [SettingRange(64, 1024 * 1024)]
    public int MaxBytes { get; set; } = 4096;
}

public sealed class ConsentSettings
{
    /// <summary>Web page the privacy options link to; empty: no link.</summary>
    public string PrivacyPolicyUrl { get; set; } = "";
}

public sealed class StoreSettings
{
    /// <summary>Where four- and five-star ratings send the player.</summary>
    public string PageUrl { get; set; } = "https://inkbloom.example";
}

/// <summary>The ad network's identifiers and knobs live in this section.</summary>
public sealed class AdsSettings;

/// <summary>Help for players who need it, switched on for every run of this profile (the player's own switches stay in the preferences).</summary>
public sealed class AccessibilitySettings
{
    /// <summary>The colour aid's symbols whatever the player's switch says (<see cref="Colour.ColorAid"/>).</summary>
    public bool ColorAid { get; set; }
}

/// <summary>
/// Every endpoint, identifier and token the game's services use, read from settings.json in the
/// profile folder (written with the defaults when missing) and overridable per run with
/// <c>--set section.key=value</c>. Nothing leaves the machine unless one of these names where to.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string CorruptPrefix = "settings.corrupt-";

    /// <summary>Largest settings file read: the defaults take about 2 KB.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };

    private static readonly Entry[] Entries = BuildEntries();

    public RemoteConfigSettings RemoteConfig { get; } = new();
    public AnalyticsSettings Analytics { get; } = new();
    public AttributionSettings Attribution { get; } = new();
    public GeolocationSettings Geolocation { get; } = new();
    public ConsentSettings Consent { get; } = new();
    public StoreSettings Store { get; } = new();
    public AdsSettings Ads { get; } = new();
    public AccessibilitySettings Accessibility { get; } = new();

    // The game session keeps the run's settings: a second game in the process reads its own.
    private sealed class State
    {
        public GameSettings Current = new();
    }

    /// <summary>The settings of this run; the defaults until the game loads the file.</summary>
    public static GameSettings Current
    {
        get => Core.GameSession.Current.Get<State>().Current;
        set => Core.GameSession.Current.Get<State>().Current = value;
    }

    /// <summary>Every key, "section.name", in file order.</summary>
    public static IEnumerable<string> Keys => Entries.Select(e => e.Key);

    private sealed record Entry(string Key, string SectionName, string Name, PropertyInfo Section, PropertyInfo Property);

    /// <summary>
    /// Reads the file of <paramref name="folder"/>, then applies <paramref name="overrides"/>
    /// ("key=value"). A missing file is written with the defaults; one that is not a JSON object is
    /// kept aside under another name and replaced; a value of the wrong kind is logged and its
    /// default used.
    /// </summary>
    public static GameSettings Load(string folder, IEnumerable<string>? overrides = null)
    {
        var settings = new GameSettings();
        var path = Path.Combine(folder, FileName);
        var read = BoundedFile.ReadText(path, MaxFileBytes, out var text);
        if (read.Outcome == FileReadOutcome.Missing)
        {
            settings.Write(path);
        }
        else if (read.Outcome == FileReadOutcome.NotText)
        {
            // Replacement characters would pass for values: the file is kept aside as a whole.
            KeepAside(folder, path, "it " + read.Problem);
            settings.Write(path);
        }
        else if (!read.IsRead)
        {
            // A folder, a fifo, a device or a huge file: nothing of it is used, and it is left as it is.
            Log.Warning($"Cannot read {path}: it {read.Problem}; using the default settings.");
        }
        else if (!settings.ApplyFile(text, out var problem))
        {
            settings = new GameSettings();
            KeepAside(folder, path, problem);
            settings.Write(path);
        }
        foreach (var o in overrides ?? [])
        {
            // The ad network reads its own keys.
            if (InkBloom.Ads.AdSettings.IsOverride(o, out _, out _)) continue;
            if (TryParseOverride(o, out var key, out var value, out var error)) settings.Apply(key, value);
            else Log.Warning("Ignoring --set " + Redact.Override(o) + ": " + error);
        }
        settings.Clamp();
        return settings;
    }

    /// <summary>Checks one "key=value" of the command line: a known key and a value of its kind.</summary>
    public static bool TryParseOverride(string text, out string key, out string value, out string error)
    {
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        key = eq < 0 ? text.Trim() : text[..eq].Trim();
        value = eq < 0 ? "" : text[(eq + 1)..];
        if (eq <= 0)
        {
            error = "expected KEY=VALUE";
            return false;
        }
        var entry = Find(key);
        if (entry is null)
        {
            error = $"no setting \"{key}\" (there are: {string.Join(", ", Keys)})";
            return false;
        }
        key = entry.Key;
        if (!TryConvert(value, entry.Property.PropertyType, out _))
        {
            error = $"\"{Redact.Setting(key, value)}\" is not {KindName(entry.Property.PropertyType)}";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The value of one key as text (tests, the log).</summary>
    public string Get(string key)
    {
        var e = Find(key) ?? throw new ArgumentException("no setting " + key, nameof(key));
        return Text(e.Property.GetValue(e.Section.GetValue(this)));
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriteOptions))
        {
            json.WriteStartObject();
            foreach (var section in typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
            {
                json.WriteStartObject(CamelCase(section.Name));
                object holder = section.GetValue(this)!;
                foreach (var e in Entries.Where(e => e.Section == section))
                {
                    object? v = e.Property.GetValue(holder);
                    switch (v)
                    {
                        case string s:
                            json.WriteString(e.Name, s);
                            break;
                        case int i:
                            json.WriteNumber(e.Name, i);
                            break;
                        case double d:
                            json.WriteNumber(e.Name, d);
                            break;
                        case bool b:
                            json.WriteBoolean(e.Name, b);
                            break;
                    }
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private bool ApplyFile(string text, out string problem)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            var twice = RepeatedKeys(doc.RootElement);
            var told = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (!IsSection(section.Name))
                {
                    Log.Warning($"{FileName}: unknown section \"{section.Name}\" is ignored.");
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"{FileName}: \"{section.Name}\" should be an object; its defaults are used.");
                    continue;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    string key = section.Name + "." + item.Name;
                    var entry = Find(key);
                    if (entry is null)
                    {
                        Log.Warning($"{FileName}: unknown setting \"{key}\" is ignored.");
                        continue;
                    }
                    if (twice.Contains(entry.Key))
                    {
                        // Which one was meant cannot be told; neither wins over the default.
                        if (told.Add(entry.Key)) Log.Warning($"{FileName}: \"{entry.Key}\" is given more than once; none of its values is used, its default {Text(entry.Property.GetValue(entry.Section.GetValue(this)))} holds.");
                        continue;
                    }
                    if (TryRead(item.Value, entry.Property.PropertyType, out var v)) entry.Property.SetValue(entry.Section.GetValue(this), v);
                    else Log.Warning($"{FileName}: \"{key}\" should be {KindName(entry.Property.PropertyType)}; using its default {Redact.Setting(key, Text(entry.Property.GetValue(entry.Section.GetValue(this))))}.");
                }
            }
        }
        problem = "";
        return true;
    }

    /// <summary>Keys written more than once, in one section or in a section written twice (names match as the reader matches them).</summary>
    private static HashSet<string> RepeatedKeys(JsonElement root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) continue;
            foreach (var item in section.Value.EnumerateObject())
            {
                if (Find(section.Name + "." + item.Name) is { } entry && !seen.Add(entry.Key)) twice.Add(entry.Key);
            }
        }
        return twice;
    }

    private void Apply(string key, string value)
    {
        var e = Find(key)!;
        TryConvert(value, e.Property.PropertyType, out var v);
        e.Property.SetValue(e.Section.GetValue(this), v);
        Log.Info($"Setting {e.Key} = \"{Redact.Setting(e.Key, value)}\" for this run.");
    }

    private void Clamp()
    {
        foreach (var e in Entries)
        {
            if (e.Property.GetCustomAttribute<SettingRangeAttribute>() is not { } range) continue;
            object holder = e.Section.GetValue(this)!;
            object? v = e.Property.GetValue(holder);
            object? clamped = v switch
            {
                int i => (int)Math.Clamp(i, range.Min, range.Max),
                double d => Math.Clamp(d, range.Min, range.Max),
                _ => v,
            };
            if (Equals(clamped, v)) continue;
            Log.Warning($"Setting {e.Key} = {Text(v)} is outside {Text(range.Min)}..{Text(range.Max)}; using {Text(clamped)}.");
            e.Property.SetValue(holder, clamped);
        }
    }

    private void Write(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            File.WriteAllText(temp, ToJson());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write {path}: {ex.Message}; the default settings hold for this run.");
        }
    }

    private static void KeepAside(string folder, string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = Path.Combine(folder, CorruptPrefix + stamp + ".json");
        for (int n = 1; File.Exists(aside); n++) aside = Path.Combine(folder, CorruptPrefix + stamp + "-" + n + ".json");
        try
        {
            File.Move(path, aside);
            Log.Error($"{path} could not be read ({problem}); kept it as {aside} and wrote the default settings.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} could not be read ({problem}) nor kept aside ({ex.Message}); using the default settings.");
        }
    }

    private static bool IsSection(string name)
        => typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => CamelCase(p.Name) == name);

    private static Entry? Find(string key) => Array.Find(Entries, e => string.Equals(e.Key, key, StringComparison.OrdinalIgnoreCase));

    private static bool TryRead(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string) && e.ValueKind == JsonValueKind.String) value = e.GetString()!;
        else if (type == typeof(int) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) value = i;
        else if (type == typeof(double) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d)) value = d;
        else if (type == typeof(bool) && e.ValueKind is JsonValueKind.True or JsonValueKind.False) value = e.GetBoolean();
        return value is not null;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) value = text;
        else if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
        else if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) value = d;
        else if (type == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        return value is not null;
    }

    private static string KindName(Type type)
        => type == typeof(string) ? "a text" : type == typeof(int) ? "a whole number" : type == typeof(double) ? "a number" : "true or false";

    private static string Text(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    private static string CamelCase(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    private static Entry[] BuildEntries()
    {
        var list = new List<Entry>();
        foreach (var section in typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            // Base-class settings first, each class in declaration order.
            var props = section.PropertyType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.CanWrite && p.GetSetMethod() is not null)
                .OrderBy(p => Depth(p.DeclaringType!))
                .ThenBy(p => p.MetadataToken);
            foreach (var p in props)
            {
                string sectionName = CamelCase(section.Name);
                string name = CamelCase(p.Name);
                list.Add(new Entry(sectionName + "." + name, sectionName, name, section, p));
            }
        }
        return [.. list];
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }
}
