using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace InkBloom.Bench;

/// <summary>
/// The built game, headless with the bot, run on a table of hostile files and replies, each in a
/// process of its own with a time and a memory limit: pictures that reach outside their file or
/// run away, profile files that are fifos, device links, huge, folders or bad text, file
/// addresses of remote configuration, a full disk, usage errors, forged and secret-bearing
/// values. One line per case (what it is, what must happen, what happened, PASS or FAIL, time,
/// peak memory) and the total. Usage: hostile [--game InkBloom.dll] [--only TEXT] [--seconds S] [--jobs N].
/// The window cases run one at a time on DISPLAY (an Xvfb started with -noreset: one that resets
/// when its last client leaves refuses the next window for a moment).
/// </summary>
public static class HostileBench
{
    private const double MemoryLimitMb = 2048;

    /// <summary>How long a window case runs before it has shown what it shows.</summary>
    private const double WindowSeconds = 6;

    private static readonly object WindowGate = new();

    /// <summary>Whose fix a case shows: the reading of files and pictures, or the rest of the hostile read.</summary>
    private enum Half
    {
        Reading,
        Other,
    }

    private sealed class Context(string root)
    {
        public string Root { get; } = root;

        public string Profile => Path.Combine(Root, "profile");

        public List<string> Args { get; } = [];

        /// <summary>False when the game's usual "--profile P --headless --autoplay 1 --seed 1" is replaced by <see cref="Args"/>.</summary>
        public bool StandardArgs { get; set; } = true;

        public bool Windowed { get; set; }

        /// <summary>The bench itself again (<see cref="Child"/>), not the game's program.</summary>
        public bool Child { get; set; }

        public List<Action> Cleanup { get; } = [];

        public string File(string name) => Path.Combine(Root, name);
    }

    private sealed record Result(int Exit, bool TimedOut, bool OverMemory, double Seconds, double PeakMb, string Output, string Log, bool Shot)
    {
        public string All => Output + "\n" + Log;

        /// <summary>Headless: the bot won its level; in the window: it opened and was still running when the case had seen enough.</summary>
        public bool Played => !TimedOut && !OverMemory && (Shot ? Output.Contains("[info] Window ", StringComparison.Ordinal) : Exit == 0 && Output.Contains("1 levels won", StringComparison.Ordinal));

        /// <summary>Ended on its own, well or with the game's own error exit (a refused --picture ends the bot's run), not killed nor aborted.</summary>
        public bool EndedCleanly => !TimedOut && !OverMemory && Exit is 0 or 1;

        public string Outcome => TimedOut ? "no end (killed)" : OverMemory ? $"over {MemoryLimitMb:0} MB (killed)" : Played ? (Shot ? "window ran" : "played") : $"exit {Exit}";
    }

    private sealed record Case(string Name, string Expected, Half Half, Action<Context> Setup, Func<Context, Result, string?> Check);

