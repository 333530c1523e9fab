using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace InkBloom.Level;

// On-disk forms of the authored level data. World units throughout, y up, the picture centred on
// the origin. Vectors are [x, y] arrays; colours are "#RRGGBB" or "#RRGGBBAA".

/// <summary>content/levels/ID.json: one level template.</summary>
public sealed class LevelTemplateFile
{
    public int Format { get; set; } = 1;

    /// <summary>Must equal the file name without ".json" when given.</summary>
    public string? Id { get; set; }

    public string LevelTypeTheme { get; set; } = nameof(ThemeType.Normal);

    public string LevelCountry { get; set; } = "None";

    public string Slogan { get; set; } = "";

    public string IdGallery { get; set; } = "";

    /// <summary>Picture path relative to content/, or null.</summary>
    public string? Icon { get; set; }

    public bool UseColorBound { get; set; }

    public List<SplineFile> Outlines { get; set; } = [];

    public List<ColorSplineFile> ColorAreas { get; set; } = [];

    public List<SplineFile> DecorLines { get; set; } = [];

    public List<DecorSpriteFile> DecorSprites { get; set; } = [];
}

public class SplineFile
{
    public string? Name { get; set; }

    /// <summary>A closed spline lists each knot once; the closing segment back to the first is implied.</summary>
    public bool Closed { get; set; }

    public List<KnotFile> Points { get; set; } = [];

    /// <summary>Present when the spline carries an OutlineConfig.</summary>
    public OutlineConfigFile? OutlineConfig { get; set; }
}

public sealed class ColorSplineFile : SplineFile
{
    /// <summary>Further closed contours of the same area (child objects of the spline).</summary>
    public List<SplineFile> Contours { get; set; } = [];

    /// <summary>The ColorAreaPoints record; absent for an area that is shown but never played.</summary>
    public ColorAreaFile? Area { get; set; }

    /// <summary>Camera framing of a gallery step.</summary>
    public GalleryAreaFile? Gallery { get; set; }

    /// <summary>Shown in its own colour and never played (an area without a record); absent for a plain unplayed one.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public DecorAreaFile? Decor { get; set; }
}

/// <summary>The look of an area that is only shown: its colour (#RRGGBB, or #RRGGBBAA when translucent) and its place in the drawing order.</summary>
public sealed class DecorAreaFile
{
    public int Order { get; set; }

    public string Color { get; set; } = "#FFFFFF";

    /// <summary>An opaque decoration hides what lies under it; a translucent one tints it.</summary>
    [JsonIgnore]
    public bool Hides => !(Color.Length == 9 && !Color.EndsWith("FF", StringComparison.OrdinalIgnoreCase));
}

/// <summary>One Bezier knot; tangents are offsets from the position; mode 1 is a corner.</summary>
public sealed class KnotFile
{
    [JsonPropertyName("p")]
    public Vector2 P { get; set; }

    [JsonPropertyName("in")]
    public Vector2 In { get; set; }

    [JsonPropertyName("out")]
    public Vector2 Out { get; set; }

    [JsonPropertyName("mode")]
    public int Mode { get; set; }
}

public sealed class OutlineConfigFile
{
    public bool Inverse { get; set; }

    /// <summary>Spacing of the outline's guide dots in world units; absent keeps the shared 8.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? DotSpacing { get; set; }

    /// <summary>The line's own width in world units; absent keeps the pencil line's.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? Width { get; set; }

    /// <summary>The line's own colour (#RRGGBB); absent keeps the ink.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Color { get; set; }
}

public sealed class ColorAreaFile
{
    public int Order { get; set; }

    public string ColorA { get; set; } = "#FF0000";

    public string ColorB { get; set; } = "#FF0000";

    public string ColorC { get; set; } = "#FF0000";

    public int AccurateColorIndex { get; set; }

    public Vector2 StartPoint { get; set; }

    public List<Vector2> Points { get; set; } = [];
}

public sealed class GalleryAreaFile
{
    public int TargetOrthographicSize { get; set; }

    public Vector2 PositionCameraFit { get; set; }
}

public sealed class DecorSpriteFile
{
    public string? Name { get; set; }

    /// <summary>Picture path relative to content/.</summary>
    public string Image { get; set; } = "";

    /// <summary>Centre of the picture.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Width and height in world units; zero keeps the picture's own size.</summary>
    public Vector2 Size { get; set; }

    public float Rotation { get; set; }

    public int SortingOrder { get; set; }

    public string Color { get; set; } = "#FFFFFF";
}

/// <summary>content/catalogue.json: template ids (file names in content/levels/) per sequence.</summary>
public sealed class CatalogueFile
{
    public int Format { get; set; } = 1;

    public List<string> LevelTemplates { get; set; } = [];
    public List<string> LocalizedLevelAmerica { get; set; } = [];
    public List<string> LocalizedLevelJapan { get; set; } = [];
    public List<string> CuteCharacterLevels { get; set; } = [];
    public List<string> CuteAnimalsLevels { get; set; } = [];
    public List<string> MemeLevels { get; set; } = [];
    public List<string> HalloweenLevels { get; set; } = [];
    public List<string> ChristmasLevels { get; set; } = [];
    public List<string> FoodLevels { get; set; } = [];
    public List<string> DrinkLevels { get; set; } = [];
    public List<string> FruitLevels { get; set; } = [];
    public List<string> ToolsLevels { get; set; } = [];
    public List<string> LevelGalleryTemplates { get; set; } = [];
    public List<string> LevelHalloweenTemplates { get; set; } = [];

