using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;
using InkBloom.Scenes;

namespace InkBloom.App;

/// <summary>
/// Plays chosen pictures of a content folder one after another on the headless host, the bot
/// drawing and painting through the finger only, and times each from its load to its win. Used
/// to check that every picture can be finished and to measure how long a picture takes.
/// </summary>
public static class BotTrial
{
    /// <summary>One picture: whether the bot won it and how many game seconds it took.</summary>
    public sealed record Outcome(string Id, bool Won, double Seconds);

    /// <summary>Every picture's outcome, what was logged at error level and above, and the warning and error lines themselves.</summary>
    public sealed record Result(IReadOnlyList<Outcome> Pictures, int Errors, int Exceptions, IReadOnlyList<string> Problems)
    {
        public bool AllWon => Pictures.All(p => p.Won);
    }

    /// <summary>How many pictures one run plays; each run is a fresh player starting at level 1.</summary>
    public const int PicturesPerRun = 40;

    /// <param name="contentFolder">The content folder with catalogue, levels and art.</param>
    /// <param name="ids">Template ids, played in this order; ids the catalogue does not name are reported as not won.</param>
    /// <param name="profileFolder">A folder for the runs' player records and event files (one sub-folder a run).</param>
    public static Result Run(string contentFolder, IReadOnlyList<string> ids, string profileFolder)
    {
        string contentBefore = Application.ContentPath;
        var distinct = ids.Distinct(StringComparer.Ordinal).ToList();
        var pictures = new List<Outcome>();
        int errors = 0, exceptions = 0;
        var problems = new ProblemSink();
        Log.AddSink(problems);
        try
        {
            for (int start = 0; start < distinct.Count; start += PicturesPerRun)
            {
                var profile = Path.Combine(profileFolder, "run-" + (start / PicturesPerRun + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                var part = Play(Path.GetFullPath(contentFolder), distinct.Skip(start).Take(PicturesPerRun).ToList(), profile, problems);
                pictures.AddRange(part.Pictures);
                errors += part.Errors;
                exceptions += part.Exceptions;
            }
        }
        finally
        {
            Log.RemoveSink(problems);
            Application.ContentPath = contentBefore;
        }
        return new Result(pictures, errors, exceptions, problems.Lines);
    }

    private static Result Play(string contentFolder, IReadOnlyList<string> ids, string profile, ProblemSink problems)
    {
        using var host = new HeadlessHost(1080, 1920, 440f);
        // Each run has its own log: the trial listens to every one.
        Log.AddSink(problems);
        Application.ContentPath = contentFolder;
        int errors = Log.ErrorCount, exceptions = Log.ExceptionCount;

        var loaded = PlayScene.Content;
        var playable = ids.Where(loaded.templates.ContainsKey).Select(id => loaded.templates[id]).ToArray();
        var times = new double?[playable.Length];
        Result Done() => new(
            [.. ids.Select(id => Array.FindIndex(playable, t => t.Name == id) is var i and >= 0 && times[i] is { } s ? new Outcome(id, true, s) : new Outcome(id, false, 0))],
            Log.ErrorCount - errors, Log.ExceptionCount - exceptions, []);
        if (playable.Length == 0) return Done();

        // Level n of a fresh player is picture n, whatever country the run takes the player for.
        var collection = new LevelCollection { levelTemplates = playable, localizedLevelAmerica = playable, localizedLevelJapan = playable };
        GameBoot.Start(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = playable.Length, Seed = 1 }, openLog: false);
        var bot = GameBoot.Bot!;

        // Picture n is level n; its clock starts when its instance appears.
        LevelController? shown = null;
        double startedAt = 0;
        void OnWon(Script s, string accuracy)
        {
            int i = Data.UserData.current.level - 1;
            if (i >= 0 && i < times.Length) times[i] = Time.TimeSinceStart - startedAt;
        }
        Script.LevelWon += OnWon;
        try
        {
            long limit = (long)(playable.Length * HeadlessGameRunner.MinutesPerLevel * 60 * 60);
            for (long frame = 0; frame < limit && !bot.Finished; frame++)
            {
                if (EngineObject.FindFirstObjectByType<Script>() is { } script)
                {
                    // A reloaded scene starts from the whole catalogue again; point it at the trial's.
                    if (!ReferenceEquals(script.levelCollection, collection)) script.levelCollection = collection;
                    if (script.levelInstance is { } instance && !ReferenceEquals(instance, shown))
                    {
                        shown = instance;
                        startedAt = Time.TimeSinceStart;
                    }
                }
                host.Step();
            }
        }
        finally
        {
            Script.LevelWon -= OnWon;
            host.Quit();
            GameBoot.Shutdown();
        }
        return Done();
    }

    private sealed class ProblemSink : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) Lines.Add($"{level}: {message}");
        }
    }
}
