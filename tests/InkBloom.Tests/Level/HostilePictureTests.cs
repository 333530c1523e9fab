using System.Diagnostics;
using System.Text;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;
using InkBloom.Tests.Services;

namespace InkBloom.Tests.Level;

/// <summary>SVG files made to hurt: the importer reads the one file and nothing else, within its bounds, and says why it refuses.</summary>
public sealed class HostilePictureTests : IDisposable
{
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"200\" height=\"200\">";
    private const string Disc = "<circle cx=\"100\" cy=\"100\" r=\"60\" fill=\"#8FD3F4\"/>";

    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-hostile-svg-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Svg(string body) => Head + body + "</svg>";

    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    /// <summary>Two uses of the level below, 29 levels deep: 2^29 circles.</summary>
    private static string FanOut(int levels)
    {
        var s = new StringBuilder("<defs><circle id=\"a0\" cx=\"100\" cy=\"100\" r=\"50\" fill=\"#f00\"/>");
        for (int i = 1; i <= levels; i++) s.Append($"<g id=\"a{i}\"><use xlink:href=\"#a{i - 1}\"/><use href=\"#a{i - 1}\"/></g>");
        return s.Append($"</defs><use href=\"#a{levels}\"/>").ToString();
    }

    public static TheoryData<string, string> Refused => new()
    {
        // Was a stack overflow that ended the process.
        { "10,000 nested groups", Svg(Repeat("<g>", 10_000) + Disc + Repeat("</g>", 10_000)) },
        // Was a run without end.
        { "100,000 nested groups", Svg(Repeat("<g>", 100_000) + Disc + Repeat("</g>", 100_000)) },
        { "60,000 shapes", Svg(Repeat("<rect width=\"5\" height=\"5\"/>", 60_000)) },
        { "a use fan-out of 2^29", Svg(FanOut(29)) },
        { "uses in a circle", Svg("<g id=\"a\"><use href=\"#b\"/></g><g id=\"b\"><use href=\"#a\"/></g>" + Disc) },
        { "NaN in a path", Svg("<path d=\"M10,10 L NaN,50 L100,100 Z\" fill=\"#f00\"/>" + Disc) },
        { "Infinity in a circle", Svg("<circle cx=\"Infinity\" cy=\"100\" r=\"50\" fill=\"#f00\"/>" + Disc) },
        { "a number past the float range", Svg("<rect x=\"1e39\" width=\"50\" height=\"50\" fill=\"#f00\"/>" + Disc) },
        { "NaN in a style", Svg("<rect width=\"50\" height=\"50\" style=\"fill:#f00;stroke-width:nan\"/>" + Disc) },
        { "a finite number scaled past the float range", Svg("<g transform=\"scale(1e30)\"><rect width=\"1e30\" height=\"1e30\" fill=\"#f00\"/></g>" + Disc) },
    };