    /// <summary>Pen pictures, paths relative to content/.</summary>
    public List<string> ImagePens { get; set; } = [];

    /// <summary>Every sequence by its field name, in field order (not the pens).</summary>
    public IEnumerable<(string Name, List<string> Ids)> Sequences()
    {
        yield return ("levelTemplates", LevelTemplates);
        yield return ("localizedLevelAmerica", LocalizedLevelAmerica);
        yield return ("localizedLevelJapan", LocalizedLevelJapan);
        yield return ("cuteCharacterLevels", CuteCharacterLevels);
        yield return ("cuteAnimalsLevels", CuteAnimalsLevels);
        yield return ("memeLevels", MemeLevels);
        yield return ("halloweenLevels", HalloweenLevels);
        yield return ("christmasLevels", ChristmasLevels);
        yield return ("foodLevels", FoodLevels);
        yield return ("drinkLevels", DrinkLevels);
        yield return ("fruitLevels", FruitLevels);
        yield return ("toolsLevels", ToolsLevels);
        yield return ("levelGalleryTemplates", LevelGalleryTemplates);
        yield return ("levelHalloweenTemplates", LevelHalloweenTemplates);
    }

    public static bool IsGallerySequence(string name) => name == "levelGalleryTemplates";
}

/// <summary>content/gallery-pens.json: the records of the gallery and pen screens.</summary>
public sealed class GalleryPensFile
{
    public int Format { get; set; } = 1;

    public List<GalleryItemFile> GalleryItems { get; set; } = [];

    public List<PenSkinItemFile> PenSkinItems { get; set; } = [];
}

public sealed class GalleryItemFile
{
    public string IdGallery { get; set; } = "";
    public string? MainPicture { get; set; }
    public string? CompletedPicture { get; set; }
    public bool IsLockByAds { get; set; }
    public bool IsLockByDailyReward { get; set; }
    public bool IsLockByLevel { get; set; }
    public int LevelCompleteToUnlockl { get; set; }
    public int TotalStep { get; set; }
}

public sealed class PenSkinItemFile
{
    public string IdPen { get; set; } = "";
    public string? MainPicture { get; set; }
    public bool IsLockByAds { get; set; }
    public bool IsLockByDailyReward { get; set; }
    public bool IsLockByLevel { get; set; }
    public int LevelCompleteToUnlock { get; set; }
    public string? FullImagePen { get; set; }
}

/// <summary>[x, y] for vectors; anything else is a format error.</summary>
public sealed class Vector2ArrayConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadVector(ref reader);

    public static Vector2 ReadVector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a vector must be an [x, y] array");
        reader.Read();
        float x = ReadFinite(ref reader);
        reader.Read();
        float y = ReadFinite(ref reader);
        reader.Read();
        if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a vector must hold exactly two numbers");
        return new Vector2(x, y);
    }

    private static float ReadFinite(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v))
        {
            throw new JsonException("a vector must hold two finite numbers");
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => WriteVector(writer, value);

    public static void WriteVector(Utf8JsonWriter writer, Vector2 value)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(MathF.Round(value.X, 3));
        writer.WriteNumberValue(MathF.Round(value.Y, 3));
        writer.WriteEndArray();
    }
}

/// <summary>Lists of [x, y] read in one go: coverage points make up most of a template file.</summary>
public sealed class Vector2ListConverter : JsonConverter<List<Vector2>>
{
    public override List<Vector2> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a list of [x, y] vectors");
        var list = new List<Vector2>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(Vector2ArrayConverter.ReadVector(ref reader));
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<Vector2> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value) Vector2ArrayConverter.WriteVector(writer, v);
        writer.WriteEndArray();
    }
}

/// <summary>Knots as {"p": [x, y], "in": [x, y], "out": [x, y], "mode": 0}; in, out and mode may be left out.</summary>
public sealed class KnotConverter : JsonConverter<KnotFile>
{
    public override KnotFile Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a control point must be an object");
        var k = new KnotFile();
        bool hasP = false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("malformed control point");
            if (reader.ValueTextEquals("p"u8)) { reader.Read(); k.P = Vector2ArrayConverter.ReadVector(ref reader); hasP = true; }
            else if (reader.ValueTextEquals("in"u8)) { reader.Read(); k.In = Vector2ArrayConverter.ReadVector(ref reader); }
            else if (reader.ValueTextEquals("out"u8)) { reader.Read(); k.Out = Vector2ArrayConverter.ReadVector(ref reader); }
            else if (reader.ValueTextEquals("mode"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int mode)) throw new JsonException("a tangent mode must be a whole number");
                k.Mode = mode;
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (!hasP) throw new JsonException("a control point needs a position \"p\"");
        return k;
    }

    public override void Write(Utf8JsonWriter writer, KnotFile value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("p"u8);
        Vector2ArrayConverter.WriteVector(writer, value.P);
        writer.WritePropertyName("in"u8);
        Vector2ArrayConverter.WriteVector(writer, value.In);
        writer.WritePropertyName("out"u8);
        Vector2ArrayConverter.WriteVector(writer, value.Out);
        writer.WriteNumber("mode"u8, value.Mode);
        writer.WriteEndObject();
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    Converters = [typeof(Vector2ArrayConverter), typeof(Vector2ListConverter), typeof(KnotConverter)])]
[JsonSerializable(typeof(LevelTemplateFile))]
[JsonSerializable(typeof(CatalogueFile))]
[JsonSerializable(typeof(GalleryPensFile))]
public sealed partial class LevelJsonContext : JsonSerializerContext
{
}
