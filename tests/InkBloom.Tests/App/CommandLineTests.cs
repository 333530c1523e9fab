/*
 * Runs the game's entry point inside the test process and checks its exit code, its error text and
 * the files it leaves. Each test has its own temporary folder, which holds the profile and takes
 * the reports and screenshots, while the error stream is redirected into a string. Bad arguments
 * have to be refused before the profile is created; good ones run headless and are judged by their
 * report or picture. One test calls the headless runner directly to reach a failure that the
 * argument check would stop earlier.
 */
using InkBloom.App;
using InkBloom.Services;
using InkBloom.Engine;

namespace InkBloom.Tests.App;

/// <summary>The game's command line: what it refuses before a run starts, and what a headless run writes.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test keeps a profile left by one run from being found by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-cli-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter errors = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real error stream and
    /// not the writer put in its place.
    /// </summary>
    private readonly TextWriter consoleError = Console.Error;

    public CommandLineTests()
    {
        Directory.CreateDirectory(folder);
        // A file where a folder is expected: a path below it can never be created.
        File.WriteAllText(Path.Combine(folder, "plain-file"), "");
        // Engine and log state is static and outlives a test, so each one starts by clearing it.
        EngineRuntime.Reset();
        Log.Reset();
        Log.ConsoleEnabled = false;
        Console.SetError(errors);
    }

    public void Dispose()
    {
        // The redirected stream belongs to the whole process and has to be put back, or later
        // tests would write into this one's string.
        Console.SetError(consoleError);
        Log.Reset();
        Log.ConsoleEnabled = true;
        try
        {
            // A folder that cannot be deleted at this moment is left behind, so that cleaning up
            // does not fail a test that passed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the game's entry point; "{folder}" in an argument stands for a folder that exists, "{file}" for a plain file in it.</summary>
    private int Run(params string[] args)
    {
        // The profile always comes first, which is why the case that passes a second one is
        // refused as a repeated option. The placeholders are filled in after the line was split,
        // so a folder name with a space in it stays one argument.
        string[] all = ["--profile", Path.Combine(folder, "profile"), .. args.Select(a => a.Replace("{folder}", folder).Replace("{file}", Path.Combine(folder, "plain-file")))];
        return Program.Main(all);
    }

    // Each run is headless, so a check that lets a bad line through ends in a short run, not a window.
    [Theory]
    [InlineData("--autoplay abc", "--autoplay needs a whole number of levels")]
    [InlineData("--set ads.network.offline=maybe", "not a value for ads.network.offline")]
    [InlineData("--set ads.nothing=1", "no setting")]
    [InlineData("--autoplay", "--autoplay")]
    [InlineData("--autoplay -1", "--autoplay needs a whole number of levels")]
    [InlineData("--autoplay 1.5", "--autoplay needs a whole number of levels")]
    [InlineData("--at abc", "--at needs a number of seconds")]
    [InlineData("--at -1", "--at needs a number of seconds")]
    [InlineData("--at NaN", "--at needs a number of seconds")]
    [InlineData("--accuracy abc", "--accuracy needs a number from 0 to 1")]
    [InlineData("--accuracy 1.01", "--accuracy needs a number from 0 to 1")]
    [InlineData("--accuracy 0,5", "--accuracy needs a number from 0 to 1")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--report {folder}", "--report names a folder")]
    [InlineData("--report {file}/r.json", "--report cannot be written")]
    [InlineData("--screenshot {folder}", "--screenshot names a folder")]
    [InlineData("--open nothing", "--open needs one of gallery, pens, pen-unlock, themes, settings, rating, loading, not \"nothing\"")]
    [InlineData("--picture {folder}/missing.svg", "--picture needs an SVG file that exists")]
    [InlineData("--picture {folder}", "--picture needs an SVG file that exists")]
    [InlineData("--picture", "--picture")]
    [InlineData("--gallery", "Required argument missing for option: '--gallery'")]
    [InlineData("--set", "Required argument missing for option: '--set'")]
    [InlineData("--autoplay 1 --set", "Required argument missing for option: '--set'")]
    [InlineData("--gallery {empty} --autoplay 1", "--gallery needs the id of a gallery picture")]
    [InlineData("--gallery x --gallery y --autoplay 1", "'--gallery' expects a single argument")]
    [InlineData("--gallery x --autoplay abc", "--gallery needs --autoplay N")]
    [InlineData("--profile {folder}/other", "'--profile' expects a single argument")]
    [InlineData("--picture {file} --picture {file}", "'--picture' expects a single argument")]
    [InlineData("--at 1e300", "--at needs a number of seconds from 0 to 3600")]
    [InlineData("--at 3600.5", "--at needs a number of seconds from 0 to 3600")]
    [InlineData("--report /proc/r.json", "--report cannot be written in \"/proc\"")]
    [InlineData("--screenshot /proc/deeper/s.png", "--screenshot cannot be written in \"/proc\"")]
    public void A_bad_argument_prints_what_is_wrong_and_the_usage_and_exits_2(string line, string message)
    {
        // The line is split at every space, so an empty argument cannot be written directly and is
        // spelled {empty}.
        int exit = Run(["--headless", .. line.Split(' ').Select(a => a == "{empty}" ? "" : a)]);
        Assert.Equal(Program.UsageError, exit);
        var text = errors.ToString();
        Assert.Contains(message, text);
        Assert.Contains("Usage:", text);
        // A run creates its profile folder, so its absence shows that the line was refused before
        // anything started.
        Assert.False(Directory.Exists(Path.Combine(folder, "profile")), "the run started anyway");
    }

    [Theory]
    [InlineData("attribution.appToken=SECRET", "SECRET")]
    [InlineData("ads.attribution.revenueToken=SEC!RET", "SEC!RET")]
    [InlineData("ads.mediation.sdkKey=SECRETKEY", "SECRETKEY")]
    [InlineData("remoteConfig.timeoutSeconds=PASS", "")]
    public void A_refused_secret_on_the_command_line_is_not_echoed(string setting, string secret)
    {
        // A token is any text, so a good one is taken; each bad line here is refused for its key, not shown.
        string line = setting.StartsWith("attribution.", StringComparison.Ordinal) ? "--set " + setting + " --set nothing.x=1" : "--set " + setting;
        // In the first case the token itself is accepted, so the unknown setting added after it is
        // what makes the line fail. The other lines are refused for their own setting.
        int exit = Run(["--headless", .. line.Split(' ')]);

        Assert.Equal(Program.UsageError, exit);
        var text = errors.ToString();
        Assert.Contains("Usage:", text);
        // The timeout is a plain number and no secret, so its bad value is quoted back. That shows
        // the silence in the other cases is a choice made by setting.
        if (secret.Length > 0) Assert.DoesNotContain(secret, text);
        else Assert.Contains("\"PASS\" is not a number", text);
    }

    [Fact]
    public void A_report_path_that_can_be_written_leaves_nothing_behind_at_the_check()
    {
        // Neither parent folder exists yet, so the check has to find out whether they could be
        // made.
        var report = Path.Combine(folder, "new", "deeper", "r.json");
        Assert.Null(OutputPath.Problem(report));
        // The listing covers folders as well as files, so a parent or a trial file left by the
        // check would show up here.
        Assert.Equal(["plain-file"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_headless_screenshot_is_drawn_by_the_software_rasteriser_at_its_time()
    {
        var png = Path.Combine(folder, "shot.png");
        var report = Path.Combine(folder, "r.json");
        // A player who answered the consent question on an earlier start: play comes up at once.
        var profile = Directory.CreateDirectory(Path.Combine(folder, "profile")).FullName;
        // Run uses this same folder as its profile, so the answer has to be saved before the game
        // opens the store.
        var prefs = PreferenceStore.Open(profile);
        prefs.SetString(DesktopConsentService.StatusKey, "declined");
        Assert.True(prefs.Save());
        // The captured error text serves as the failure message, since an exit code alone would
        // not say what went wrong.
        Assert.True(Run("--headless", "--screenshot", png, "--at", "1.5", "--report", report) == 0, errors.ToString());
        var image = new PngDecoder().Decode(File.ReadAllBytes(png));
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        // The first outline is waiting with its dots and the pencil: more than the plain paper.
        int colours = Enumerable.Range(0, image.Width * image.Height).Select(i => BitConverter.ToInt32(image.Rgba, i * 4)).Distinct().Count();
        Assert.True(colours > 20, $"only {colours} colours in the shot");
        // The run ends at the shot.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        // The shot is asked for at 1.5 s, and 60 frames a second make that frame 90. A larger
        // number would mean that the run went on after it.
        Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Theory]
    [InlineData("groups-transforms.svg", 0, true, "3 areas to colour")]
    [InlineData("open-lines-only.svg", 1, false, "nothing to colour")]
    public void A_picture_on_the_command_line_is_played_by_the_bot_or_refused_with_its_reason(string fixture, int exit, bool playable, string message)
    {
        // The picture is read from beside the test assembly, so it has to be copied there by the
        // build.
        var svg = Path.Combine(AppContext.BaseDirectory, "Level", "PlainPictures", fixture);
        var report = Path.Combine(folder, "r.json");
        // A picture that exists but cannot be played ends with 1 and not with the usage error,
        // because the arguments were valid. The report is written in both cases and carries the
        // reason.
        Assert.Equal(exit, Run("--headless", "--picture", svg, "--autoplay", "1", "--report", report));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var picture = doc.RootElement.GetProperty("picture");
        Assert.Equal(playable, picture.GetProperty("playable").GetBoolean());
        Assert.Contains(message, picture.GetProperty("message").GetString());
        Assert.Equal(playable ? 1 : 0, doc.RootElement.GetProperty("levelsWon").GetInt32());
        // Refusing a picture is an ordinary result, so it must not show up as an exception either.
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void A_report_that_cannot_be_written_at_the_end_is_logged_and_the_run_exits_1()
    {
        var lines = new TestLogSink();
        Log.AddSink(lines);
        try
        {
            // The report path is the folder itself, which cannot be written as a file. The runner
            // is called directly because the command line refuses such a path before the run, and
            // the failure at the end would never be reached.
            var options = new GameOptions { Profile = Path.Combine(folder, "profile"), Headless = true, ReportFile = folder };
            // No bot is playing to end the run, so it is given a length of 0.2 s.
            Assert.Equal(1, HeadlessGameRunner.Run(options, secondsWithoutBot: 0.2));
            Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not write the run report " + folder, StringComparison.Ordinal));
        }
        finally
        {
            // The log is shared by the whole process, so the sink is taken off even when a check
            // above fails.
            Log.RemoveSink(lines);
        }
    }
}