    public static int Run(string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "InkBloom.dll");
        string? only = null;
        double seconds = 30;
        int jobs = 4;
        for (int i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--game": game = Path.GetFullPath(args[++i]); break;
                case "--only": only = args[++i]; break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"hostile: no game at {game}");
            return 2;
        }
        using var server = new Server();
        var cases = Cases(server).Where(c => only is null || c.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var root = Directory.CreateTempSubdirectory("inkbloom-hostile-").FullName;
        Console.WriteLine($"hostile: {cases.Count} cases of {game}, at most {seconds:0} s and {MemoryLimitMb:0} MB each, {jobs} at a time");
        Console.WriteLine($"{"case",-58} | {"expected",-44} | {"outcome",-18} | {"",-4} | {"time",7} | {"peak",7}");
        var results = new (Case Case, Result? Result, string? Problem)[cases.Count];
        var printed = 0;
        var gate = new object();
        try
        {
            Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                var c = cases[i];
                var ctx = new Context(Path.Combine(root, i.ToString("D3", CultureInfo.InvariantCulture)));
                Directory.CreateDirectory(ctx.Profile);
                Result? r = null;
                string? problem;
                try
                {
                    c.Setup(ctx);
                    // Windows one at a time: several opening at once on one display fail now and then on their own.
                    if (ctx.Windowed)
                    {
                        lock (WindowGate)
                        {
                            r = RunGame(game, ctx, seconds);
                            Thread.Sleep(500);
                        }
                    }
                    else
                    {
                        r = RunGame(game, ctx, seconds);
                    }
                    problem = c.Check(ctx, r);
                }
                catch (SkipCase skip)
                {
                    problem = "skipped: " + skip.Message;
                }
                catch (Exception ex)
                {
                    problem = "bench error: " + ex.Message;
                }
                finally
                {
                    foreach (var undo in ctx.Cleanup) Try(undo);
                }
                lock (gate)
                {
                    results[i] = (c, r, problem);
                    // In table order, as soon as the cases before are done.
                    while (printed < results.Length && results[printed].Case is not null)
                    {
                        Print(results[printed]);
                        printed++;
                    }
                }
            });
        }
        finally
        {
            Try(() => Directory.Delete(root, recursive: true));
        }
        foreach (var half in (Half[])[Half.Reading, Half.Other])
        {
            var mine = results.Where(r => r.Case.Half == half && !IsSkip(r.Problem)).ToList();
            Console.WriteLine($"{(half == Half.Reading ? "files and pictures read" : "the other faults (writes, clamps, usage, log, consent, replies)"),-58}: {mine.Count(r => r.Problem is null)} of {mine.Count} hold");
        }
        var run = results.Where(r => !IsSkip(r.Problem)).ToList();
        var timed = results.Where(r => r.Result is not null).Select(r => r.Result!).ToList();
        Console.WriteLine($"total: {run.Count(r => r.Problem is null)} of {run.Count} cases hold, {results.Length - run.Count} skipped; "
            + $"slowest {timed.Max(r => r.Seconds):0.0} s, highest peak {timed.Max(r => r.PeakMb):0} MB");
        return run.All(r => r.Problem is null) ? 0 : 1;
    }

    /// <summary>
    /// What only the game's own process can do, run in a child of the bench on the game's code.
    /// "consent PROFILE URL": the player agreed, five events are queued for upload, the player
    /// withdraws, and the game exits (its final flush).
    /// </summary>
    public static int Child(string[] args)
    {
        if (args is not ["consent", var profile, var url]) return 2;
        Engine.Prefs.Open(profile);
        Engine.Prefs.SetString(Services.DesktopConsentService.StatusKey, "agreed");
        var settings = Services.GameSettings.Load(profile, ["analytics.uploadUrl=" + url, "analytics.flushSeconds=30"]);
        Services.GameServices.Install(profile, settings);
        for (int i = 0; i < 5; i++) Services.TrackerController.Service.LogEvent("hostile_event", [("n", i)]);
        ((Services.DesktopConsentService)Services.GameServices.Consent).Reset();
        Services.GameServices.Shutdown();
        Engine.Prefs.Flush();
        return 0;
    }

    private static bool IsSkip(string? problem) => problem?.StartsWith("skipped", StringComparison.Ordinal) == true;

    private static void Print((Case Case, Result? Result, string? Problem) row)
    {
        var (c, r, problem) = row;
        string verdict = problem is null ? "PASS" : IsSkip(problem) ? "SKIP" : "FAIL";
        string outcome = r?.Outcome ?? "-";
        Console.WriteLine($"{Cut(c.Name, 58),-58} | {Cut(c.Expected, 44),-44} | {Cut(outcome, 18),-18} | {verdict,-4} | {(r is null ? "-" : r.Seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s"),7} | {(r is null ? "-" : r.PeakMb.ToString("0", CultureInfo.InvariantCulture) + " MB"),7}"
            + (problem is null ? "" : "  " + problem + (r is not null && !IsSkip(problem) ? $" (last line: {Cut(LastLine(r.Output), 100)})" : "")));
    }

    /// <summary>What a failed run said last, or the exception that ended it.</summary>
    private static string LastLine(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.FirstOrDefault(l => l.StartsWith("Unhandled exception", StringComparison.Ordinal))
            ?? lines.LastOrDefault(l => !l.StartsWith("ALSA", StringComparison.Ordinal) && !l.StartsWith("at ", StringComparison.Ordinal)) ?? "";
    }

    private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    private static IEnumerable<Case> Cases(Server server)
    {
        const string Disc = "<circle cx=\"100\" cy=\"100\" r=\"60\" fill=\"#8FD3F4\"/>";
        static string Svg(string body, string doctype = "") => doctype + "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"200\" height=\"200\">" + body + "</svg>";
        static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

        // A picture given with --picture; its check reads the log and the kept level.
        Case Picture(string name, string expected, Func<Context, string> svg, Func<Context, Result, string?> check) => new(name, expected, Half.Reading, ctx =>
        {
            var path = ctx.File("picture.svg");
            File.WriteAllText(path, svg(ctx));
            ctx.Args.AddRange(["--picture", path]);
        }, check);

        string? Refused(Result r, string said) => !r.EndedCleanly ? "the game did not end well" : Said(r, said);

        string? NothingOfSecret(Context ctx, Result r)
        {
            if (!r.Played) return "did not play";
            var kept = Directory.Exists(Path.Combine(ctx.Profile, "pictures"))
                ? string.Concat(Directory.GetFiles(Path.Combine(ctx.Profile, "pictures"), "*.json").Select(File.ReadAllText))
                : "";
            if (kept.Length == 0) return "no level kept";
            if (kept.Contains("123456", StringComparison.OrdinalIgnoreCase)) return "the shapes of secret.svg are in the kept level";
            return Said(r, "not followed");
        }

        string Secret(Context ctx)
        {
            var path = ctx.File("secret.svg");
            File.WriteAllText(path, Svg("<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#123456\"/></linearGradient></defs><rect id=\"x\" x=\"20\" y=\"20\" width=\"160\" height=\"160\" fill=\"#123456\"/>"));
            return new Uri(path).AbsoluteUri;
        }

        yield return Picture("picture: <image href=\"file://…/secret.svg\">", "played, nothing of secret.svg, said", ctx => Svg(Disc + $"<image href=\"{Secret(ctx)}\" width=\"200\" height=\"200\"/>"), NothingOfSecret);
        yield return Picture("picture: <use href=\"file://…/secret.svg#x\">", "played, nothing of secret.svg, said", ctx => Svg(Disc + $"<use xlink:href=\"{Secret(ctx)}#x\"/>"), NothingOfSecret);
        yield return Picture("picture: fill=\"url(file://…/secret.svg#g)\", @import", "played, nothing of secret.svg, said",
            ctx => Svg($"<style>@import url(\"{Secret(ctx)}\");</style>" + Disc + $"<rect x=\"150\" y=\"150\" width=\"40\" height=\"40\" fill=\"url({Secret(ctx)}#g)\"/>"), NothingOfSecret);
        foreach (var element in (string[])["image", "use"])
        {
            yield return Picture($"picture: <{element} href=\"http://127.0.0.1/…\"> (stalling)", "played, server never asked", _ =>
                Svg(Disc + (element == "image" ? $"<image href=\"{server.Url("/stall/image.svg")}\" width=\"200\" height=\"200\"/>" : $"<use href=\"{server.Url("/stall/use.svg#x")}\"/>")),
                (_, r) => server.Asked("/stall/" + element) ? "the server was asked while importing" : r.Played ? Said(r, "not followed") : "did not play");
        }
        yield return Picture("picture: 10,000 nested groups", "refused: nesting bound", _ => Svg(Repeat("<g>", 10_000) + Disc + Repeat("</g>", 10_000)), (_, r) => Refused(r, "nested more than"));
        yield return Picture("picture: 100,000 nested groups", "refused: nesting bound", _ => Svg(Repeat("<g>", 100_000) + Disc + Repeat("</g>", 100_000)), (_, r) => Refused(r, "nested more than"));
        yield return Picture("picture: 60,000 elements", "refused: element bound", _ => Svg(Repeat("<rect width=\"5\" height=\"5\"/>", 60_000)), (_, r) => Refused(r, "elements"));
        yield return Picture("picture: use fan-out 2^29", "refused: use expansion bound", _ =>
        {
            var s = new StringBuilder("<defs><circle id=\"a0\" cx=\"100\" cy=\"100\" r=\"50\" fill=\"#f00\"/>");
            for (int i = 1; i <= 29; i++) s.Append($"<g id=\"a{i}\"><use href=\"#a{i - 1}\"/><use href=\"#a{i - 1}\"/></g>");
            return Svg(s.Append("</defs><use href=\"#a29\"/>").ToString());
        }, (_, r) => Refused(r, "expand to more than"));
        yield return Picture("picture: NaN coordinates", "refused: not finite", _ => Svg("<path d=\"M10,10 L NaN,NaN L100,100 Z\" fill=\"#f00\"/>" + Disc), (_, r) => Refused(r, "not finite"));
        yield return Picture("picture: Infinity coordinates", "refused: not finite", _ => Svg("<rect x=\"-Infinity\" width=\"Infinity\" height=\"50\" fill=\"#f00\"/>" + Disc), (_, r) => Refused(r, "not finite"));
        // Either bound may stop it first: the time the work takes or the points the shapes make.
        yield return Picture("picture: the same shape 300 times over", "refused in time", _ => Svg(Repeat("<rect x=\"1\" y=\"1\" width=\"5\" height=\"5\" fill=\"#f00\"/>", 300)),
            (_, r) => Refused(r, "took longer than") is null || Refused(r, "too detailed to play") is null ? null : Refused(r, "took longer than"));
        yield return Picture("picture: XXE entity of /etc/passwd (holds)", "nothing of /etc/passwd", _ => Svg("<rect id=\"&x;\" x=\"20\" y=\"20\" width=\"160\" height=\"160\" fill=\"#9BD770\"/>", "<!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/passwd\">]>"),
            (ctx, r) => !r.EndedCleanly ? "the game did not end well" : r.All.Contains("root:", StringComparison.Ordinal) || KeptText(ctx).Contains("root:", StringComparison.Ordinal) ? "/etc/passwd came in" : null);
        yield return Picture("picture: billion laughs (holds)", "refused", _ =>
        {
            var d = new StringBuilder("<!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\">");
            for (int i = 1; i < 10; i++) d.Append($"<!ENTITY {(char)('a' + i)} \"{Repeat($"&{(char)('a' + i - 1)};", 10)}\">");
            return Svg("<rect id=\"&j;\" width=\"10\" height=\"10\"/>", d.Append("]>").ToString());
        }, (_, r) => Refused(r, "cannot be played"));
        foreach (var kind in (string[])["fifo", "/dev/zero", "/dev/urandom", "17 MB"])
        {
            yield return new Case($"picture: the .svg is {Kind(kind)}", "refused at once, said", Half.Reading, ctx =>
            {
                var path = ctx.File("picture.svg");
                Make(path, kind);
                ctx.Args.AddRange(["--picture", path]);
            }, (_, r) => Refused(r, Says(kind)));
        }
        foreach (var kind in (string[])["fifo", "/dev/zero", "/dev/urandom", "200 MB"])
        {
            yield return new Case($"pictures/: a kept level is {Kind(kind)}", "gallery opens, said", Half.Reading, ctx =>
            {
                var pictures = Path.Combine(ctx.Profile, "pictures");
                Directory.CreateDirectory(pictures);
                Make(Path.Combine(pictures, "my-hostile-0123abcd.json"), kind);
                ctx.Args.AddRange(["--open", "gallery"]);
            }, (_, r) => !r.EndedCleanly ? "the game did not end well" : Said(r, Says(kind)));
        }

        foreach (var file in (string[])["settings.json", "ads.json", "window.json", "prefs.json", "inkbloom.log"])
        {
            foreach (var kind in (string[])["fifo", "/dev/zero", "/dev/urandom", "200 MB"])
            {
                bool longLog = file == "inkbloom.log" && kind == "200 MB";
                // The window's place is read only when there is a window.
                yield return new Case($"profile: {file} is {Kind(kind)}{(file == "window.json" ? " (window)" : "")}", longLog ? "plays, the log written on" : "plays, one line", Half.Reading,
                    ctx =>
                    {
                        if (file == "window.json") Window(ctx);
                        Make(Path.Combine(ctx.Profile, file), kind);
                    },
                    (_, r) => !r.Played ? "did not play" : longLog ? null : Said(r, Says(kind)));
            }
        }
        yield return Profile("settings.json: a key given twice", "plays, the default, one line", p => File.WriteAllText(Path.Combine(p, "settings.json"),
            """{"remoteConfig":{"url":"file:///nonexistent/a","url":"file:///nonexistent/b"}}"""), "given more than once");
        yield return Profile("settings.json: not UTF-8", "plays, kept aside, one line", p => File.WriteAllBytes(Path.Combine(p, "settings.json"),
            [.. "{\"store\":{\"pageUrl\":\"https://inkbloom.example/"u8.ToArray(), 0xFF, 0xC0, .. "\"}}"u8.ToArray()]), "not valid UTF-8");
        yield return Profile("ads.json: a key given twice", "plays, the default, one line", p => File.WriteAllText(Path.Combine(p, "ads.json"),
            """{"ads.reward.seconds": 30, "ads.reward.seconds": 2}"""), "given more than once");
        yield return Profile("ads.json: not UTF-8", "plays, the defaults, one line", p => File.WriteAllBytes(Path.Combine(p, "ads.json"),
            [.. "{\"ads.network.name\": \""u8.ToArray(), 0xC0, 0xAF, .. "\"}"u8.ToArray()]), "not valid UTF-8");
        yield return Profile("ads.json: a folder", "plays, the defaults, one line", p => Directory.CreateDirectory(Path.Combine(p, "ads.json")), "is a folder");
        yield return Profile("settings.json: not JSON (holds)", "plays, kept aside", p => File.WriteAllText(Path.Combine(p, "settings.json"), "{ nope"), "could not be read");
        yield return Profile("settings.json: a folder (holds)", "plays", p => Directory.CreateDirectory(Path.Combine(p, "settings.json")), null);
        yield return Profile("prefs.json: not JSON (holds)", "plays, moved aside", p => File.WriteAllText(Path.Combine(p, "prefs.json"), "[1,2"), "moved it to");
        yield return Profile("prefs.json: a folder (holds)", "plays", p => Directory.CreateDirectory(Path.Combine(p, "prefs.json")), null);
        yield return new Case("window.json: not JSON (holds, window)", "window shown", Half.Reading, ctx =>
        {
            Window(ctx);
            File.WriteAllText(Path.Combine(ctx.Profile, "window.json"), "{\"Width\":");
        }, (_, r) => r.Played ? null : "no window");

        // Remote configuration from a file address: the same reader, its time-out and cap.
        yield return new Case("remote config: file:// fifo fed 300 KB over 3 s, 1 s time-out", "plays, refused at once", Half.Reading, ctx =>
        {
            var path = ctx.File("config.json");
            Make(path, "fifo");
            var feeder = new Thread(() => Feed(path, 300 * 1024, TimeSpan.FromSeconds(3))) { IsBackground = true };
            feeder.Start();
            ctx.Cleanup.Add(() => Unblock(path, feeder));
            ctx.Args.AddRange(["--set", "remoteConfig.url=" + new Uri(path).AbsoluteUri, "--set", "remoteConfig.timeoutSeconds=1"]);
        }, (_, r) => !r.Played ? "did not play" : Said(r, "not a regular file"));
        yield return new Case("remote config: file:// link to /dev/zero", "plays, refused at once", Half.Reading, ctx =>
        {
            var path = ctx.File("config.json");
            Make(path, "/dev/zero");
            ctx.Args.AddRange(["--set", "remoteConfig.url=" + new Uri(path).AbsoluteUri, "--set", "remoteConfig.timeoutSeconds=1"]);
        }, (_, r) => !r.Played ? "did not play" : Said(r, "not a regular file"));
        yield return new Case("remote config: file:// of 300 KB, 64 KiB cap", "plays, refused unread", Half.Reading, ctx =>
        {
            var path = ctx.File("config.json");
            File.WriteAllText(path, "{\"minLevelShowForceAds\": 3, \"pad\": \"" + new string('x', 300 * 1024) + "\"}");
            ctx.Args.AddRange(["--set", "remoteConfig.url=" + new Uri(path).AbsoluteUri]);
        }, (_, r) => !r.Played ? "did not play" : Said(r, "65536"));

        // The other half of the hostile read.
        yield return new Case("full disk: the profile on a 64 KB tmpfs", "plays to the end, warnings", Half.Other, ctx =>
        {
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root") throw new SkipCase("mounting a tmpfs needs root");
            if (Exec("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", ctx.Profile) != 0) throw new SkipCase("mount refused");
            ctx.Cleanup.Add(() => Exec("umount", "-l", ctx.Profile));
            // Filled but for a little, as a disk that fills up during play.
            using (var f = File.Create(Path.Combine(ctx.Profile, "filler"))) f.Write(new byte[60 * 1024]);
        }, (_, r) => r.All.Contains("Unhandled exception", StringComparison.Ordinal) ? "unhandled exception" : r.Played ? null : "did not play");
        foreach (var size in (int[])[100_000, 20_000])
        {
            yield return new Case($"window.json: {size} x {size} (window)", "opens clamped, shown", Half.Other, ctx =>
            {
                Window(ctx);
                File.WriteAllText(Path.Combine(ctx.Profile, "window.json"), $"{{\"X\":0,\"Y\":0,\"Width\":{size},\"Height\":{size},\"Fullscreen\":false}}");
            }, (_, r) => r.Played ? null : "no window");
        }
        foreach (var (name, line) in new[] { ("--gallery with no value", "--gallery"), ("--set with no value", "--set") })
        {
            yield return new Case("command line: " + name, "usage error, exit 2", Half.Other, ctx =>
            {
                ctx.StandardArgs = false;
                ctx.Args.AddRange(["--profile", ctx.Profile, "--headless", "--autoplay", "1", line]);
            }, (_, r) => r.Exit == 2 && !r.TimedOut ? null : "not a usage error");
        }
        yield return new Case("command line: --at 1e300", "usage error or ends", Half.Other, ctx =>
        {
            ctx.StandardArgs = false;
            ctx.Args.AddRange(["--profile", ctx.Profile, "--headless", "--screenshot", ctx.File("shot.png"), "--at", "1e300"]);
        }, (_, r) => !r.TimedOut && r.Exit is 0 or 2 ? null : "no end");
        yield return new Case("command line: --profile twice", "usage error, exit 2", Half.Other, ctx =>
        {
            ctx.StandardArgs = false;
            ctx.Args.AddRange(["--profile", ctx.Profile, "--profile", ctx.File("other"), "--headless", "--autoplay", "1"]);
        }, (_, r) => r.Exit == 2 ? null : "the first was taken silently");
        foreach (var (name, country) in new[] { ("\"vn\\n[error] forged line\"", "vn\n[error] forged line"), ("3,900 letters", new string('q', 3900)) })
        {
            yield return new Case("country reply " + name + " from 127.0.0.1", "not stored, no forged line", Half.Other, ctx =>
            {
                Agreed(ctx.Profile);
                string path = server.Reply("{\"country\":" + JsonSerializer.Serialize(country) + "}");
                ctx.Args.AddRange(["--set", "geolocation.host=" + server.Url(path)]);
            }, (ctx, r) =>
            {
                if (!r.Played) return "did not play";
                if (Regex.IsMatch(r.All, @"(^|\n)(\S+ )?\[error\] forged line")) return "a forged line in the log";
                var stored = StoredCountry(ctx.Profile);
                return stored.Length > 2 ? $"stored a country of {stored.Length} characters" : null;
            });
        }
        yield return new Case("secrets: --set attribution.appToken, a URL with credentials", "none of them in the log", Half.Other, ctx =>
        {
            ctx.Args.AddRange(["--set", "attribution.appToken=zq7sec", "--set", "remoteConfig.url=https://user:PASSW0RD@127.0.0.1:9/c?key=K3YSECRET"]);
        }, (_, r) => !r.Played ? "did not play" : new[] { "zq7sec", "PASSW0RD", "K3YSECRET" }.FirstOrDefault(s => r.All.Contains(s, StringComparison.Ordinal)) is { } leak ? $"\"{leak}\" logged" : null);
        // Withdrawing needs the privacy dialog: the child drives the game's own services in its process instead.
        yield return new Case("consent withdrawn with 5 uploads queued, then exit", "nothing sent after", Half.Other, ctx =>
        {
            ctx.StandardArgs = false;
            ctx.Child = true;
            ctx.Args.AddRange(["hostile-child", "consent", ctx.Profile, server.Url("/upload/" + Path.GetFileName(ctx.Root))]);
        }, (ctx, r) => r.Exit != 0 ? "the child failed" : server.Asked("/upload/" + Path.GetFileName(ctx.Root)) ? "events were uploaded after the consent was withdrawn" : null);
        yield return new Case("stored level 2^31-1, one level won", "does not wrap", Half.Other, ctx =>
        {
            File.WriteAllText(Path.Combine(ctx.Profile, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["string"] = new Dictionary<string, string> { ["user_data"] = "{\"level\":2147483647}", ["consent_status"] = "declined" },
            }));
        }, (ctx, r) => r.Exit != 0 || r.TimedOut ? "the game did not end well" : StoredLevel(ctx.Profile) is int l && l < 1 ? $"stored level {l}" : null);
    }

    /// <summary>A case run in the window for a few seconds, which needs a display.</summary>
    private static void Window(Context ctx)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) throw new SkipCase("needs a display");
        ctx.Windowed = true;
    }

    private static Case Profile(string name, string expected, Action<string> make, string? said)
        => new(name, expected, Half.Reading, ctx => make(ctx.Profile), (_, r) => !r.Played ? "did not play" : said is null ? null : Said(r, said));

    private static string? Said(Result r, string fragment) => r.All.Contains(fragment, StringComparison.Ordinal) ? null : $"no line with \"{fragment}\"";

    private static string Kind(string kind) => kind switch
    {
        "fifo" => "a fifo",
        "/dev/zero" or "/dev/urandom" => "a link to " + kind,
        _ => kind,
    };

    private static string Says(string kind) => kind switch
    {
        "fifo" => "is a fifo, not a regular file",
        "/dev/zero" or "/dev/urandom" => "is a character device, not a regular file",
        _ => "more than the",
    };

    private static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                if (Exec("mkfifo", path) != 0) throw new SkipCase("no mkfifo");
                break;
            case "/dev/zero":
            case "/dev/urandom":
                File.CreateSymbolicLink(path, kind);
                break;
            default:
                // Sparse: the size without the disk.
                using (var f = File.Create(path)) f.SetLength(long.Parse(kind.Split(' ')[0], CultureInfo.InvariantCulture) * 1024 * 1024);
                break;
        }
    }

    private static void Agreed(string profile) => File.WriteAllText(Path.Combine(profile, "prefs.json"),
        "{\"string\":{\"consent_status\":\"agreed\",\"consent_time\":\"2026-01-01T00:00:00Z\"}}");

    private static JsonElement? Record(string profile)
    {
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "prefs.json")));
            var text = prefs.RootElement.GetProperty("string").GetProperty("user_data").GetString()!;
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static int? StoredLevel(string profile) => Record(profile) is { } r && r.TryGetProperty("level", out var l) && l.TryGetInt32(out int v) ? v : null;

    private static string StoredCountry(string profile) => Record(profile) is { } r && r.TryGetProperty("currentCountry", out var c) ? c.GetString() ?? "" : "";

    private static string KeptText(Context ctx)
    {
        var pictures = Path.Combine(ctx.Profile, "pictures");
        return Directory.Exists(pictures) ? string.Concat(Directory.GetFiles(pictures).Select(f => new FileInfo(f).Length < 1 << 20 ? File.ReadAllText(f) : "")) : "";
    }

    /// <summary>Writes <paramref name="bytes"/> into a fifo over <paramref name="over"/>, as a slow writer would.</summary>
    private static void Feed(string path, int bytes, TimeSpan over)
    {
        try
        {
            using var fifo = new FileStream(path, FileMode.Open, FileAccess.Write);
            var chunk = new byte[bytes / 30];
            for (int i = 0; i < 30; i++)
            {
                fifo.Write(chunk);
                Thread.Sleep(over / 30);
            }
        }
        catch (IOException)
        {
            // The reader went away.
        }
    }

    /// <summary>A feeder still waiting for a reader is let go by one that reads and leaves.</summary>
    private static void Unblock(string path, Thread feeder)
    {
        if (!feeder.IsAlive) return;
        var reader = new Thread(() =>
        {
            try
            {
                using var r = new FileStream(path, FileMode.Open, FileAccess.Read);
            }
            catch (IOException)
            {
            }
        }) { IsBackground = true };
        reader.Start();
        feeder.Join(TimeSpan.FromSeconds(5));
    }

    private static Result RunGame(string game, Context ctx, double seconds)
    {
        var psi = ctx.Child ? BenchProcess.Self() : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        if (!ctx.Child) psi.ArgumentList.Add(game);
        if (ctx.StandardArgs)
        {
            // In the window as a player starts it (a bot's run or a screenshot ignores window.json), for a few seconds.
            string[] standard = ctx.Windowed ? ["--profile", ctx.Profile, "--seed", "1"] : ["--profile", ctx.Profile, "--headless", "--autoplay", "1", "--seed", "1"];
            foreach (var a in standard) psi.ArgumentList.Add(a);
        }
        foreach (var a in ctx.Args) psi.ArgumentList.Add(a);
        if (ctx.Windowed) psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var output = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        void Take(string? line)
        {
            if (line is null) return;
            lock (output)
            {
                // Enough to judge by; a run that floods its output must not flood the bench.
                if (output.Length < 4 << 20) output.AppendLine(line);
            }
        }
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double peak = 0;
        bool timedOut = false, overMemory = false, stayed = false;
        string pid = process.Id.ToString(CultureInfo.InvariantCulture);
        while (!process.WaitForExit(50))
        {
            peak = Math.Max(peak, BenchProcess.PeakMegabytes(pid) ?? 0);
            if (peak > MemoryLimitMb) overMemory = true;
            else if (ctx.Windowed && clock.Elapsed.TotalSeconds > WindowSeconds) stayed = true;
            else if (clock.Elapsed.TotalSeconds > seconds) timedOut = true;
            else continue;
            // A window seen long enough is closed as the desktop closes it; a window killed outright
            // leaves the display refusing the next one for a moment.
            if (stayed && Exec("kill", "-TERM", pid) == 0 && process.WaitForExit(5000)) break;
            Try(() => process.Kill(entireProcessTree: true));
            process.WaitForExit(5000);
            break;
        }
        process.WaitForExit();
        double took = clock.Elapsed.TotalSeconds;
        // Only a plain log of a sane size is worth reading (some cases make it something else).
        Engine.BoundedFile.ReadText(Path.Combine(ctx.Profile, "inkbloom.log"), 64L << 20, out var logText);
        lock (output) return new Result(timedOut || overMemory || stayed ? -1 : process.ExitCode, timedOut, overMemory, took, peak, output.ToString(), logText, stayed);
    }

    private static int Exec(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    private static void Try(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    private sealed class SkipCase(string why) : Exception(why);

    /// <summary>
    /// A server on 127.0.0.1 for the replies of the table: paths under /stall are held without an
    /// answer (and remembered), a path made by <see cref="Reply"/> answers its body as JSON.
    /// </summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Dictionary<string, string> replies = [];
        private readonly List<string> asked = [];
        private readonly List<HttpListenerContext> held = [];
        private int next;

        public Server()
        {
            for (int attempt = 0; ; attempt++)
            {
                Port = Random.Shared.Next(20_000, 60_000);
                listener.Prefixes.Clear();
                listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
                try
                {
                    listener.Start();
                    break;
                }
                catch (HttpListenerException) when (attempt < 20)
                {
                }
            }
            _ = Task.Run(Loop);
        }

        public int Port { get; }

        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        /// <summary>A new path answering <paramref name="json"/> (a geolocation base: the game asks BASE/json).</summary>
        public string Reply(string json)
        {
            lock (replies)
            {
                string path = "/r" + next++;
                replies[path + "/json"] = json;
                return path;
            }
        }

        public bool Asked(string prefix)
        {
            lock (asked) return asked.Any(p => p.StartsWith(prefix, StringComparison.Ordinal));
        }

        private async Task Loop()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                string path = context.Request.Url?.AbsolutePath ?? "";
                lock (asked) asked.Add(path);
                string? body;
                lock (replies) replies.TryGetValue(path, out body);
                if (body is null)
                {
                    // A stalling server: never answers.
                    lock (held) held.Add(context);
                    continue;
                }
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = bytes.Length;
                try
                {
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
                catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
                {
                }
            }
        }

        public void Dispose()
        {
            lock (held)
            {
                foreach (var c in held) Try(() => c.Response.Abort());
            }
            Try(listener.Stop);
            listener.Close();
        }
    }
}
