/*
 * Turns the command line into a StartupOptions and hands it to Startup.Run. Main declares the
 * options, then parses, and parsing also runs the custom number parsers and the validators, so bad
 * input is collected as errors before any game code starts. With errors it prints them and the
 * help to standard error and returns UsageError; otherwise Invoke runs the action set on the root
 * command. Number and WritableFile build the checks that several options share.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace InkBloom.App;

public static class Program
{
    /// <summary>
    /// Exit code for a command line that was refused, so a calling script can tell it from a run
    /// that started.
    /// </summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        var profile = new Option<string?>("--profile") { Description = "Folder for preferences, progress and logs (default: the user's data folder).", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a fixed 60 Hz clock." };
        var seedNumber = Number<int>("--seed", "a whole number", NumberStyles.Integer, _ => true);
        // The parser yields a plain int while the option holds int?, so the lambda converts it.
        // Without --seed the value stays null, which keeps "no seed given" apart from seed 0.
        var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers.", HelpName = "N", CustomParser = r => seedNumber(r) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG after --at seconds of game time, then exit (headless: the pictures only, without the interface).", HelpName = "FILE" };
        var at = new Option<double>("--at")
        {
            Description = "Game time of the screenshot in seconds (default 0).",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 0.0,
            CustomParser = Number<double>("--at", "a number of seconds, zero or more", NumberStyles.Float, v => v >= 0 && double.IsFinite(v)),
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
        var picture = new Option<string?>("--picture") { Description = "Play this SVG picture (an icon, a clip-art drawing) at once; it is kept among your pictures.", HelpName = "FILE.svg" };
        // An absent option reads as null and passes. A relative path is looked up from the working
        // directory.
        picture.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } path && !File.Exists(path)) r.AddError($"--picture needs an SVG file that exists, not \"{path}\".");
        });
        // Checked now, so a long run does not fail at its very end.
        WritableFile(report);
        WritableFile(screenshot);
        var savePicture = new Option<string?>("--save-picture") { Description = "With --autoplay N: write the finished picture of the last level won as a PNG here (headless too).", HelpName = "FILE" };
        WritableFile(savePicture);
        var gallery = new Option<string?>("--gallery") { Description = "With --autoplay N: the bot opens this gallery picture from the gallery screen and paints N of its steps.", HelpName = "ID" };
        var open = new Option<string?>("--open")
        {
            Description = "Open a screen over the play screen at start: " + string.Join(", ", UI.ScreenOpener.Names) + ".",
            HelpName = "NAME",
        };
        open.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && !UI.ScreenOpener.Names.Contains(name))
                r.AddError($"--open needs one of {string.Join(", ", UI.ScreenOpener.Names)}, not \"{name}\".");
        });
        // Hidden options are left out of the help but parse like the others.
        var sampleScene = new Option<string?>("--sample-scene") { Hidden = true, HelpName = "NAME" };
        var botSaves = new Option<bool>("--bot-saves-pictures") { Hidden = true };
        var set = new Option<string[]>("--set") { Description = "Overrides one setting of settings.json for this run (repeatable).", HelpName = "KEY=VALUE" };

        var root = new RootCommand("InkBloom: trace the outlines, then colour the picture.")
        {
            profile, headless, seed, screenshot, at, autoplay, accuracy, skipEvery, report, gallery, open, picture, sampleScene, set, botSaves, savePicture,
        };
        // These rules need several options at once or walk a list, so they sit on the root
        // command, where the whole result can be read.
        root.Validators.Add(r =>
        {
            foreach (var o in r.GetValue(set) ?? [])
            {
                if (Ads.AdSettings.IsOverride(o, out var adKey, out var adValue))
                {
                    // The value is tried on a throwaway AdSettings, so nothing is applied here;
                    // the raw strings travel on in Settings. Keys that are not ad settings go to
                    // GameSettings instead.
                    if (!new Ads.AdSettings().TrySet(adKey, adValue)) r.AddError($"--set {o}: not a value for {adKey}.");
                }
                else if (!Services.GameSettings.TryParseOverride(o, out _, out _, out var problem)) r.AddError($"--set {o}: {problem}.");
            }
            // Autoplay defaults to 0, so --gallery alone is refused just like --gallery with
            // --autoplay 0.
            if (r.GetValue(gallery) is not null && r.GetValue(autoplay) <= 0) r.AddError("--gallery needs --autoplay N, the number of steps to paint.");
            if (r.GetValue(savePicture) is not null && r.GetValue(autoplay) <= 0) r.AddError("--save-picture needs --autoplay N: the bot finishes the picture it saves.");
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
            SkipEvery = r.GetValue(skipEvery),
            Report = r.GetValue(report),
            Gallery = r.GetValue(gallery),
            Open = r.GetValue(open),
            Picture = r.GetValue(picture),
            BotSavesPictures = r.GetValue(botSaves),
            SavePicture = r.GetValue(savePicture),
            SampleScene = r.GetValue(sampleScene),
            Settings = r.GetValue(set) ?? [],
        }));

        var parsed = root.Parse(args);
        // Errors are handled here, before Invoke, so that the exit code is UsageError and standard
        // output stays empty.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine();
            // Help is itself an action of the parser, so a second parse of --help is invoked with
            // its output sent to standard error.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
            return UsageError;
        }
        // Set before Invoke so that threads without a culture of their own format and read numbers
        // alike during the run. The parsing above does not depend on it, as Number names the
        // invariant culture itself.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        return parsed.Invoke();
    }

    private static void WritableFile(Option<string?> option)
        => option.Validators.Add(r =>
        {
            // Problem returns the rest of a sentence, so the option's name in front completes it:
            // "--report needs a file name."
            if (r.GetValueOrDefault<string?>() is { } path && OutputPath.Problem(path) is { } problem) r.AddError(option.Name + " " + problem);
        });

    /// <summary>Reads one number, written the same in every culture; anything else is a usage error naming the option.</summary>
    private static Func<ArgumentResult, T> Number<T>(string option, string wanted, NumberStyles styles, Func<T, bool> allowed)
        where T : struct, INumber<T>
        => r =>
        {
            // The invariant culture takes only a point as decimal mark, and the styles in use
            // allow no thousands separator, so "1,5" is refused, not read as 15.
            if (r.Tokens.Count == 1 && T.TryParse(r.Tokens[0].Value, styles, CultureInfo.InvariantCulture, out var value) && allowed(value)) return value;
            r.AddError(r.Tokens.Count == 0 ? $"{option} needs {wanted}." : $"{option} needs {wanted}, not \"{r.Tokens[0].Value}\".");
            // This value is not used: the error just added makes Main return before the action
            // runs.
            return default;
        };
}
