/*
 * Lets the bot play one catalogue template in ten on the headless host and checks that the sample
 * was won, in order and with no exceptions or errors. xUnit builds a new instance for each test,
 * so the constructor and Dispose bracket the run, resetting static log and engine state and
 * deleting the temporary profile folder.
 */
using InkBloom.App;
using InkBloom.Engine;

namespace InkBloom.Tests.Level;

/// <summary>Pictures the catalogue plays, finished by the bot on the headless host.</summary>
public sealed class LibraryPlayTests : IDisposable
{
    private readonly string profiles = Path.Combine(Path.GetTempPath(), "inkbloom-library-" + Guid.NewGuid().ToString("N"));

    public LibraryPlayTests()
    {
        Log.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Log.Reset();
        Log.ConsoleEnabled = true;
        EngineRuntime.Reset();
        try
        {
            // A run that never created the folder ends here too: DirectoryNotFoundException is an
            // IOException, so it is swallowed below.
            Directory.Delete(profiles, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Every template takes a minute; bench library-play plays them all, the theme tests every theme picture.
    [Fact]
    public void The_bot_wins_one_template_in_ten_across_the_sequences()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var ids = LibraryPlay.Ids(content, every: 10);
        // An empty sample would pass the checks below; ten ids need at least 91 templates.
        Assert.True(ids.Count >= 10, "templates sampled: " + ids.Count);

        var result = BotTrial.Run(content, ids, profiles);

        Assert.Equal(ids, result.Pictures.Select(p => p.Id));
        var lost = result.Pictures.Where(p => !p.Won).Select(p => p.Id).ToList();
        Assert.True(lost.Count == 0, "the bot did not win: " + string.Join(", ", lost) + "\n" + string.Join("\n", result.Problems));
        Assert.Equal(0, result.Exceptions);
        Assert.True(result.Errors == 0, string.Join("\n", result.Problems));
        Assert.All(result.Pictures, p => Assert.InRange(p.Seconds, 1, HeadlessGameRunner.MinutesPerLevel * 60));
    }
}
