using System.Text;
using System.Text.Json;
using InkBloom.Audio;
using InkBloom.Data;
using InkBloom.Engine;

namespace InkBloom.Tests.Data;

/// <summary>
/// Seeded fuzz cases for the preference file and the stored player record: a valid file or record
/// with one value, its structure or its bytes damaged, loaded the way the game starts. A case
/// passes when nothing throws, the record holds only usable values, every value the damage did
/// not touch survives, and the next save writes something that reads back cleanly. Compiled into
/// the tests (a few thousand cases) and the benchmarks (fuzz-storage).
/// </summary>
internal static class StorageFuzz
{
    // Nesting the preference file may have before it counts as damaged as a whole.
    private const int MaxFileDepth = 1024;

    private static readonly string[] Pens = ["normal", "gold", "rainbow", "pixel"];
    private static readonly string[] Themes = ["Normal", "Food", "CuteAnimal", "Halloween"];

    // Values a careless hand or a broken tool might leave in a JSON file.
    private static readonly string[] Awkward =
    [
        "null", "true", "false", "0", "-0", "1", "-1", "0.5", "1.0", "1e400", "-1e400", "1e-400", "2147483647", "2147483648",
        "-2147483649", "99999999999999999999999", "\"\"", "\" \"", "\"x\"", "\"1\"", "\"\\uD800\"", "\"\\uDC00x\"", "\"\\u0000\"",
        "\"NaN\"", "\"Infinity\"", "[]", "{}", "[null]", "[[]]", "{\"\":null}", "\"é✓漢😀\"",
    ];

    /// <summary>One preference-file case in <paramref name="folder"/> (emptied first); null when it passes.</summary>
    public static string? PreferenceCase(int seed, string folder, TestLogSink log)
    {
        var random = new Random(seed);
        foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
        var record = RandomRecord(random);
        var recordText = JsonRecord.Serialize(record);
        int music = random.Next(2);
        var sections = new List<(string Name, List<(string Key, string Json)> Entries)>
        {
            ("int", [("music", music.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("sound", "1"), ("vibrate", "0"), ("rated", "1")]),
            ("float", [("Total_Revenue", "0.25"), ("TaichiTroasCache", "0.001")]),
            ("string", [("install_id", "\"abc123\""), ("user_data", JsonString(recordText))]),
        };

        // Which kind of damage, and whether the record and the music switch are still whole afterwards.
        int kind = random.Next(10);
        bool recordWhole = true, musicWhole = true;
        byte[] bytes;
        switch (kind)
        {
            case <= 3:
            {
                // One entry's value replaced.
                var section = sections[random.Next(sections.Count)];
                int at = random.Next(section.Entries.Count);
                var key = section.Entries[at].Key;
                section.Entries[at] = (key, RandomJson(random, 0));
                recordWhole = key != "user_data";
                musicWhole = key != "music";
                bytes = Encode(sections, random);
                break;
            }
            case 4:
            {
                // A section that is not one of ours, or one of ours that is not an object.
                if (random.Next(2) == 0) sections.Add((RandomKey(random), [(RandomKey(random), RandomJson(random, 0))]));
                else
                {
                    int at = random.Next(sections.Count);
                    recordWhole = sections[at].Name != "string";
                    musicWhole = sections[at].Name != "int";
                    sections[at] = (sections[at].Name, [("", "")]);
                }
                bytes = Encode(sections, random);
                break;
            }
            case 5:
            {
                // Entries added: many, long, deep, or odd keys.
                var strings = sections[2].Entries;
                int count = random.Next(1, random.Next(2) == 0 ? 20 : 5000);
                for (int i = 0; i < count; i++) strings.Add((RandomKey(random) + i, RandomJson(random, 0)));
                if (random.Next(4) == 0) strings.Add(("long", JsonString(new string('x', random.Next(1, 2_000_000)))));
                if (random.Next(4) == 0)
                {
                    // Past the reader's depth bound the whole file counts as damaged.
                    int depth = random.Next(1, 1500);
                    sections.Add(("deep", [("x", Deep(depth))]));
                    if (depth + 2 > MaxFileDepth) recordWhole = musicWhole = false;
                }
                bytes = Encode(sections, random);
                break;
            }
            case 6:
            {
                // The record itself damaged inside its text.
                var damaged = DamageText(random, recordText);
                sections[2].Entries[1] = ("user_data", JsonString(damaged));
                recordWhole = damaged == recordText;
                bytes = Encode(sections, random);
                break;
            }
            case 7:
            case 8:
                // Bytes of the file damaged: cut, flipped, inserted.
                bytes = DamageBytes(random, Encode(sections, random));
                recordWhole = musicWhole = false;
                break;
            default:
                // Not a preference file at all.
                bytes = random.Next(2) == 0 ? Encoding.UTF8.GetBytes(RandomJson(random, 0)) : RandomBytes(random, random.Next(0, 4096));
                recordWhole = musicWhole = false;
                break;
        }
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), bytes);

