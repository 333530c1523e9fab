using Xunit.Abstractions;

namespace InkBloom.Tests.Data;

/// <summary>The built game killed without a pause or quit, and started again on the same profile.</summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [Fact]
    public void A_game_killed_at_random_moments_starts_again_and_keeps_every_level_but_the_one_in_flight()
    {
        var run = new KillRun(Path.Combine(AppContext.BaseDirectory, "InkBloom.dll"), folder, seed: 11);

        // Start-up, any time, just after a win and just after a second win (that one must keep a level), each twice.
        foreach (var moment in (int[])[3, 0, 2, 1, 3, 2, 1, 0])
        {
            var problem = run.KillOnce(moment);
            Assert.True(problem is null, "kill " + run.Kills + " (moment " + moment + "): " + problem);
        }
        var last = run.FinalRun();
        Assert.True(last is null, "after the last kill: " + last);

        output.WriteLine($"{run.Kills} kills, {run.LevelsWon} levels won, level {run.StoredLevel} stored; "
            + $"{run.KillsAfterAdvanceStored} kills after the next level was stored, {run.KillsLosingLevelInFlight} took the level in flight");
        // Each run that won twice moved the record on by at least one level, and so did the last run.
        Assert.True(run.StoredLevel >= 4, "only level " + run.StoredLevel + " was kept");
    }
}
