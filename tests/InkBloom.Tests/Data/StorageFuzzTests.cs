/*
 * Runs fixed ranges of seeds through the storage fuzz cases, one fact for each kind of case. Each
 * run goes through Pass, which turns a returned problem or an exception into a failed assertion
 * naming the seed, so a failure can be repeated from that number alone.
 */
using InkBloom.Engine;

namespace InkBloom.Tests.Data;

/// <summary>A few thousand seeded damaged preference files and player records (the benchmark fuzz-storage runs many more).</summary>
public sealed class StorageFuzzTests : ProfileFixture
{
    public StorageFuzzTests() => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        Log.ConsoleEnabled = true;
        base.Dispose();
    }

    [Fact]
    public void Damaged_preference_files_load_without_throwing_and_keep_what_was_not_damaged()
    {
        for (int seed = 0; seed < 1500; seed++) Pass(seed, () => StorageFuzz.PreferenceCase(seed, Folder, LogLines));
    }

    [Fact]
    public void Damaged_player_records_load_without_throwing_and_keep_what_was_not_damaged()
    {
        for (int seed = 0; seed < 3000; seed++) Pass(seed, () => StorageFuzz.RecordCase(seed));
    }

    [Fact]
    public void The_built_game_starts_and_plays_on_damaged_player_records()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "InkBloom.dll");
        // Each seed here starts a separate game process that may take up to a minute, hence four
        // cases instead of thousands.
        foreach (var seed in (int[])[3, 5, 8, 13]) Pass(seed, () => StorageFuzz.GameStartCase(seed, game, Folder));
    }

    private static void Pass(int seed, Func<string?> run)
    {
        string? problem;
        try
        {
            problem = run();
        }
        catch (Exception ex)
        {
            problem = "threw " + ex;
        }
        Assert.True(problem is null, "case " + seed + ": " + problem);
    }
}
