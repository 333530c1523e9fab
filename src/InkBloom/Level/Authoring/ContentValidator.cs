/*
 * Collects the faults of a content folder as lines of text, so one run reports many problems
 * instead of stopping at the first. Validate loads the templates first and keeps them by id; the
 * gallery ids come from those, and the catalogue and gallery records are then checked against
 * both, so this order matters. ValidateTemplateFile and ValidateTemplate also work for a single
 * template and return problems without a file name, which Validate puts in front. Within a
 * template, structure comes before geometry, and geometry before picture quality.
 */
using System.Numerics;
using System.Text.Json;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Checks a content folder the way the game will use it: every template in levels/, the catalogue
/// and the gallery and pen records. Each problem is one line "file: element: reason".
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// An empty list means nothing was found. A missing levels folder or unreadable record file
    /// adds its line and the remaining checks still run, so one missing folder also yields a "has
    /// no file" line for each id the catalogue lists.
    /// </summary>
    public static List<string> Validate(string contentFolder)
    {
        var lines = new List<string>();
        // An empty element drops the middle part, giving "file: reason" for faults of the file as
        // a whole.
        void Add(string file, string element, string reason) => lines.Add(element.Length == 0 ? $"{file}: {reason}" : $"{file}: {element}: {reason}");

        var levelsFolder = Path.Combine(contentFolder, LevelCatalogueLoader.LevelsFolderName);
        // A null value means the file exists but has problems, a missing key means there is no
        // file; the catalogue check words the two differently. Ids that differ only in case count
        // as different.
        var templates = new Dictionary<string, LevelTemplateFile?>(StringComparer.Ordinal);
        if (Directory.Exists(levelsFolder))
        {
            // GetFiles promises no order, so sorting keeps the report the same from run to run.
            foreach (var path in Directory.GetFiles(levelsFolder, "*.json").Order(StringComparer.Ordinal))
            {
                string id = Path.GetFileNameWithoutExtension(path);
                string name = "levels/" + Path.GetFileName(path);
                var problems = ValidateTemplateFile(path, id, out var file);
                foreach (var p in problems) Add(name, p.Element, p.Reason);
                // Only the problems list decides this; a bad file name found below adds a line but
                // leaves the entry as it is.
                templates[id] = problems.Count == 0 ? file : null;
                if (!LevelCatalogueLoader.IsValidId(id)) Add(name, "", "file name is not a valid template id (letters, digits, '-' and '_')");
            }
        }
        else
        {
            Add(LevelCatalogueLoader.LevelsFolderName + "/", "", "folder not found");
        }

        var galleryIds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (id, file) in templates)
        {
            // Broken templates give no gallery id, so a gallery item that points to one is
            // reported too. The first template with an id keeps it, and later ones are compared
            // with that one.
            if (file is null || file.IdGallery.Length == 0) continue;
            if (galleryIds.TryGetValue(file.IdGallery, out var other)) Add($"levels/{id}.json", "idGallery", $"\"{file.IdGallery}\" is also the idGallery of {other}.json");
            else galleryIds[file.IdGallery] = id;
        }

        string catName = LevelCatalogueLoader.CatalogueFileName;
        // Read has already added the line for a failure, so null only means skipping this part.
        var catalogue = Read(Path.Combine(contentFolder, catName), LevelJsonContext.Default.CatalogueFile, catName, lines);
        if (catalogue is not null)
        {
            if (catalogue.Format != LevelTemplateChecks.Format) Add(catName, "format", $"format {catalogue.Format} is not {LevelTemplateChecks.Format}");
            foreach (var (seq, ids) in catalogue.Sequences())
            {
                bool isGallery = CatalogueFile.IsGallerySequence(seq);
                // With no ids, only "levelTemplates" is reported, as other sequences may be empty.
                // With exactly one id, any sequence is reported.
                if (seq == "levelTemplates" && ids.Count == 0) Add(catName, seq, "the normal sequence is empty");
                else if (ids.Count == 1) Add(catName, seq, "a sequence needs at least two templates (or none)");
                // Made anew for each sequence, so the same id may appear in two different
                // sequences.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < ids.Count; i++)
                {
                    string id = ids[i];
                    string el = $"{seq}[{i}]";
                    if (!seen.Add(id)) Add(catName, el, $"\"{id}\" is listed twice");
                    // Separate from the duplicate test, so a repeated id without a file gets two
                    // lines. Within this chain the first match wins, and the last two branches
                    // rely on t not being null.
                    if (!templates.TryGetValue(id, out var t)) Add(catName, el, $"\"{id}\" has no file levels/{id}.json");
                    else if (t is null) Add(catName, el, $"\"{id}\" is broken (see levels/{id}.json)");
                    else if (isGallery && t.IdGallery.Length == 0) Add(catName, el, $"\"{id}\" has no idGallery");
                    else if (!isGallery && t.Outlines.Count == 0) Add(catName, el, $"\"{id}\" has no outlines");
                }
            }
            for (int i = 0; i < catalogue.ImagePens.Count; i++) CheckPicture(contentFolder, catalogue.ImagePens[i], catName, $"imagePens[{i}]", lines);
        }

        string gpName = LevelCatalogueLoader.GalleryPensFileName;
        var gp = Read(Path.Combine(contentFolder, gpName), LevelJsonContext.Default.GalleryPensFile, gpName, lines);
        if (gp is not null)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < gp.GalleryItems.Count; i++)
            {
                var g = gp.GalleryItems[i];
                string el = $"galleryItems[{i}]";
                // An empty id never reaches the set, so two empty ones are both reported as
                // missing, not as duplicates.
                if (g.IdGallery.Length == 0) Add(gpName, el, "no idGallery");
                else if (!seen.Add(g.IdGallery)) Add(gpName, el, $"idGallery \"{g.IdGallery}\" is used twice");
                else if (!galleryIds.ContainsKey(g.IdGallery)) Add(gpName, el, $"no gallery template has idGallery \"{g.IdGallery}\"");
                if (g.TotalStep < 1) Add(gpName, el + ".totalStep", "must be at least 1");
                CheckPicture(contentFolder, g.MainPicture, gpName, el + ".mainPicture", lines);
                CheckPicture(contentFolder, g.CompletedPicture, gpName, el + ".completedPicture", lines);
            }
            var pens = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < gp.PenSkinItems.Count; i++)
            {
                var p = gp.PenSkinItems[i];
                string el = $"penSkinItems[{i}]";
                if (p.IdPen.Length == 0) Add(gpName, el, "no idPen");
                else if (!pens.Add(p.IdPen)) Add(gpName, el, $"idPen \"{p.IdPen}\" is used twice");
                CheckPicture(contentFolder, p.MainPicture, gpName, el + ".mainPicture", lines);
                CheckPicture(contentFolder, p.FullImagePen, gpName, el + ".fullImagePen", lines);
            }
        }
        return lines;
    }

    /// <summary>
    /// After a successful read, file is set even when problems are returned, so callers must look
    /// at the list and not only at file.
    /// </summary>
    public static List<LevelProblem> ValidateTemplateFile(string path, string id, out LevelTemplateFile? file)
    {
        file = null;
        try
        {
            file = JsonSerializer.Deserialize(File.ReadAllBytes(path), LevelJsonContext.Default.LevelTemplateFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return [new LevelProblem("", ex is JsonException j && j.LineNumber is { } l ? $"not valid JSON at line {l + 1}: {FirstLine(j.Message)}" : FirstLine(ex.Message))];
        }
        if (file is null) return [new LevelProblem("", "the file holds null")];
        return ValidateTemplate(file, id);
    }

    /// <summary>The start-up checks plus the geometry a colour area needs.</summary>
    public static List<LevelProblem> ValidateTemplate(LevelTemplateFile file, string id)
    {
        var problems = LevelTemplateChecks.Structure(file, id);
        // The geometry below runs only on a template whose structure passed.
        if (problems.Count > 0) return problems;
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var area = file.ColorAreas[i];
            string where = $"colorAreas[{i}]" + (area.Name is { Length: > 0 } n ? $" \"{n}\"" : "");
            var polygons = TemplateGeometry.AreaPolygons(area);
            for (int k = 0; k < polygons.Count; k++)
            {
                // Polygon 0 is reported as the area itself and the rest as its contours, so
                // polygon 1 is named contours[0].
                string el = k == 0 ? where : $"{where}.contours[{k - 1}]";
                CheckPolygon(polygons[k], el, problems);
            }
            // An area without recorded coverage has no points to test.
            if (area.Area is not { } rec) continue;
            for (int p = 0; p < rec.Points.Count; p++)
            {
                // A negative result means that none of the area's polygons holds the point.
                if (CoverageGenerator.ContourAt(polygons, rec.Points[p]) < 0) problems.Add(new LevelProblem($"{where}.area.points[{p}]", $"coverage point {Fmt(rec.Points[p])} is outside the area"));
            }
            if (CoverageGenerator.ContourAt(polygons, rec.StartPoint) < 0) problems.Add(new LevelProblem($"{where}.area.startPoint", $"start point {Fmt(rec.StartPoint)} is outside the area"));
        }
        problems.AddRange(PictureQualityChecks.Check(file));
        return problems;
    }

    /// <summary>
    /// Adds at most one problem per polygon: each test returns on failure, so ear clipping only
    /// sees a clockwise contour with no crossing found.
    /// </summary>
    private static void CheckPolygon(Vector2[] polygon, string el, List<LevelProblem> problems)
    {
        if (polygon.Length < 3)
        {
            problems.Add(new LevelProblem(el, $"{polygon.Length} points, a contour needs at least 3"));
            return;
        }
        if (!PolygonGeometry.IsClockwise(polygon))
        {
            problems.Add(new LevelProblem(el, "contour is not clockwise (y up)"));
            return;
        }
        if (PolygonGeometry.FindSelfIntersection(polygon) is { } hit)
        {
            // The two points named are where the crossing edges start, not the crossing itself.
            problems.Add(new LevelProblem(el, $"contour crosses itself near {Fmt(polygon[hit.First])} and {Fmt(polygon[hit.Second])}"));
            return;
        }
        var tris = new List<int>();
        int made = PolygonGeometry.EarClip(polygon, tris);
        // A simple polygon of n points splits into n - 2 triangles, so 5 points must give 3.
        if (made != polygon.Length - 2) problems.Add(new LevelProblem(el, $"ear clipping made {made} of {polygon.Length - 2} triangles"));
    }

    private static void CheckPicture(string contentFolder, string? path, string file, string element, List<string> lines)
    {
        // No path counts as no picture, which is allowed here.
        if (string.IsNullOrEmpty(path)) return;
        if (!File.Exists(Path.Combine(contentFolder, path))) lines.Add($"{file}: {element}: picture \"{path}\" not found");
    }

    /// <summary>
    /// Each null result comes with exactly one added line, so callers need not report it again.
    /// </summary>
    private static T? Read<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, string name, List<string> lines) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(File.ReadAllBytes(path), info);
            if (value is null) lines.Add($"{name}: the file holds null");
            return value;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions derive from IOException, so this catch must stay ahead of the
            // general one.
            lines.Add($"{name}: file not found");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            lines.Add($"{name}: {(ex is JsonException j && j.LineNumber is { } l ? $"not valid JSON at line {l + 1}: {FirstLine(j.Message)}" : FirstLine(ex.Message))}");
        }
        return null;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point apart from the separating comma: (1.5, -2) on any
    /// system.
    /// </summary>
    private static string Fmt(Vector2 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##})");

    private static string FirstLine(string s)
    {
        // Keeps each problem on one line; Trim also removes the carriage return left by a Windows
        // line end.
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }
}
