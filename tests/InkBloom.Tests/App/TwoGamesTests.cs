using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Tests.App;

/// <summary>
/// Two whole games in one process, each on its own host and profile, stepped in turns by one
/// thread: what one run holds (the record, the settings, the scene, the clock) never leaks into
/// the other.
/// </summary>
public sealed class TwoGamesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("inkbloom-two-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private sealed record Game(HeadlessHost Host, string Profile, int StartLevel);

    private Game Start(string name, int level, int seed)
    {
        var profile = Path.Combine(root, name);
        var host = new HeadlessHost(1080, 1920, 440f);
        using (host.Enter())
        {
            Log.ConsoleEnabled = false;
            GameBoot.Start(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 1, Seed = seed }, openLog: false);
            UserData.current.level = level;
        }
        return new Game(host, profile, level);
    }

    [Fact]
    public void Two_games_stepped_in_turns_each_win_their_level_and_keep_their_own_record()
    {
        var first = Start("first", level: 1, seed: 3);
        var second = Start("second", level: 4, seed: 4);
        Game[] games = [first, second];
        try
        {
            bool Finished(Game g)
            {
                using var _ = g.Host.Enter();
                return GameBoot.Bot is { Finished: true };
            }

            // Frames alternate, so each run's clock, input and scene must stay its own all along.
            for (int frame = 0; frame < 60 * 60 * 8 && !games.All(Finished); frame++)
            {
                foreach (var game in games) game.Host.Step();
            }

            foreach (var game in games)
            {
                using var _ = game.Host.Enter();
                Assert.True(GameBoot.Bot is { Finished: true }, $"the {Path.GetFileName(game.Profile)} game did not win its level");
                Assert.Equal(game.StartLevel + 1, UserData.current.level);
                Assert.Equal(0, Log.ExceptionCount);
                game.Host.Quit();
                GameBoot.Shutdown();
                Prefs.Flush();
                Assert.Equal(game.StartLevel + 1, WindowLife.StoredLevel(game.Profile));
            }
        }
        finally
        {
            foreach (var game in games) game.Host.Dispose();
        }
    }
}
