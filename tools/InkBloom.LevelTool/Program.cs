using System.CommandLine;
using System.Text.Json;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.LevelTool;

/// <summary>import / validate / preview / icon of level pictures; sheet and stats of the whole library.</summary>
public static class LevelToolProgram
{
    public static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        var root = new RootCommand("InkBloom level pictures: import SVG pictures, check content, draw previews.");

        var svgArg = new Argument<FileInfo>("picture") { Description = "The SVG picture" };
        var outOpt = new Option<FileInfo>("--out") { Description = "Template file to write (content/levels/ID.json)", Required = true };
        var import = new Command("import", "Turn an SVG picture into a level template") { svgArg, outOpt };
        import.SetAction(r => Import(r.GetValue(svgArg)!, r.GetValue(outOpt)!));
        root.Subcommands.Add(import);

        var folderArg = new Argument<DirectoryInfo>("content") { Description = "The content folder" };
        var validate = new Command("validate", "Check every template, the catalogue and the gallery and pen records") { folderArg };
        validate.SetAction(r => Validate(r.GetValue(folderArg)!));
        root.Subcommands.Add(validate);

        var templateArg = new Argument<FileInfo>("template") { Description = "A template file (content/levels/ID.json)" };
        var pngOpt = new Option<FileInfo>("--out") { Description = "PNG to write", Required = true };
        var scaleOpt = new Option<float>("--scale") { Description = "Pixels per world unit", DefaultValueFactory = _ => 4f };
        var preview = new Command("preview", "Draw a template to a PNG") { templateArg, pngOpt, scaleOpt };
        preview.SetAction(r => Preview(r.GetValue(templateArg)!, r.GetValue(pngOpt)!, r.GetValue(scaleOpt)));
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
        stats.SetAction(r => PictureStats.Run(r.GetValue(statsFolder)!, r.GetValue(sequenceOpt), !r.GetValue(noBotOpt)));
        root.Subcommands.Add(stats);

        var iconTemplate = new Argument<FileInfo>("template") { Description = "A template file (content/levels/ID.json)" };
        var iconOut = new Option<FileInfo>("--out") { Description = "PNG to write (content/sprites/icons/ID.png)", Required = true };
        var sizeOpt = new Option<int>("--size") { Description = "Width and height in pixels", DefaultValueFactory = _ => 160 };
        var icon = new Command("icon", "Make a level icon from the finished picture") { iconTemplate, iconOut, sizeOpt };
        icon.SetAction(r => Icon(r.GetValue(iconTemplate)!, r.GetValue(iconOut)!, r.GetValue(sizeOpt)));
        root.Subcommands.Add(icon);

        return root.Parse(args).Invoke();
    }

    private static int Icon(FileInfo template, FileInfo png, int size)
    {
        var file = PictureLibrary.ReadJson(template.FullName, LevelJsonContext.Default.LevelTemplateFile);
        if (file is null) return 1;
        png.Directory?.Create();
        LevelIcon.Write(file, png.FullName, Math.Clamp(size, 16, 1024));
        Console.WriteLine($"{png.Name}: written");
        return 0;
    }

    private static int Import(FileInfo svg, FileInfo output)
    {
        string id = Path.GetFileNameWithoutExtension(output.Name);
        if (!LevelCatalogueLoader.IsValidId(id))
        {
            Console.Error.WriteLine($"{output.Name}: the file name must be a template id (letters, digits, '-' and '_')");
            return 1;
        }
        PictureImporter.Result result;
        try
        {
            result = PictureImporter.Import(SvgDocument.Load(svg.FullName), id);
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Xml.XmlException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{svg.Name}: {ex.Message}");
            return 1;
        }
        foreach (var w in result.Warnings) Console.Error.WriteLine($"{svg.Name}: warning: {w}");
        output.Directory?.Create();
        var options = new JsonSerializerOptions(LevelJsonContext.Default.Options) { WriteIndented = true };
        var json = JsonSerializer.Serialize(result.Template, new LevelJsonContext(options).LevelTemplateFile);
        File.WriteAllText(output.FullName, json + "\n");
        var t = result.Template;
        Console.WriteLine($"{output.Name}: {t.Outlines.Count} outlines ({t.Outlines.Sum(o => o.Points.Count(p => p.Mode == 1))} corners), "
            + $"{t.ColorAreas.Count} areas ({t.ColorAreas.Sum(a => a.Area?.Points.Count ?? 0)} coverage points), {t.DecorLines.Count} decoration lines");
        var problems = ContentValidator.ValidateTemplate(t, id);
        foreach (var p in problems) Console.Error.WriteLine($"{output.Name}: {p}");
        return problems.Count == 0 ? 0 : 1;
    }

    private static int Validate(DirectoryInfo folder)
    {
        var lines = ContentValidator.Validate(folder.FullName);
        foreach (var line in lines) Console.WriteLine(line);
        if (lines.Count == 0) Console.WriteLine($"{folder.Name}: no problems");
        return lines.Count == 0 ? 0 : 1;
    }

    private static int Preview(FileInfo template, FileInfo png, float scale)
    {
        LevelTemplateFile? file;
        try
        {
            file = JsonSerializer.Deserialize(File.ReadAllBytes(template.FullName), LevelJsonContext.Default.LevelTemplateFile);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{template.Name}: {ex.Message}");
            return 1;
        }
        if (file is null)
        {
            Console.Error.WriteLine($"{template.Name}: the file holds null");
            return 1;
        }
        png.Directory?.Create();
        TemplatePreview.Write(file, png.FullName, scale);
        Console.WriteLine($"{png.Name}: written");
        return 0;
    }
}
