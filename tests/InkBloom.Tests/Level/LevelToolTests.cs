/*
 * Runs the level tool's entry point in-process, with string writers for its two output streams,
 * and checks the exit code, the messages and the files on disk. A test writes its input into a
 * temp folder of its own, calls Run with a command line and inspects what comes back. The import
 * tests take their broken SVG from BadPicture, keyed by a short name. The preview tests first
 * import a good picture through GoodTemplate, then spoil the template or the output path, or pass
 * a bad scale. The folder is made in the constructor and removed in Dispose.
 */
using InkBloom.LevelTool;

namespace InkBloom.Tests.Level;

/// <summary>The picture tool on every kind of bad input: one clear message, a non-zero exit, nothing overwritten.</summary>
public sealed class LevelToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps cases that write the same
    /// file names apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-tool-" + Guid.NewGuid().ToString("N"));

    public LevelToolTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = LevelToolProgram.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// An 80 by 80 square with a line along its top edge. Together they import with exit code 0, as
    /// GoodTemplate asserts, so a row that adds one fault to them is refused for that fault.
    /// </summary>
    private const string Area = """<rect fill="#FFD45C" x="60" y="60" width="80" height="80"/>""";
    private const string Line = """<path fill="none" stroke="#000" d="M60,60 H140"/>""";

    /// <summary>
    /// The root text lands inside the opening svg tag, so it has to be attributes; the body goes
    /// between the tags.
    /// </summary>
    private static string Svg(string body, string root = "") => $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200" {root}>{body}</svg>""";

    /// <summary>
    /// Each row pairs a kind with a piece of the expected message. A kind needs its own arm in
    /// BadPicture, otherwise the default arm throws and the row fails.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "deep-groups", "elements are nested more than 100 deep" },
        { "nan-camera", "data-camera-center=\"NaN 0\" is not \"x y\" with two finite numbers" },
        { "nan-size", "\"NaN\" is not a finite number" },
        { "infinite-transform", "is not a finite number" },
        { "far-away", "a position or handle lies beyond 5000 units of the centre" },
        { "huge-area", "more than coverage points can cover" },
        { "ten-megabyte-path", "path data has more than 100000 segments" },
        { "many-knots", "control points, a template may have at most 20000" },
        { "entities", "undeclared entity" },
        { "not-xml", "picture.svg: " },
        { "no-area", "colorAreas: a level needs at least one playable area" },
    };

    /// <summary>
    /// Sizes are chosen so that the intended limit answers first. The path "h1 v1 h-1 v-1 " has 14
    /// characters and 4 segments: 700,000 repeats give about 9.8 million characters and 2.8 million
    /// segments, past the 100000 allowed, while 6,000 repeats give 24,000 segments, which pass that
    /// check and fail on the 20000 control points. The huge rectangle reaches only 1000 units from
    /// the centre along each axis, well inside the 5000 limit, so coverage refuses it.
    /// </summary>
    private static string BadPicture(string kind) => kind switch
    {
        "deep-groups" => Svg(string.Concat(Enumerable.Repeat("<g>", 10_000)) + Area + Line + string.Concat(Enumerable.Repeat("</g>", 10_000))),
        "nan-camera" => Svg($"""<rect fill="#FFD45C" data-camera-center="NaN 0" x="60" y="60" width="80" height="80"/>{Line}""", """data-id-gallery="g" """),
        "nan-size" => $"""<svg xmlns="http://www.w3.org/2000/svg" width="NaN" height="200">{Area}{Line}</svg>""",
        "infinite-transform" => Svg($"""<g transform="scale(Infinity)">{Area}</g>{Line}"""),
        "far-away" => Svg($"""<g transform="translate(100000000,0)">{Area}</g>{Line}"""),
        "huge-area" => Svg($"""<rect fill="#FFD45C" x="-900" y="-900" width="2000" height="2000"/>{Line}"""),
        "ten-megabyte-path" => Svg($"""<path fill="#FFD45C" d="M60,60 {string.Concat(Enumerable.Repeat("h1 v1 h-1 v-1 ", 700_000))}Z"/>{Line}"""),
        "entities" => """<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]><svg xmlns="http://www.w3.org/2000/svg"><title>&b;</title></svg>""",
        "many-knots" => Svg($"""<path fill="#FFD45C" d="M60,60 {string.Concat(Enumerable.Repeat("h1 v1 h-1 v-1 ", 6_000))}Z"/>{Line}"""),
        "not-xml" => "<svg><g></svg>",
        "no-area" => Svg(Line),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_is_refused_with_its_reason_and_the_template_there_is_kept(string kind, string reason)
    {
        string svg = Write("picture.svg", BadPicture(kind));
        // Known text at the target shows afterwards whether a refused import touched the file.
        string target = Write("t.json", "the template that was here");

        var (code, _, err) = Run("import", svg, "--out", target);

        Assert.Equal(1, code);
        Assert.Contains(reason, err);
        Assert.DoesNotContain("internal error", err);
        Assert.Equal("the template that was here", File.ReadAllText(target));
        // The trailing star also matches names such as t.json.tmp, so a half-written file left
        // beside the target fails the test.
        Assert.Single(Directory.GetFiles(folder, "t.json*"));
    }

    /// <summary>
    /// Both attributes share the local name data-order and differ only in namespace. Matching on
    /// the local name alone could pick up 7; the template must hold 1.
    /// </summary>
    [Fact]
    public void A_data_attribute_of_another_namespace_is_not_read_as_ours()
    {
        string svg = Write("picture.svg", Svg($"""<rect xmlns:x="urn:other" x:data-order="7" data-order="1" fill="#FFD45C" x="60" y="60" width="80" height="80"/>{Line}"""));
        string target = Path.Combine(folder, "ns.json");

        var (code, _, err) = Run("import", svg, "--out", target);

        Assert.True(code == 0, err);
        Assert.Contains("\"order\": 1", File.ReadAllText(target));
    }

    [Fact]
    public void An_out_that_names_a_folder_is_refused()
    {
        string svg = Write("picture.svg", Svg(Area + Line));
        Directory.CreateDirectory(Path.Combine(folder, "levels"));

        var (code, _, err) = Run("import", svg, "--out", Path.Combine(folder, "levels"));

        Assert.Equal(1, code);
        Assert.Contains("is a folder", err);
    }

    /// <summary>
    /// Asserts the import itself, so a broken importer shows up here and not as a puzzling preview
    /// failure.
    /// </summary>
    private string GoodTemplate()
    {
        string svg = Write("good.svg", Svg(Area + Line));
        string target = Path.Combine(folder, "good.json");
        Assert.Equal(0, Run("import", svg, "--out", target).Code);
        return target;
    }

    /// <summary>
    /// The scale 60 lies within 0.1 to 64, so its row gets past the range check and meets the limit
    /// of 8192 pixels a side. The rows with scale 4 fail for their template or output path instead.
    /// </summary>
    public static TheoryData<string, string, string> BadPreviews => new()
    {
        { "scale 0", "0", "--scale 0: must be from 0.1 to 64" },
        { "scale negative", "-2", "--scale -2: must be from 0.1 to 64" },
        { "scale NaN", "NaN", "--scale NaN: must be from 0.1 to 64" },
        { "scale too large for the picture", "60", "pixels, more than 8192 a side" },
        { "empty outline", "4", "outlines[0]: 0 control points, a spline needs at least 2" },
        { "null list", "4", "outlines: null is not allowed here" },
        { "output is a folder", "4", "is a folder" },
        { "output under a file", "4", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(BadPreviews))]
    public void A_bad_preview_is_refused_with_its_reason(string kind, string scale, string reason)
    {
        string template = GoodTemplate();
        string png = Path.Combine(folder, "p.png");
        string text = File.ReadAllText(template);
        // Kinds that begin with "scale" match no case and leave the good template as it is.
        switch (kind)
        {
            // The old array lives on as the value of "unused", so the JSON stays well formed
            // without having to find the closing bracket.
            case "empty outline": File.WriteAllText(template, ReplaceFirst(text, "\"points\": [", "\"points\": [], \"unused\": [")); break;
            case "null list": File.WriteAllText(template, ReplaceFirst(text, "\"outlines\": [", "\"outlines\": null, \"unused\": [")); break;
            case "output is a folder": Directory.CreateDirectory(png); break;
            // Uses the template file as if it were a folder, so the path cannot be created.
            case "output under a file": png = Path.Combine(template, "p.png"); break;
        }

        var (code, _, err) = Run("preview", template, "--out", png, "--scale", scale);

        Assert.Equal(1, code);
        Assert.Contains(reason, err);
        Assert.DoesNotContain("internal error", err);
    }

    /// <summary>
    /// If the text is not found, the index is -1 and the slice throws, so a changed template format
    /// fails the test instead of leaving the template unspoilt.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int i = text.IndexOf(what, StringComparison.Ordinal);
        return text[..i] + with + text[(i + what.Length)..];
    }

    [Fact]
    public void A_good_picture_imports_previews_and_validates()
    {
        string template = GoodTemplate();
        string png = Path.Combine(folder, "good.png");
        var (code, output, err) = Run("preview", template, "--out", png);
        Assert.True(code == 0, err);
        Assert.Contains("good.png: written", output);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
        // A scale that is no number at all exits with 2, unlike a number out of range, which exits
        // with 1.
        Assert.Equal(2, Run("preview", template, "--out", png, "--scale", "abc").Code);
    }
}
