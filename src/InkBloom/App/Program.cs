using System.CommandLine;
using System.Globalization;

namespace InkBloom.App;

public static class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        var profile = new Option<string?>("--profile") { Description = "Folder for preferences, progress and logs (default: the user's data folder).", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a fixed 60 Hz clock." };
        var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window after --at seconds of game time, then exit.", HelpName = "FILE" };
        var at = new Option<double>("--at") { Description = "Game time of the screenshot in seconds (default 0).", HelpName = "SECONDS" };
        var autoplay = new Option<int>("--autoplay") { Description = "A bot plays N levels.", HelpName = "N" };
        var accuracy = new Option<double>("--accuracy") { Description = "How well the bot plays, 0 to 1 (default 1).", HelpName = "P", DefaultValueFactory = _ => 1.0 };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run here.", HelpName = "FILE" };
        var gallery = new Option<string?>("--gallery") { Description = "With --autoplay N: the bot opens this gallery picture from the gallery screen and paints N of its steps.", HelpName = "ID" };
        var sampleScene = new Option<string?>("--sample-scene") { Hidden = true, HelpName = "NAME" };

        var root = new RootCommand("InkBloom: trace the outlines, then colour the picture.")
        {
            profile, headless, seed, screenshot, at, autoplay, accuracy, report, gallery, sampleScene,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(at) < 0 || !double.IsFinite(r.GetValue(at))) r.AddError("--at must be zero or more seconds.");
            if (r.GetValue(autoplay) < 0) r.AddError("--autoplay must be zero or more levels.");
            double p = r.GetValue(accuracy);
            if (!(p >= 0 && p <= 1)) r.AddError("--accuracy must be between 0 and 1.");
            if (r.GetValue(gallery) is not null && r.GetValue(autoplay) <= 0) r.AddError("--gallery needs --autoplay N, the number of steps to paint.");
        });
        root.SetAction(r => Startup.Run(new StartupOptions
        {
            Profile = r.GetValue(profile),
            Headless = r.GetValue(headless),
            Seed = r.GetValue(seed),
            Screenshot = r.GetValue(screenshot),
            At = r.GetValue(at),
            Autoplay = r.GetValue(autoplay),
            Accuracy = r.GetValue(accuracy),
            Report = r.GetValue(report),
            Gallery = r.GetValue(gallery),
            SampleScene = r.GetValue(sampleScene),
        }));

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine();
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
            return UsageError;
        }
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        return parsed.Invoke();
    }
}