    /// <summary>What each refusal must name: the bound it passed, or the number.</summary>
    private static readonly Dictionary<string, string> Named = new()
    {
        ["10,000 nested groups"] = $"nested more than {SvgInputGuard.MaxDepth} deep",
        ["100,000 nested groups"] = $"nested more than {SvgInputGuard.MaxDepth} deep",
        ["60,000 shapes"] = $"more than {SvgInputGuard.MaxElements} elements",
        ["a use fan-out of 2^29"] = $"expand to more than {SvgInputGuard.MaxExpandedElements} elements",
        ["uses in a circle"] = "refer to themselves in a circle",
        ["NaN in a path"] = "<path> has a number that is not finite",
        ["Infinity in a circle"] = "<circle> has a number that is not finite",
        ["a number past the float range"] = "<rect> has a number that is not finite",
        ["NaN in a style"] = "<rect> has a number that is not finite",
        ["a finite number scaled past the float range"] = "not a finite number",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_drawing_past_a_bound_is_refused_at_once_naming_it(string what, string svg)
    {
        var clock = Stopwatch.StartNew();
        var result = PlainPictureImporter.Import(svg, "hostile");

        Assert.Null(result.Template);
        Assert.Contains(Named[what], result.Refusal);
        Assert.StartsWith("This file cannot be played: ", result.Refusal);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{what} took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void A_drawing_within_the_bounds_still_plays()
    {
        // Forty nested groups, a fan-out of 2^6 and a fraction with many digits are a drawing, not an attack.
        var svg = Svg(Repeat("<g>", 40) + "<rect x=\"20.000000000000000000000000000000000000000001\" y=\"20\" width=\"160\" height=\"160\" fill=\"#9BD770\"/>" + Repeat("</g>", 40) + FanOut(6));
        // The 64 circles take seconds to work out in a debug build; on a machine busy with the other
        // tests that can pass the time limit, which is not what this case is about.
        var saved = SvgInputGuard.ImportTimeLimit;
        SvgInputGuard.ImportTimeLimit = TimeSpan.FromMinutes(2);
        PlainPictureImporter.Result result;
        try
        {
            result = PlainPictureImporter.Import(svg, "fine");
        }
        finally
        {
            SvgInputGuard.ImportTimeLimit = saved;
        }
        Assert.True(result.Playable, result.Refusal);
    }

    [Fact]
    public void Nothing_outside_the_file_is_read_nor_fetched_and_the_file_says_so_once()
    {
        // Another local file whose shapes must not come in, and a server that must not be asked.
        var secret = Path.Combine(folder, "secret.svg");
        File.WriteAllText(secret, Svg("<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#123456\"/></linearGradient></defs>"
            + "<rect id=\"x\" x=\"10\" y=\"10\" width=\"180\" height=\"180\" fill=\"#123456\"/>"));
        File.WriteAllText(Path.Combine(folder, "style.css"), "circle { fill: #123456 }");
        using var server = new LocalHttpServer(HttpReply.Json(File.ReadAllText(secret)) with { Headers = "Content-Type: image/svg+xml" });
        string file = new Uri(secret).AbsoluteUri;
        var svg = Svg($"<style>@import url(\"{new Uri(Path.Combine(folder, "style.css")).AbsoluteUri}\");</style>" + Disc
            + $"<image id=\"pic\" href=\"{file}\" x=\"0\" y=\"0\" width=\"200\" height=\"200\"/>"
            + $"<use xlink:href=\"{file}#x\"/>"
            + $"<use href=\"{server.Url("/secret.svg#x")}\"/>"
            + $"<image xlink:href=\"{server.Url("/secret.svg")}\" width=\"200\" height=\"200\"/>"
            + $"<rect x=\"150\" y=\"150\" width=\"40\" height=\"40\" fill=\"url({file}#g) #FFD45C\"/>");

        var result = PlainPictureImporter.Import(svg, "outside");

        Assert.True(result.Playable, result.Refusal);
        Assert.DoesNotContain(result.Template!.ColorAreas, a => RightColour(a) == "#123456");
        Assert.Empty(server.Requests);
        var said = Assert.Single(result.Skipped, s => s.Contains("not followed", StringComparison.Ordinal));
        Assert.StartsWith("6 references to other files or addresses not followed", said);
        Assert.Contains("<image id=\"pic\">", said);
    }

    [Fact]
    public void A_drawing_that_takes_too_long_to_work_out_is_refused_in_time()
    {
        var saved = SvgInputGuard.ImportTimeLimit;
        // A limit far below what the work takes, so the clock must stop it part-way.
        SvgInputGuard.ImportTimeLimit = TimeSpan.FromMilliseconds(1);
        try
        {
            // A hundred squares over one another, each a little aside: each edge is looked at against every square above it.
            var squares = string.Concat(Enumerable.Range(0, 100).Select(i =>
                $"<rect x=\"{1 + i * 0.5:0.0}\" y=\"{1 + i * 0.5:0.0}\" width=\"50\" height=\"50\" fill=\"#{(i * 37 % 256):x2}{(i * 91 % 256):x2}40\"/>"));
            var clock = Stopwatch.StartNew();
            var result = PlainPictureImporter.Import(Svg(squares), "stack");

            Assert.Null(result.Template);
            Assert.Contains("took longer than", result.Refusal);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            SvgInputGuard.ImportTimeLimit = saved;
        }
    }

    internal static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "/dev/zero":
            case "/dev/urandom":
                File.CreateSymbolicLink(path, kind);
                break;
            default:
                // A sparse file: its size without the disk.
                using (var f = File.Create(path)) f.SetLength(kind == "17 MB" ? 17L * 1024 * 1024 : 200L * 1024 * 1024);
                break;
        }
    }

    private static string RightColour(ColorSplineFile area)
    {
        var a = area.Area!;
        return (a.AccurateColorIndex switch { 0 => a.ColorA, 1 => a.ColorB, _ => a.ColorC }).ToUpperInvariant();
    }
}

/// <summary>
/// A picture that is not a plain file of a picture's size. Each case also checks that the process's
/// memory did not run away, so they run alone, in the collection that weighs the process.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public sealed class HostilePictureFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-hostile-svg-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> NotAFile => ["fifo", "/dev/zero", "/dev/urandom", "folder", "17 MB"];

    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task A_picture_that_is_not_a_plain_file_of_a_picture_size_is_refused_without_waiting(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(folder, "picture.svg");
        HostilePictureTests.Make(path, kind);
        var clock = Stopwatch.StartNew();

        // Both ways in: a dropped file or --picture, and the level tool.
        var task = Task.Run(() => (MyPictures.Import(path).Message, PlainPictureImporter.ImportFile(path, "picture").Refusal));
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))));
        var (message, refusal) = await task;

        string expected = kind switch
        {
            "fifo" => "is a fifo, not a regular file",
            "folder" => "is a folder",
            "17 MB" => "more than the " + SvgInputGuard.MaxFileBytes,
            _ => "is a character device, not a regular file",
        };
        Assert.Contains(expected, message);
        Assert.Contains(expected, refusal);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        Assert.True(ResidentMegabytes() < 2048, "memory ran away");
    }

    private static double ResidentMegabytes() => Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
}
