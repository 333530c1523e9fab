/*
 * Parses the command line and hands the work to one handler per command, whose return value
 * becomes the exit code. Import and Preview check their input step by step, print the reason and
 * return 1 at the first failing stage, and only then write, through WriteWhole, so a refused input
 * leaves the target untouched. Icon, sheet and stats print to the console directly, while the
 * other commands use the writers given to Run. Exceptions that a handler does not catch end in Run
 * as one line and exit code 3.
 */
using System.CommandLine;
using System.Text.Json;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.LevelTool;

/// <summary>
/// import / validate / preview / icon / mend-colours of level pictures; sheet and stats of the
/// whole library. Every input ends with a message: 0 when the work was done, 1 when the input was
/// refused (nothing written), 2 for a command line it cannot read.
/// </summary>
public static class LevelToolProgram
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns the handler's code, 2 when parsing fails, or 3 when an exception escapes a handler.
    /// Main passes the console's writers; another caller can pass its own to capture the messages
    /// of the commands that take them.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Log.ConsoleEnabled = false;
        var root = new RootCommand("InkBloom level pictures: import SVG pictures, check content, draw previews.");

        // The argument and option objects are also the keys the handler reads its values with, so
        // the object given to the command and the one given to GetValue must be the same.
        var svgArg = new Argument<FileInfo>("picture") { Description = "The SVG picture" };
        var outOpt = new Option<FileInfo>("--out") { Description = "Template file to write (content/levels/ID.json)", Required = true };
        var plainOpt = new Option<bool>("--plain") { Description = "A plain SVG nobody prepared for the game (an icon, clip art): areas from its fills, outlines from its strokes and edges" };
        var import = new Command("import", "Turn an SVG picture into a level template") { svgArg, outOpt, plainOpt };
        import.SetAction(r => Import(r.GetValue(svgArg)!, r.GetValue(outOpt)!, r.GetValue(plainOpt), stdout, stderr));
        root.Subcommands.Add(import);

        var folderArg = new Argument<DirectoryInfo>("content") { Description = "The content folder" };
        var validate = new Command("validate", "Check every template, the catalogue and the gallery and pen records") { folderArg };
        validate.SetAction(r => Validate(r.GetValue(folderArg)!, stdout));
        root.Subcommands.Add(validate);

        // At least one picture is required, so an empty list is a parse error with exit code 2 and
        // never reaches ColourMend.
        var picturesArg = new Argument<FileInfo[]>("pictures") { Description = "SVG pictures (art/pictures/*.svg)", Arity = ArgumentArity.OneOrMore };
        var mend = new Command("mend-colours", "Give the areas whose offered colours look alike to some eyes distractors that stay apart (in the SVG)") { picturesArg };
        mend.SetAction(r => ColourMend.Run(r.GetValue(picturesArg)!, stdout, stderr));
        root.Subcommands.Add(mend);

        var templateArg = new Argument<FileInfo>("template") { Description = "A template file (content/levels/ID.json)" };
        var pngOpt = new Option<FileInfo>("--out") { Description = "PNG to write", Required = true };
        // The range is only described here and enforced in Preview, so a number outside it ends
        // with exit code 1, while text that is no number is a parse error with 2.
        var scaleOpt = new Option<float>("--scale") { Description = $"Pixels per world unit, {TemplatePreview.MinScale} to {TemplatePreview.MaxScale}", DefaultValueFactory = _ => 4f };
        var preview = new Command("preview", "Draw a template to a PNG") { templateArg, pngOpt, scaleOpt };
        preview.SetAction(r => Preview(r.GetValue(templateArg)!, r.GetValue(pngOpt)!, r.GetValue(scaleOpt), stdout, stderr));
        root.Subcommands.Add(preview);

        var sheetFolder = new Argument<DirectoryInfo>("content") { Description = "The content folder" };
        var sheetOut = new Option<FileInfo>("--out") { Description = "PNG to write", Required = true };
        var columnsOpt = new Option<int>("--columns") { Description = "Pictures a row", DefaultValueFactory = _ => 8 };
        var sheet = new Command("sheet", "Draw every picture finished in one grid, labelled with its id and sequences") { sheetFolder, sheetOut, columnsOpt };
        sheet.SetAction(r => ContactSheet.Run(r.GetValue(sheetFolder)!, r.GetValue(sheetOut)!, r.GetValue(columnsOpt)));
        root.Subcommands.Add(sheet);

        var statsFolder = new Argument<DirectoryInfo>("content") { Description = "The content folder" };
        var sequenceOpt = new Option<string?>("--sequence") { Description = "Only this sequence (catalogue name or short name: world, us, jp, fruit, ...)" };
        var noBotOpt = new Option<bool>("--no-bot") { Description = "Leave out the bot's time to win" };
        var stats = new Command("stats", "Outlines, length, areas, surfaces and the bot's time to win, per picture and sequence") { statsFolder, sequenceOpt, noBotOpt };
        // The switch is negated because PictureStats.Run asks whether the bot should play: without
        // --no-bot it does.
        stats.SetAction(r => PictureStats.Run(r.GetValue(statsFolder)!, r.GetValue(sequenceOpt), !r.GetValue(noBotOpt)));
        root.Subcommands.Add(stats);

        var iconTemplate = new Argument<FileInfo>("template") { Description = "A template file (content/levels/ID.json)" };
        var iconOut = new Option<FileInfo>("--out") { Description = "PNG to write (content/sprites/icons/ID.png)", Required = true };
        var sizeOpt = new Option<int>("--size") { Description = "Width and height in pixels", DefaultValueFactory = _ => 160 };
        var icon = new Command("icon", "Make a level icon from the finished picture") { iconTemplate, iconOut, sizeOpt };
        icon.SetAction(r => Icon(r.GetValue(iconTemplate)!, r.GetValue(iconOut)!, r.GetValue(sizeOpt)));
        root.Subcommands.Add(icon);

        var parsed = root.Parse(args);
        // Checked before Invoke so that a command line with errors runs no handler and gets its
        // own exit code.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine(e.Message);
            stderr.WriteLine("See --help.");
            return 2;
        }
        try
        {
            // With the library's own exception handler off, exceptions reach the catch below and
            // get exit code 3 instead of the library's report and code.
            return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex)
        {
            // A fault of the tool itself: still one line, and nothing was half written.
            stderr.WriteLine($"internal error: {ex.GetType().Name}: {ex.Message}");
            return 3;
        }
    }

    /// <summary>
    /// ReadJson has already printed why a template could not be read, so a null only needs the exit
    /// code.
    /// </summary>
    private static int Icon(FileInfo template, FileInfo png, int size)
    {
        var file = PictureLibrary.ReadJson(template.FullName, LevelJsonContext.Default.LevelTemplateFile);
        if (file is null) return 1;
        png.Directory?.Create();
        // A size out of range is brought to the nearest limit without a message: 0 becomes 16 and
        // 5000 becomes 1024.
        LevelIcon.Write(file, png.FullName, Math.Clamp(size, 16, 1024));
        Console.WriteLine($"{png.Name}: written");
        return 0;
    }

    /// <summary>
    /// The template's id comes from the output name, not from the SVG: --out
    /// content/levels/cat.json gives the id cat whatever the picture is called. A plain picture
    /// goes through PlainPictureImporter, others through PictureImporter and the content checks.
    /// </summary>
    private static int Import(FileInfo svg, FileInfo output, bool plain, TextWriter stdout, TextWriter stderr)
    {
        string id = Path.GetFileNameWithoutExtension(output.Name);
        // Has to be tested apart from the id: the folder content/levels would yield the id
        // \"levels\", made of letters only, and pass the next check.
        if (Directory.Exists(output.FullName))
        {
            stderr.WriteLine($"{output.FullName}: is a folder; --out names the template file to write (content/levels/ID.json)");
            return 1;
        }
        if (!LevelCatalogueLoader.IsValidId(id))
        {
            stderr.WriteLine($"{output.Name}: the file name must be a template id (letters, digits, '-' and '_')");
            return 1;
        }
        if (plain)
        {
            var imported = PlainPictureImporter.ImportFile(svg.FullName, id);
            // Printed before the template is looked at, so the skipped parts are also shown when
            // the import is refused.
            foreach (var w in imported.Skipped) stderr.WriteLine($"{svg.Name}: skipped: {w}");
            if (imported.Template is not { } plainTemplate)
            {
                stderr.WriteLine($"{svg.Name}: {imported.Refusal}");
                stderr.WriteLine($"{output.Name}: not written");
                return 1;
            }
            return Write(plainTemplate, output, stdout, stderr);
        }
        PictureImporter.Result result;
        // Only failures of reading or parsing the picture are caught, and they count as refused
        // input. Other exceptions go on to Run and end with exit code 3.
        try
        {
            result = PictureImporter.Import(SvgDocument.Load(svg.FullName), id);
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Xml.XmlException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{svg.Name}: {ex.Message}");
            return 1;
        }
        foreach (var w in result.Warnings) stderr.WriteLine($"{svg.Name}: warning: {w}");
        var t = result.Template;
        // The importer's own problems come first; the validator runs on the template only when the
        // importer found none, so its findings are not mixed with theirs.
        var problems = result.Problems.Count > 0 ? result.Problems : ContentValidator.ValidateTemplate(t, id);
        if (problems.Count > 0)
        {
            foreach (var p in problems) stderr.WriteLine($"{svg.Name}: {p}");
            stderr.WriteLine($"{output.Name}: not written");
            return 1;
        }
        // Reached only without problems. These warnings are printed but do not stop the template
        // from being written.
        foreach (var w in ContentValidator.Warnings(t)) stderr.WriteLine($"{svg.Name}: warning: {w}");
        return Write(t, output, stdout, stderr);
    }

    /// <summary>
    /// Serializes the whole template in memory before the output is opened, so a failure in
    /// serialization touches no file. Returns 0, or the code from WriteWhole.
    /// </summary>
    private static int Write(LevelTemplateFile t, FileInfo output, TextWriter stdout, TextWriter stderr)
    {
        // The options of the shared default context cannot be changed once in use, so indentation
        // is set on a copy, which then needs a context of its own.
        var options = new JsonSerializerOptions(LevelJsonContext.Default.Options) { WriteIndented = true };
        var json = JsonSerializer.Serialize(t, new LevelJsonContext(options).LevelTemplateFile);
        // WriteWhole returns null on success, so the pattern matches only a failure code. GetBytes
        // adds no byte order mark.
        if (WriteWhole(output, s => s.Write(System.Text.Encoding.UTF8.GetBytes(json + "\n")), stderr) is { } failed) return failed;
        // Corners are the outline points with Mode 1. An area without a record counts as an area
        // but adds no coverage points.
        stdout.WriteLine($"{output.Name}: {t.Outlines.Count} outlines ({t.Outlines.Sum(o => o.Points.Count(p => p.Mode == 1))} corners), "
            + $"{t.ColorAreas.Count} areas ({t.ColorAreas.Sum(a => a.Area?.Points.Count ?? 0)} coverage points), {t.DecorLines.Count} decoration lines");
        return 0;
    }

    private static int Validate(DirectoryInfo folder, TextWriter stdout)
    {
        var warnings = new List<string>();
        // The returned lines are problems and decide the exit code; the list passed in is filled
        // with warnings, which are only printed. Both go to stdout.
        var lines = ContentValidator.Validate(folder.FullName, warnings);
        foreach (var line in lines) stdout.WriteLine(line);
        foreach (var line in warnings) stdout.WriteLine("warning: " + line);
        if (lines.Count == 0) stdout.WriteLine($"{folder.Name}: no problems" + (warnings.Count > 0 ? $", {warnings.Count} warnings" : ""));
        return lines.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Refuses in stages, from the cheapest check to the costliest: the scale, the output path,
    /// reading the file, its structure, then the size of the image. The PNG is opened only after
    /// all of them pass.
    /// </summary>
    private static int Preview(FileInfo template, FileInfo png, float scale, TextWriter stdout, TextWriter stderr)
    {
        // Written as a negated range so that NaN is refused too: each comparison with NaN is
        // false, and the negation turns that into a refusal, which testing for too small or too
        // large would miss.
        if (!(scale >= TemplatePreview.MinScale && scale <= TemplatePreview.MaxScale))
        {
            stderr.WriteLine($"--scale {scale}: must be from {TemplatePreview.MinScale} to {TemplatePreview.MaxScale} pixels per world unit");
            return 1;
        }
        if (Directory.Exists(png.FullName))
        {
            stderr.WriteLine($"{png.FullName}: is a folder; --out names the PNG to write");
            return 1;
        }
        // Gives back null with the reason in error when there is no usable file. Nulls found
        // inside a file that did load are listed in nulls and refused below.
        var file = LevelCatalogueLoader.ReadFile(template.FullName, LevelJsonContext.Default.LevelTemplateFile, LevelFileNulls.Sweep, out var error, out var nulls);
        if (file is null)
        {
            stderr.WriteLine($"{template.Name}: {error}");
            return 1;
        }
        string id = Path.GetFileNameWithoutExtension(template.Name);
        var problems = LevelTemplateChecks.Structure(file, id);
        // Nulls and structure problems are printed together before returning, so one run shows
        // them all.
        if (nulls.Count > 0 || problems.Count > 0)
        {
            foreach (var at in nulls) stderr.WriteLine($"{template.Name}: {at}: null is not allowed here");
            foreach (var p in problems) stderr.WriteLine($"{template.Name}: {p}");
            stderr.WriteLine($"{png.Name}: not written");
            return 1;
        }
        // What cannot be played is still worth seeing: said, and drawn.
        foreach (var p in LevelTemplateChecks.Playable(file)) stderr.WriteLine($"{template.Name}: {p}");
        // Image size grows with the scale, so a permitted scale can still give too large a
        // picture. It is tested before drawing, and either side over the limit is enough to
        // refuse.
        var size = TemplatePreview.Size(file, scale);
        if (size.X > TemplatePreview.MaxPixels || size.Y > TemplatePreview.MaxPixels)
        {
            stderr.WriteLine($"{png.Name}: the picture would be {size.X} x {size.Y} pixels, more than {TemplatePreview.MaxPixels} a side; use a smaller --scale");
            return 1;
        }
        if (WriteWhole(png, s => TemplatePreview.Write(file, s, scale), stderr) is { } failed) return failed;
        stdout.WriteLine($"{png.Name}: written");
        return 0;
    }

    /// <summary>
    /// Writes a file through a temporary one beside it and moves it into place, so a failure
    /// leaves what was there before. Returns an exit code when it failed.
    /// </summary>
    private static int? WriteWhole(FileInfo target, Action<Stream> write, TextWriter stderr)
    {
        // Being in the target's folder, the temporary file can be moved by a rename on the same
        // volume. The process id keeps two tools running at once from writing to the same
        // temporary file.
        string temp = target.FullName + ".tmp" + Environment.ProcessId;
        try
        {
            target.Directory?.Create();
            // The using block closes the stream before the move; on Windows a file still open like
            // this could not be moved, and buffered bytes might not be written yet.
            using (var stream = File.Create(temp)) write(stream);
            File.Move(temp, target.FullName, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"{target.FullName}: cannot be written: {ex.Message}");
            try
            {
                // Delete does nothing when the file does not exist, so this also serves when
                // creating it was what failed. A failing cleanup is reported but does not change
                // the exit code.
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{temp}: left behind: {cleanup.Message}");
            }
            return 1;
        }
    }
}
