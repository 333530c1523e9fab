/*
 * Turns the command line into one run of the game. Run declares the options with their parsers and
 * validators, parses the arguments, and either prints the errors with the help text and returns
 * UsageError, or invokes the action that hands the values to Startup.Run. Checks sit in three
 * layers: Number reads and range-checks a single number, validators on an option test its text or
 * path, and the validator on the root command covers --set and rules that span two options. All of
 * this happens before the game starts, so a bad argument costs no run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace InkBloom.App;

public static class Program
{
    /// <summary>
    /// Exit code for a command line that was refused. The headless and window runners return 1 when
    /// a run itself fails, so a calling script can tell the two apart.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>The latest screenshot time: a run stepping the clock to 1e300 s would never end.</summary>
    public const double MaxAt = 3600;

    /// <summary>
    /// With null for the sample scenes, --sample-scene is taken out of the command and is refused
    /// like any unknown option.
    /// </summary>
    public static int Main(string[] args) => Run(args, null);

    /// <summary>Parses the command line and runs; a development build passes its sample scenes, which adds --sample-scene.</summary>
    public static int Run(string[] args, IReadOnlyDictionary<string, Func<bool>>? sampleScenes)
    {
        var profile = new Option<string?>("--profile") { Description = "Folder for preferences, progress and logs (default: the user's data folder).", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a fixed 60 Hz clock." };
        // Number yields a plain int, while the option holds int? so that null can mean no seed was
        // given; the lambda in the option's CustomParser converts between the two. Any int is
        // accepted, negative ones included.
        var seedNumber = Number<int>("--seed", "a whole number", NumberStyles.Integer, _ => true);
        var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers.", HelpName = "N", CustomParser = r => seedNumber(r) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG after --at seconds of game time, then exit (headless: the pictures only, without the interface).", HelpName = "FILE" };
        // The default factory supplies 0 when the option is absent, and the headless runner still
        // steps at least one frame for it. The range test also refuses NaN, since both comparisons
        // with it are false.
        var at = new Option<double>("--at")
        {
            Description = $"Game time of the screenshot in seconds, 0 to {MaxAt:0} (default 0).",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 0.0,
            CustomParser = Number<double>("--at", $"a number of seconds from 0 to {MaxAt:0}", NumberStyles.Float, v => v >= 0 && v <= MaxAt),
        };
        var autoplay = new Option<int>("--autoplay")
        {
            Description = "A bot plays N levels.",
            HelpName = "N",
            DefaultValueFactory = _ => 0,
            CustomParser = Number<int>("--autoplay", "a whole number of levels, zero or more", NumberStyles.Integer, v => v >= 0),
        };
        var accuracy = new Option<double>("--accuracy")
        {
            Description = "How well the bot plays, 0 to 1 (default 1).",
            HelpName = "P",
            DefaultValueFactory = _ => 1.0,
            CustomParser = Number<double>("--accuracy", "a number from 0 to 1", NumberStyles.Float, v => v >= 0 && v <= 1),
        };
        var skipEvery = new Option<int>("--skip-every")
        {
            Description = "The bot skips every Nth level with a rewarded ad (default 0: never).",
            HelpName = "N",
            DefaultValueFactory = _ => 0,
            CustomParser = Number<int>("--skip-every", "a whole number of levels, zero or more", NumberStyles.Integer, v => v >= 0),
        };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run here.", HelpName = "FILE" };
        var saveAnimation = new Option<string?>("--save-animation") { Description = "With --autoplay: once the bot is done, write the replay of the last level won as an animated GIF here.", HelpName = "FILE.gif" };
        var picture = new Option<string?>("--picture") { Description = "Play this SVG picture (an icon, a clip-art drawing) at once; it is kept among your pictures.", HelpName = "FILE.svg" };
        // Checks only that the file exists, and a folder does not count. Whether the drawing can
        // be played is learned during the run, through PictureInbox.
        picture.Validators.Add(r =>
        {
            if (OneValue(r) is { } path && !File.Exists(path)) r.AddError($"--picture needs an SVG file that exists, not \"{path}\".");
        });
        // Checked now, so a long run does not fail at its very end.
        WritableFile(report);
        WritableFile(screenshot);
        WritableFile(saveAnimation);
        var savePicture = new Option<string?>("--save-picture") { Description = "With --autoplay N: write the finished picture of the last level won as a PNG here (headless too).", HelpName = "FILE" };
        WritableFile(savePicture);
        var gallery = new Option<string?>("--gallery") { Description = "With --autoplay N: the bot opens this gallery picture from the gallery screen and paints N of its steps.", HelpName = "ID" };
        // Only blank text is refused here. An id the bot cannot paint shows up later as its
        // GalleryProblem, which makes a headless run return 1.
        gallery.Validators.Add(r =>
        {
            if (OneValue(r) is { } id && string.IsNullOrWhiteSpace(id)) r.AddError("--gallery needs the id of a gallery picture, not an empty text.");
        });
        var open = new Option<string?>("--open")
        {
            Description = "Open a screen over the play screen at start: " + string.Join(", ", UI.ScreenOpener.Names) + ".",
            HelpName = "NAME",
        };
        open.Validators.Add(r =>
        {
            if (OneValue(r) is { } name && !UI.ScreenOpener.Names.Contains(name))
                r.AddError($"--open needs one of {string.Join(", ", UI.ScreenOpener.Names)}, not \"{name}\".");
        });
        var sampleScene = new Option<string?>("--sample-scene")
        {
            Description = "Show this development scene instead of the game: " + string.Join(", ", sampleScenes?.Keys ?? []) + ".",
            HelpName = "NAME",
        };
        // Hidden keeps the option out of the help text; it is parsed like the others.
        var botSaves = new Option<bool>("--bot-saves-pictures") { Hidden = true };
        var set = new Option<string[]>("--set") { Description = "Overrides one setting of settings.json for this run (repeatable).", HelpName = "KEY=VALUE" };

        var root = new RootCommand("InkBloom: trace the outlines, then colour the picture.")
        {
            profile, headless, seed, screenshot, at, autoplay, accuracy, skipEvery, report, gallery, open, picture, sampleScene, set, botSaves,
            saveAnimation, savePicture,
        };
        // The action below tests the same null before it reads this option, so the two conditions
        // must stay in step.
        if (sampleScenes is null) root.Options.Remove(sampleScene);
        root.Validators.Add(r =>
        {
            // An option without its value already has its error; reading it here would throw.
            foreach (var o in r.GetResult(set)?.Tokens.Select(t => t.Value) ?? [])
            {
                // Keys that AdSettings claims are tested there and the rest by GameSettings, the
                // same split GameBoot makes when it applies them.
                if (Ads.AdSettings.IsOverride(o, out var adKey, out var adValue))
                {
                    // The value is tried on a throwaway AdSettings, only to learn whether it is
                    // accepted. GameBoot ignores the result of TrySet when it applies the
                    // override, so a bad value has to be reported here.
                    if (!new Ads.AdSettings().TrySet(adKey, adValue)) r.AddError($"--set {Engine.Redact.Override(o)}: not a value for {adKey}.");
                }
                else if (!Services.GameSettings.TryParseOverride(o, out _, out _, out var problem)) r.AddError($"--set {Engine.Redact.Override(o)}: {problem}.");
            }
            // Read from the tokens: a bad --autoplay already has its own error, and reading its value would throw.
            bool autoplays = r.GetResult(autoplay) is { Tokens: [{ } n] } && int.TryParse(n.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var steps) && steps > 0;
            // Each of these needs a bot. "--gallery x" alone or with "--autoplay 0" is refused,
            // while "--autoplay 3 --gallery x" passes.
            foreach (var (option, needs) in new[]
            {
                (gallery, "--gallery needs --autoplay N, the number of steps to paint."),
                (saveAnimation, "--save-animation needs --autoplay N: the bot plays, then its last level is saved."),
                (savePicture, "--save-picture needs --autoplay N: the bot finishes the picture it saves."),
            })
            {
                // An option given without its value has no tokens and already carries its own
                // error, so it gets no second one.
                if (!autoplays && r.GetResult(option) is { Tokens.Count: > 0 }) r.AddError(needs);
            }
        });
        // Only registered here; it runs from Invoke at the end, once parsing has left no errors.
        root.SetAction(r => Startup.Run(new StartupOptions
        {
            Profile = r.GetValue(profile),
            Headless = r.GetValue(headless),
            Seed = r.GetValue(seed),
            Screenshot = r.GetValue(screenshot),
            At = r.GetValue(at),
            Autoplay = r.GetValue(autoplay),
            Accuracy = r.GetValue(accuracy),
            SkipEvery = r.GetValue(skipEvery),
            Report = r.GetValue(report),
            Gallery = r.GetValue(gallery),
            Open = r.GetValue(open),
            Picture = r.GetValue(picture),
            BotSavesPictures = r.GetValue(botSaves),
            SaveAnimation = r.GetValue(saveAnimation),
            SavePicture = r.GetValue(savePicture),
            SampleScene = sampleScenes is null ? null : r.GetValue(sampleScene),
            SampleScenes = sampleScenes ?? new Dictionary<string, Func<bool>>(),
            Settings = r.GetValue(set) ?? [],
        }));

        var parsed = root.Parse(args);
        // Handled before Invoke so that the exit code is UsageError.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine();
            // Parsing a separate "--help" produces the help text, sent to the error stream so that
            // standard output stays empty.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
            return UsageError;
        }
        // Must precede Invoke: threads that set no culture of their own then format numbers alike
        // on every system, 0.5 and not 0,5.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        return parsed.Invoke();
    }

    /// <summary>
    /// OutputPath.Problem may create and delete a probe file, so parsing touches the disk. Its text
    /// starts with a verb to follow the option's name, as in "--report needs a file name."
    /// </summary>
    private static void WritableFile(Option<string?> option)
        => option.Validators.Add(r =>
        {
            if (OneValue(r) is { } path && OutputPath.Problem(path) is { } problem) r.AddError(option.Name + " " + problem);
        });

    /// <summary>The one value given to an option; null when it has none or several (the parser reports those).</summary>
    private static string? OneValue(OptionResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : null;

    /// <summary>Reads one number, written the same in every culture; anything else is a usage error naming the option.</summary>
    private static Func<ArgumentResult, T> Number<T>(string option, string wanted, NumberStyles styles, Func<T, bool> allowed)
        where T : struct, INumber<T>
        => r =>
        {
            // A value too large for the type fails TryParse, and one outside the range fails
            // allowed; both end in the same error. The styles passed in take no thousands
            // separator, so "1,5" is refused rather than read as 15.
            if (r.Tokens.Count == 1 && T.TryParse(r.Tokens[0].Value, styles, CultureInfo.InvariantCulture, out var value) && allowed(value)) return value;
            // For example, "--at 4000" gives: --at needs a number of seconds from 0 to 3600, not
            // "4000". The default returned afterwards is not used, because the error stops Run
            // before the action.
            r.AddError(r.Tokens.Count == 0 ? $"{option} needs {wanted}." : $"{option} needs {wanted}, not \"{r.Tokens[0].Value}\".");
            return default;
        };
}