        Prefs.Open(folder);
        OptionSettings.Reset();
        OptionSettings.Initialize();
        UserData.Load(true);
        var problem = CheckRecord(UserData.current);
        if (problem is not null) return problem;
        if (recordWhole && UserData.current.level != record.level) return "the record was whole but level " + UserData.current.level + " was read, not " + record.level;
        if (musicWhole && OptionSettings.musicEnabled != (music == 1)) return "the music switch was whole but read as " + OptionSettings.musicEnabled;

        // Whatever was read, the next save writes a file that reads back cleanly with the same record.
        OptionSettings.Save();
        UserData.Save();
        if (!Prefs.Save()) return "the save failed";
        var saved = JsonRecord.Serialize(UserData.current);
        log.Clear();
        Prefs.Open(folder);
        UserData.Load(true);
        UserData.current.session--;
        if (log.Lines.Any(l => l.Level != LogLevel.Info)) return "the saved file did not read back cleanly: " + string.Join(" | ", log.Messages.Take(3));
        if (JsonRecord.Serialize(UserData.current) != saved) return "the saved record read back differently";
        return null;
    }

    /// <summary>One player-record case on an in-memory store; null when it passes.</summary>
    public static string? RecordCase(int seed)
    {
        var stored = DamagedRecord(seed, out var text, out var touched);
        using var original = JsonDocument.Parse(text);

        Prefs.Reset();
        Prefs.SetString(UserData.PrefsKey, stored);
        UserData.Load(true);
        var loaded = UserData.current;
        var problem = CheckRecord(loaded);
        if (problem is not null) return problem;

        if (touched is not null)
        {
            // Every value the damage did not reach is kept.
            using var read = JsonDocument.Parse(JsonRecord.Serialize(loaded));
            foreach (var property in original.RootElement.EnumerateObject())
            {
                if (property.Name == touched || property.Name is "session" or "dayActive") continue;
                var now = read.RootElement.GetProperty(property.Name).GetRawText();
                if (now != property.Value.GetRawText()) return "\"" + property.Name + "\" was not damaged but changed from " + Short(property.Value.GetRawText()) + " to " + Short(now);
            }
        }

        // What was loaded saves and reads back the same, without a complaint.
        var saved = JsonRecord.Serialize(loaded);
        var problems = new List<JsonRecordException>();
        var again = JsonRecord.DeserializeTolerant<UserData>(saved, problems);
        if (problems.Count > 0) return "the loaded record does not read back cleanly: " + problems[0].Message;
        if (JsonRecord.Serialize(again) != saved) return "the loaded record reads back differently";
        return null;
    }

    /// <summary>
    /// The stored text of case <paramref name="seed"/>: a random valid record (<paramref name="text"/>)
    /// damaged. <paramref name="touched"/> is the top-level key whose value was damaged, "" when
    /// none was, or null when the damage may be anywhere.
    /// </summary>
    public static string DamagedRecord(int seed, out string text, out string? touched)
    {
        var random = new Random(seed);
        var record = RandomRecord(random);
        text = JsonRecord.Serialize(record);
        using var original = JsonDocument.Parse(text);

        touched = null;
        string stored;
        switch (random.Next(8))
        {
            case <= 3:
            {
                var properties = original.RootElement.EnumerateObject().ToArray();
                var target = properties[random.Next(properties.Length)];
                touched = target.Name;
                var value = random.Next(3) == 0 ? DamageInside(random, target.Value) : RandomJson(random, 0);
                stored = Rewrite(original.RootElement, target.Name, value, random);
                break;
            }
            case 4:
            {
                // A key the record does not have, its value sometimes deep; past the reader's depth bound nothing is read.
                int depth = random.Next(3) == 0 ? random.Next(1, 1500) : 0;
                var key = RandomKey(random);
                // A key given twice counts the second time, so a known one counts as damaged.
                touched = depth + 1 > JsonRecord.MaxTextDepth ? null : key;
                stored = text[..^1] + "," + JsonString(key) + ":" + (depth > 0 ? Deep(depth) : RandomJson(random, 0)) + "}";
                break;
            }
            case 5:
                stored = DamageText(random, text);
                break;
            default:
                stored = random.Next(3) == 0 ? RandomJson(random, 0) : RandomText(random, random.Next(0, 2000));
                break;
        }
        return stored;
    }

    /// <summary>
    /// The built game (<paramref name="gameDll"/>) started headless, without the bot, on a profile
    /// holding the damaged record of case <paramref name="seed"/>; null when it ran its seconds and
    /// ended cleanly with no error but the record's own.
    /// </summary>
    public static string? GameStartCase(int seed, string gameDll, string folder)
    {
        var stored = DamagedRecord(seed, out _, out _);
        foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
        var store = PreferenceStore.Open(folder);
        store.SetString(UserData.PrefsKey, stored);
        if (!store.Save()) return "could not write the profile";
        using var game = GameProcess.Start(gameDll, folder, seed, autoplay: 0);
        if (!game.WaitFor(() => game.HasExited, TimeSpan.FromMinutes(1))) return game.Describe("did not end within a minute");
        var errors = game.Errors.Where(e => !e.StartsWith("[error] Player record under", StringComparison.Ordinal)).ToList();
        if (game.ExitCode == 0 && game.StartedLevel is not null && errors.Count == 0) return null;
        return game.Describe("exited with " + game.ExitCode + (game.StartedLevel is null ? " without starting" : "") + " on the stored text " + Short(stored));
    }

    private static string? CheckRecord(UserData data)
    {
        if (data.level < 1) return "level " + data.level;
        if (data.levelEvent < 1) return "levelEvent " + data.levelEvent;
        if (data.adsData is null || data.tempData is null) return "a record left null";
        if (data.name is null || data.lastActiveTime is null || data.idCurrentPen is null || data.currentThemes is null || data.currentCountry is null)
        {
            return "a text left null";
        }
        if (data.galleryDatas is null || data.skinPenDatas is null || data.themeDatas is null || data.unlockGalleryList is null
            || data.adsData.rewardedAdCounters is null)
        {
            return "a list left null";
        }
        if (data.galleryDatas.Contains(null!) || data.skinPenDatas.Contains(null!) || data.themeDatas.Contains(null!) || data.adsData.rewardedAdCounters.Contains(null!))
        {
            return "a null entry in a list";
        }
        if (data.themeDatas.Any(t => t.index < 0)) return "a theme index below 0";
        return null;
    }

    private static UserData RandomRecord(Random random)
    {
        var data = new UserData
        {
            level = random.Next(1, 200),
            levelEvent = random.Next(1, 20),
            dayActive = random.Next(1, 400),
            session = random.Next(1, 2000),
            rated = random.Next(2) == 0,
            lastActiveTime = random.Next(4) == 0 ? "" : "03/14/2025 09:26:53",
            unlockSkinIndex = random.Next(3),
            isNotifySkin = random.Next(2) == 0,
            isEventMode = random.Next(4) == 0,
            idCurrentPen = Pens[random.Next(Pens.Length)],
            currentThemes = Themes[random.Next(Themes.Length)],
            currentCountry = random.Next(2) == 0 ? "" : "US",
        };
        for (int i = random.Next(4); i > 0; i--) data.galleryDatas.Add(new GalleryData("pic" + i, random.Next(2) == 0) { stepLevel = random.Next(10), isCompleted = random.Next(2) == 0 });
        foreach (var pen in Pens.Take(random.Next(Pens.Length + 1))) data.skinPenDatas.Add(new SkinPenData(pen, random.Next(2) == 0));
        foreach (var theme in Themes) data.themeDatas.Add(new ThemeData(theme, random.Next(50)));
        data.adsData.interstitialImpression = random.Next(100);
        if (random.Next(2) == 0) data.adsData.AddRewardedAdsCount("rewarded_skip_level", random.Next(1, 9));
        return data;
    }

    private static string RandomJson(Random random, int depth)
    {
        int pick = random.Next(depth > 3 ? 3 : 6);
        switch (pick)
        {
            case 0: return Awkward[random.Next(Awkward.Length)];
            case 1: return random.Next(3) == 0 ? random.NextDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture) : random.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case 2: return JsonString(RandomText(random, random.Next(0, 40)));
            case 3:
            case 4:
            {
                var items = Enumerable.Range(0, random.Next(0, 6)).Select(_ => RandomJson(random, depth + 1));
                return "[" + string.Join(",", items) + "]";
            }
            default:
            {
                var members = Enumerable.Range(0, random.Next(0, 6)).Select(_ => JsonString(RandomKey(random)) + ":" + RandomJson(random, depth + 1));
                return "{" + string.Join(",", members) + "}";
            }
        }
    }

    /// <summary>A JSON value like <paramref name="value"/> with one thing inside it damaged (an item, a member's value).</summary>
    private static string DamageInside(Random random, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Array:
            {
                var items = value.EnumerateArray().Select(i => i.GetRawText()).ToList();
                if (items.Count == 0 || random.Next(3) == 0) items.Insert(random.Next(items.Count + 1), RandomJson(random, 1));
                else
                {
                    int at = random.Next(items.Count);
                    items[at] = value[at].ValueKind == JsonValueKind.Object && random.Next(2) == 0 ? DamageInside(random, value[at]) : RandomJson(random, 1);
                }
                return "[" + string.Join(",", items) + "]";
            }
            case JsonValueKind.Object:
            {
                var members = value.EnumerateObject().Select(m => (m.Name, Json: m.Value.GetRawText())).ToList();
                if (members.Count == 0) return "{" + JsonString(RandomKey(random)) + ":" + RandomJson(random, 1) + "}";
                int at = random.Next(members.Count);
                members[at] = (members[at].Name, RandomJson(random, 1));
                return "{" + string.Join(",", members.Select(m => JsonString(m.Name) + ":" + m.Json)) + "}";
            }
            default:
                return RandomJson(random, 1);
        }
    }

    /// <summary>The object with one member's value replaced, sometimes given twice (the last one counts).</summary>
    private static string Rewrite(JsonElement root, string name, string value, Random random)
    {
        var parts = new List<string>();
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name != name)
            {
                parts.Add(JsonString(property.Name) + ":" + property.Value.GetRawText());
                continue;
            }
            if (random.Next(4) == 0) parts.Add(JsonString(property.Name) + ":" + RandomJson(random, 1));
            parts.Add(JsonString(property.Name) + ":" + value);
        }
        return "{" + string.Join(",", parts) + "}";
    }

    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    private static string DamageText(Random random, string text)
    {
        var chars = new StringBuilder(text);
        for (int n = random.Next(1, 4); n > 0 && chars.Length > 0; n--)
        {
            int at = random.Next(chars.Length);
            switch (random.Next(4))
            {
                case 0: chars.Remove(at, Math.Min(chars.Length - at, random.Next(1, 20))); break;
                case 1: chars.Insert(at, RandomText(random, random.Next(1, 8))); break;
                case 2: chars[at] = "{}[],:\"\\0-e.n"[random.Next(13)]; break;
                default: chars.Length = at; break;
            }
        }
        return chars.ToString();
    }

    private static byte[] DamageBytes(Random random, byte[] bytes)
    {
        var list = new List<byte>(bytes);
        for (int n = random.Next(1, 6); n > 0 && list.Count > 0; n--)
        {
            int at = random.Next(list.Count);
            switch (random.Next(4))
            {
                case 0: list.RemoveRange(at, Math.Min(list.Count - at, random.Next(1, 30))); break;
                case 1: list.InsertRange(at, RandomBytes(random, random.Next(1, 8))); break;
                case 2: list[at] ^= (byte)(1 << random.Next(8)); break;
                default: list.RemoveRange(at, list.Count - at); break;
            }
        }
        return [.. list];
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static string RandomKey(Random random) => random.Next(5) switch
    {
        0 => "level",
        1 => "user_data",
        2 => "",
        _ => RandomText(random, random.Next(1, 12)),
    };

    /// <summary>Any UTF-16 text, lone surrogates and control characters included.</summary>
    private static string RandomText(Random random, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            chars[i] = random.Next(4) switch
            {
                0 => (char)random.Next(0, 0x20),
                1 => (char)random.Next(0xD800, 0xE000),
                2 => (char)random.Next(0x20, 0xFFFF),
                _ => (char)random.Next(0x20, 0x7F),
            };
        }
        return new string(chars);
    }

    /// <summary>A JSON string for any UTF-16 text: everything outside printable ASCII escaped, lone surrogates included.</summary>
    private static string JsonString(string text)
    {
        var json = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            if (c == '"' || c == '\\') json.Append('\\').Append(c);
            else if (c >= 0x20 && c < 0x7F) json.Append(c);
            else json.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return json.Append('"').ToString();
    }

    private static byte[] Encode(List<(string Name, List<(string Key, string Json)> Entries)> sections, Random random)
    {
        var text = new StringBuilder("{");
        for (int s = 0; s < sections.Count; s++)
        {
            if (s > 0) text.Append(',');
            var (name, entries) = sections[s];
            text.Append(JsonString(name)).Append(':');
            // An entry with an empty key and no JSON stands for a section that is not an object.
            if (entries is [("", "")])
            {
                text.Append(RandomJson(random, 3) is var v && v.StartsWith('{') ? "[]" : v);
                continue;
            }
            text.Append('{').AppendJoin(',', entries.Select(e => JsonString(e.Key) + ":" + e.Json)).Append('}');
        }
        return Encoding.UTF8.GetBytes(text.Append('}').ToString());
    }

    private static string Short(string text) => text.Length <= 60 ? text : text[..60] + "...";
}
