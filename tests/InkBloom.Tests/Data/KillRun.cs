using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace InkBloom.Tests.Data;

/// <summary>
/// Plays the built game headless with the bot on one profile, kills it at a random moment,
/// starts it again, and checks after every kill what the player would find: the game starts,
/// the stored level never goes back, and at most the level in flight is lost. Compiled into the
/// tests (a handful of kills) and the benchmarks (kill-soak).
/// </summary>
internal sealed class KillRun(string gameDll, string profile, int seed)
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    // Past it the play screen offers only the event button, which the bot does not follow yet.
    private const int LastNormalLevel = 90;

    private readonly Random random = new(seed);
    private int storedBefore = 1;

    public int Kills { get; private set; }

    /// <summary>Kills that came after a won level whose next level was already stored.</summary>
    public int KillsAfterAdvanceStored { get; private set; }

    /// <summary>Kills that took the level in flight with them (won, but the next one not yet on the disk).</summary>
    public int KillsLosingLevelInFlight { get; private set; }

    public int LevelsWon { get; private set; }

    /// <summary>Kills meant to follow a win that came after ten seconds without it.</summary>
    public int KillsWithoutWin { get; private set; }

    public int StoredLevel => storedBefore;

    public List<double> StartMs { get; } = [];

    /// <summary>
    /// Starts the game, kills it at a random moment and checks the profile; null when all is well,
    /// else what went wrong. <paramref name="moment"/> picks the kind of moment (0: during start-up,
    /// 1: in the first level, 2: shortly after a win, 3: shortly after a second win); when null,
    /// 0, 1 or 2 at random, most often in the middle of play so that many kills fit below the last
    /// normal level.
    /// </summary>
    public string? KillOnce(int? moment = null)
    {
        using var game = GameProcess.Start(gameDll, profile, random.Next());
        moment ??= random.Next(10) switch
        {
            < 3 => 0,
            < 7 => 1,
            _ => 2,
        };
        if (moment == 0)
        {
            // Some kills land while the game is still starting up.
            Thread.Sleep(random.Next(0, 400));
        }
        else
        {
            if (!game.WaitFor(() => game.StartedLevel is not null, StartTimeout)) return game.Describe("did not start");
            StartMs.Add(game.StartedAfterMs);
        }
        if (game.StartedLevel is int started && started != storedBefore)
        {
            return game.Describe("started at level " + started + " with level " + storedBefore + " stored");
        }
        switch (moment)
        {
            case 1:
                Thread.Sleep(random.Next(0, 300));
                break;
            case 2:
            case 3:
                // Shortly after one or two wins: the bot presses next and the level moves on within these few hundred
                // milliseconds. (Past the last normal level the bot cannot win on, and the kill comes anyway.)
                int wins = game.Won.Count + moment.Value - 1;
                if (!game.WaitFor(() => game.Won.Count >= wins, TimeSpan.FromSeconds(10))) KillsWithoutWin++;
                Thread.Sleep(random.Next(0, 400));
                break;
        }
        if (game.HasExited) return game.Describe("ended before it was killed");
        game.Kill();
        Kills++;

        var stored = StoredLevelIn(profile, out var problem);
        if (problem is not null) return game.Describe(problem);
        int reached = game.Won.Count > 0 ? game.Won[^1] : game.StartedLevel ?? storedBefore;
        LevelsWon += game.Won.Count;
        if (stored < storedBefore) return game.Describe("the stored level went back from " + storedBefore + " to " + stored);
        if (stored < reached) return game.Describe("level " + reached + " was reached but level " + stored + " is stored");
        if (stored > reached + 1) return game.Describe("level " + stored + " is stored beyond level " + reached + " reached");
        if (game.Won.Count > 0)
        {
            if (stored == reached + 1) KillsAfterAdvanceStored++;
            else KillsLosingLevelInFlight++;
        }
        if (game.Errors.Count > 0) return game.Describe("logged errors");
        var backups = Directory.GetFiles(profile, "*corrupt*");
        if (backups.Length > 0) return game.Describe("left " + string.Join(", ", backups.Select(Path.GetFileName)));
        storedBefore = stored;
        return null;
    }

    /// <summary>One more start after the last kill: the game must start at the stored level and win a level.</summary>
    public string? FinalRun()
    {
        using var game = GameProcess.Start(gameDll, profile, random.Next(), autoplay: 1);
        if (!game.WaitFor(() => game.HasExited, TimeSpan.FromMinutes(3))) return game.Describe("did not finish one level");
        if (game.StartedLevel != storedBefore) return game.Describe("started at level " + game.StartedLevel + " with level " + storedBefore + " stored");
        var stored = StoredLevelIn(profile, out var problem);
        if (problem is not null) return game.Describe(problem);
        if (stored < storedBefore) return game.Describe("the stored level went back from " + storedBefore + " to " + stored);
        bool mustWin = storedBefore <= LastNormalLevel;
        if (mustWin && (game.Won.Count == 0 || game.ExitCode != 0 || stored != storedBefore + 1))
        {
            return game.Describe("exited with " + game.ExitCode + " and level " + stored + " stored after winning level " + storedBefore);
        }
        storedBefore = stored;
        return null;
    }

    /// <summary>The level the profile holds, read without touching the files; 1 when nothing is stored yet.</summary>
    public static int StoredLevelIn(string profile, out string? problem)
    {
        problem = null;
        var path = Path.Combine(profile, "prefs.json");
        if (!File.Exists(path)) return 1;
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!prefs.RootElement.TryGetProperty("string", out var strings) || !strings.TryGetProperty("user_data", out var text)) return 1;
            using var record = JsonDocument.Parse(text.GetString()!);
            return record.RootElement.GetProperty("level").GetInt32();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            problem = "the profile cannot be read: " + ex.Message;
            return 1;
        }
    }
}

/// <summary>The game as a child process, its output read line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private const string StartedMarker = " started; profile ";
    private const string WonMarker = "The bot won level ";

    private readonly Process process;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly StringBuilder tail = new();
    private readonly object gate = new();

    private GameProcess(Process process)
    {
        this.process = process;
    }

    public int? StartedLevel { get; private set; }

    public double StartedAfterMs { get; private set; }

    /// <summary>Levels the bot won, in order.</summary>
    public List<int> Won { get; } = [];

    public List<string> Errors { get; } = [];

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public static GameProcess Start(string dll, string profile, int seed, int autoplay = 100_000)
    {
        var info = new ProcessStartInfo(DotnetHost(),
            [dll, "--headless", "--autoplay", autoplay.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--profile", profile])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var game = new GameProcess(new Process { StartInfo = info });
        game.process.OutputDataReceived += (_, e) => game.OnLine(e.Data);
        game.process.ErrorDataReceived += (_, e) => game.OnLine(e.Data);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    public bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            lock (gate)
            {
                if (condition()) return true;
                if (deadline.Elapsed > timeout) return false;
                if (!process.HasExited)
                {
                    Monitor.Wait(gate, 20);
                    continue;
                }
            }
            // Ended: this also waits for the last lines.
            process.WaitForExit();
            lock (gate) return condition();
        }
    }

    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // Without a time-out this also waits until both output streams are drained.
        process.WaitForExit();
    }

    public string Describe(string what)
    {
        lock (gate) return what + "; the game's last lines:\n" + tail;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        lock (gate)
        {
            tail.AppendLine(line);
            if (tail.Length > 4000) tail.Remove(0, tail.Length - 4000);
            int at = line.IndexOf(StartedMarker, StringComparison.Ordinal);
            if (at >= 0 && StartedLevel is null && line.LastIndexOf("level ", StringComparison.Ordinal) is int l and >= 0
                && int.TryParse(line.AsSpan(l + 6), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
            {
                StartedLevel = level;
                StartedAfterMs = clock.Elapsed.TotalMilliseconds;
            }
            at = line.IndexOf(WonMarker, StringComparison.Ordinal);
            if (at >= 0)
            {
                var rest = line.AsSpan(at + WonMarker.Length);
                int end = rest.IndexOf(' ');
                if (int.TryParse(end < 0 ? rest : rest[..end], NumberStyles.Integer, CultureInfo.InvariantCulture, out var won)) Won.Add(won);
            }
            if (line.StartsWith("[error]", StringComparison.Ordinal)) Errors.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    // The host running the tests (it says where it is) runs the game too; elsewhere the one on the path.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
