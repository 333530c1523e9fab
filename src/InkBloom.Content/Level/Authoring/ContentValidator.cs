/*
 * Gathers problems from a content folder as text lines instead of stopping at the first one.
 * Validate must read the templates first, because the later checks lean on two maps built from
 * them: template id to parsed file, used for the catalogue, and idGallery to template id, used for
 * the gallery records. The folder-level checks append to one shared list, while the checks of a
 * single template return LevelProblem lists that Validate turns into lines. Warnings are kept
 * apart from problems and are worked out just for templates that had none.
 */
using System.Numerics;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Checks a content folder the way the game will use it: every template in levels/, the catalogue
/// and the gallery and pen records. Each problem is one line "file: element: reason".
/// </summary>
public static class ContentValidator
{
    /// <summary>How far the line through an outline's guide dots may stray from the outline before the player cannot read the shape.</summary>
    public const float MaxGuideDeparture = 2f;

    /// <param name="contentFolder">The folder holding the catalogue, the levels and the art.</param>
    /// <param name="warnings">Receives what plays but looks wrong, one line each, when given.</param>
    public static List<string> Validate(string contentFolder, List<string>? warnings = null)
    {
        var lines = new List<string>();
        void Add(string file, string element, string reason) => ContentValidator.Add(lines, file, element, reason);

        var levelsFolder = Path.Combine(contentFolder, ContentFiles.LevelsFolderName);
        // A key with a null value means the file exists but has problems; a missing key means
        // there is no such file. ValidateCatalogue words its message by that difference. Ids
        // compare ordinally, so "Cat" and "cat" are two templates even where the file system
        // ignores case.
        var templates = new Dictionary<string, LevelTemplateFile?>(StringComparer.Ordinal);
        if (Directory.Exists(levelsFolder))
        {
            // GetFiles promises no order, so the sort keeps the report the same from run to run
            // and machine to machine.
            foreach (var path in Directory.GetFiles(levelsFolder, "*.json").Order(StringComparer.Ordinal))
            {
                string id = Path.GetFileNameWithoutExtension(path);
                string name = "levels/" + Path.GetFileName(path);
                var problems = ValidateTemplateFile(path, id, out var file);
                foreach (var p in problems) Add(name, p.Element, p.Reason);
                templates[id] = problems.Count == 0 ? file : null;
                if (problems.Count == 0 && file is not null && warnings is not null)
                {
                    foreach (var w in Warnings(file)) warnings.Add($"{name}: {w}");
                }
                // This comes after the template is stored, so a bad file name alone does not make
                // the catalogue check call the template missing or broken.
                if (!ContentFiles.IsValidId(id)) Add(name, "", "file name is not a valid template id (letters, digits, '-' and '_')");
            }
        }
        else
        {
            Add(ContentFiles.LevelsFolderName + "/", "", "folder not found");
        }

        // Maps each idGallery to the first template that uses it. A later template with the same
        // idGallery is reported against that first one and does not replace it.
        var galleryIds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (id, file) in templates)
        {
            // Templates with problems add no idGallery here, so a gallery record that points at
            // one is also reported as having no template.
            if (file is null || file.IdGallery.Length == 0) continue;
            if (galleryIds.TryGetValue(file.IdGallery, out var other)) Add($"levels/{id}.json", "idGallery", $"\"{file.IdGallery}\" is also the idGallery of {other}.json");
            else galleryIds[file.IdGallery] = id;
        }

        string catName = ContentFiles.CatalogueFileName;
        // Read adds its own lines on failure, so a null result needs no further message and just
        // skips the check.
        var catalogue = Read(Path.Combine(contentFolder, catName), LevelJsonContext.Default.CatalogueFile, LevelFileNulls.Sweep, catName, lines);
        if (catalogue is not null) ValidateCatalogue(catalogue, templates, contentFolder, lines);

        string gpName = ContentFiles.GalleryPensFileName;
        var gp = Read(Path.Combine(contentFolder, gpName), LevelJsonContext.Default.GalleryPensFile, LevelFileNulls.Sweep, gpName, lines);
        if (gp is not null) ValidateGalleryPens(gp, galleryIds, contentFolder, lines);
        return lines;
    }

    /// <summary>
    /// An empty element means the problem concerns the whole file, and its part is left out:
    /// "levels/a.json: reason" rather than "levels/a.json: outlines[0]: reason".
    /// </summary>
    private static void Add(List<string> lines, string file, string element, string reason) => lines.Add(element.Length == 0 ? $"{file}: {reason}" : $"{file}: {element}: {reason}");

    /// <summary>The catalogue against the templates found (null for a broken one), one line per problem.</summary>
    public static void ValidateCatalogue(CatalogueFile catalogue, IReadOnlyDictionary<string, LevelTemplateFile?> templates, string contentFolder, List<string> lines)
    {
        string catName = ContentFiles.CatalogueFileName;
        void Add(string element, string reason) => ContentValidator.Add(lines, catName, element, reason);
        if (catalogue.Format != LevelTemplateChecks.Format) Add("format", $"format {catalogue.Format} is not {LevelTemplateChecks.Format}");
        foreach (var (seq, ids) in catalogue.Sequences())
        {
            bool isGallery = CatalogueFile.IsGallerySequence(seq);
            // Other sequences may be empty, but levelTemplates may not. A single entry is reported
            // for any sequence, levelTemplates included.
            if (seq == "levelTemplates" && ids.Count == 0) Add(seq, "the normal sequence is empty");
            else if (ids.Count == 1) Add(seq, "a sequence needs at least two templates (or none)");
            // Made anew for each sequence, so an id may appear in two different sequences but not
            // twice in one.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < ids.Count; i++)
            {
                string id = ids[i];
                string el = $"{seq}[{i}]";
                if (!seen.Add(id)) Add(el, $"\"{id}\" is listed twice");
                // Runs for a repeated id too, so one entry can give two lines. Within this chain
                // the first reason wins: no file, then broken, then unfit for the kind of
                // sequence.
                if (!templates.TryGetValue(id, out var t)) Add(el, $"\"{id}\" has no file levels/{id}.json");
                else if (t is null) Add(el, $"\"{id}\" is broken (see levels/{id}.json)");
                else if (isGallery && t.IdGallery.Length == 0) Add(el, $"\"{id}\" has no idGallery");
                else if (!isGallery && t.Outlines.Count == 0) Add(el, $"\"{id}\" has no outlines");
            }
        }
        for (int i = 0; i < catalogue.ImagePens.Count; i++) CheckPicture(contentFolder, catalogue.ImagePens[i], catName, $"imagePens[{i}]", lines);
    }

    /// <summary>The gallery and pen records against the gallery ids of the templates, one line per problem.</summary>
    public static void ValidateGalleryPens(GalleryPensFile gp, IReadOnlyDictionary<string, string> galleryIds, string contentFolder, List<string> lines)
    {
        string gpName = ContentFiles.GalleryPensFileName;
        void Add(string element, string reason) => ContentValidator.Add(lines, gpName, element, reason);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < gp.GalleryItems.Count; i++)
        {
            var g = gp.GalleryItems[i];
            string el = $"galleryItems[{i}]";
            // One line at most from this chain: a repeated idGallery is not looked up among the
            // templates again. The step count and pictures below are checked whatever the outcome
            // here.
            if (g.IdGallery.Length == 0) Add(el, "no idGallery");
            else if (!seen.Add(g.IdGallery)) Add(el, $"idGallery \"{g.IdGallery}\" is used twice");
            else if (!galleryIds.ContainsKey(g.IdGallery)) Add(el, $"no gallery template has idGallery \"{g.IdGallery}\"");
            if (g.TotalStep < 1) Add(el + ".totalStep", "must be at least 1");
            CheckPicture(contentFolder, g.MainPicture, gpName, el + ".mainPicture", lines);
            CheckPicture(contentFolder, g.CompletedPicture, gpName, el + ".completedPicture", lines);
        }
        var pens = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < gp.PenSkinItems.Count; i++)
        {
            var p = gp.PenSkinItems[i];
            string el = $"penSkinItems[{i}]";
            if (p.IdPen.Length == 0) Add(el, "no idPen");
            else if (!pens.Add(p.IdPen)) Add(el, $"idPen \"{p.IdPen}\" is used twice");
            CheckPicture(contentFolder, p.MainPicture, gpName, el + ".mainPicture", lines);
            CheckPicture(contentFolder, p.FullImagePen, gpName, el + ".fullImagePen", lines);
        }
    }

    /// <summary>
    /// Reads one template and checks it. An unreadable file gives a single problem with an empty
    /// element and a null file. Otherwise the nulls found come first, followed by the template's
    /// own problems, and the file is returned even when there are some, so callers must look at the
    /// list and not just at the file.
    /// </summary>
    public static List<LevelProblem> ValidateTemplateFile(string path, string id, out LevelTemplateFile? file)
    {
        file = ContentFiles.ReadFile(path, LevelJsonContext.Default.LevelTemplateFile, LevelFileNulls.Sweep, out var error, out var nulls);
        if (file is null) return [new LevelProblem("", error)];
        var problems = NullProblems(nulls);
        problems.AddRange(ValidateTemplate(file, id));
        return problems;
    }

    /// <summary>The start-up checks (structure, bounds, can it be finished) plus contours that cross themselves or do not triangulate.</summary>
    public static List<LevelProblem> ValidateTemplate(LevelTemplateFile file, string id)
    {
        var problems = LevelTemplateChecks.Structure(file, id);
        // The steps below run only on a template without structure problems, so a broken structure
        // hides playability and contour problems until it is mended.
        if (problems.Count > 0) return problems;
        problems = LevelTemplateChecks.Playable(file);
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            string where = LevelTemplateChecks.AreaName(file.ColorAreas[i], i);
            var polygons = TemplateGeometry.AreaPolygons(file.ColorAreas[i]);
            for (int k = 0; k < polygons.Count; k++)
            {
                var polygon = polygons[k];
                if (polygon.Length < 3 || !PolygonGeometry.IsClockwise(polygon)) continue; // said already
                // Polygon 0 is named as the area itself and the rest as its contours, so the index
                // shifts by one: k = 2 is reported as contours[1].
                string el = k == 0 ? where : $"{where}.contours[{k - 1}]";
                if (PolygonGeometry.FindSelfIntersection(polygon) is { } hit)
                {
                    problems.Add(new LevelProblem(el, $"contour crosses itself near {Fmt(polygon[hit.First])} and {Fmt(polygon[hit.Second])}"));
                    // Ear clipping expects a simple polygon, so a crossing contour gets this one
                    // message and no triangle count.
                    continue;
                }
                // A simple polygon of n points splits into n - 2 triangles, so 6 points must give
                // 4; any other count is a problem. The index list is thrown away, since just the
                // count matters here.
                int made = PolygonGeometry.EarClip(polygon, new List<int>(3 * polygon.Length));
                if (made != polygon.Length - 2) problems.Add(new LevelProblem(el, $"ear clipping made {made} of {polygon.Length - 2} triangles"));
            }
        }
        problems.AddRange(PictureQualityChecks.Check(file));
        return problems;
    }

    /// <summary>
    /// What a template that passed the checks may still show badly: guide dots too far apart for
    /// the shape, and offered colours that some eyes cannot tell apart.
    /// </summary>
    public static List<LevelProblem> Warnings(LevelTemplateFile file)
    {
        var warnings = ColourWarnings(file);
        for (int i = 0; i < file.Outlines.Count; i++)
        {
            var outline = file.Outlines[i];
            float departure = TemplateGeometry.GuideDeparture(outline);
            // A departure of exactly MaxGuideDeparture still passes.
            if (departure <= MaxGuideDeparture) continue;
            string where = $"outlines[{i}]" + (outline.Name is { Length: > 0 } n ? $" \"{n}\"" : "");
            // Used for the message alone; the departure was measured from the outline above.
            float spacing = outline.OutlineConfig?.DotSpacing ?? Drawing.DotPlacement.DefaultPadding;
            warnings.Add(new LevelProblem(where, FormattableString.Invariant($"the guide dots ({spacing:0.#} apart) stray {departure:0.0} units from the outline, more than {MaxGuideDeparture}; give it a smaller dot spacing")));
        }
        return warnings;
    }

    /// <summary>
    /// One warning per area whose three offered colours come closer than
    /// <see cref="ColorVision.MinDifference"/> for normal vision or with protanopia, deuteranopia
    /// or tritanopia (the worst pair is named). Gallery pictures offer no choice and are skipped.
    /// </summary>
    public static List<LevelProblem> ColourWarnings(LevelTemplateFile file)
    {
        var warnings = new List<LevelProblem>();
        if (file.IdGallery.Length > 0) return warnings;
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            // Areas without a record, or with a colour that cannot be read, are passed over
            // without a warning.
            if (file.ColorAreas[i].Area is not { } rec || OfferedColours(rec) is not { } offered) continue;
            var clashes = ColorVision.Clashes(offered);
            if (clashes.Count == 0) continue;
            // Clashes sorts by rising difference, so the first entry is the closest pair. Further
            // clashes in the same area are not listed.
            var worst = clashes[0];
            // Must keep the order used in OfferedColours, because First and Second are indexes
            // into that array.
            string[] hex = [rec.ColorA, rec.ColorB, rec.ColorC];
            string eyes = worst.Eyes == Deficiency.None ? "for anyone" : "with " + worst.Eyes.ToString().ToLowerInvariant();
            warnings.Add(new LevelProblem(LevelTemplateChecks.AreaName(file.ColorAreas[i], i), FormattableString.Invariant(
                $"the offered colours {hex[worst.First]} and {hex[worst.Second]} look alike {eyes} (difference {worst.Difference:0.0}, less than {ColorVision.MinDifference:0}); the level tool's mend-colours picks distractors that stay apart")));
        }
        return warnings;
    }

    /// <summary>The three colours an area offers, in button order; null when one cannot be read (a problem of its own).</summary>
    public static Vector3[]? OfferedColours(ColorAreaFile rec)
    {
        var offered = new Vector3[3];
        string[] hex = [rec.ColorA, rec.ColorB, rec.ColorC];
        for (int k = 0; k < 3; k++)
        {
            // One unreadable colour voids the whole set, so callers never get a partly filled
            // array.
            if (!Engine.Color.TryParseHex(hex[k], out var c)) return null;
            offered[k] = new Vector3(c.R, c.G, c.B);
        }
        return offered;
    }

    private static List<LevelProblem> NullProblems(List<string> nulls) => [.. nulls.Select(at => new LevelProblem(at, "null is not allowed here"))];

    private static void CheckPicture(string contentFolder, string? path, string file, string element, List<string> lines)
    {
        // No path means no picture was named, which is not a problem.
        if (string.IsNullOrEmpty(path)) return;
        // Path.Combine drops the content folder when the second path is rooted, so without the
        // first test an absolute path to a file on this machine would pass.
        if (Path.IsPathRooted(path) || path.Contains('\0') || !File.Exists(Path.Combine(contentFolder, path))) lines.Add($"{file}: {element}: picture \"{path}\" not found");
    }

    /// <summary>
    /// Reads a JSON file and reports a failure or any nulls under the given name. Nulls alone do
    /// not make the result null, so the caller still runs its checks on the value, and both sets of
    /// problems reach the list.
    /// </summary>
    private static T? Read<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, Func<T, List<string>> sweep, string name, List<string> lines) where T : class
    {
        var value = ContentFiles.ReadFile(path, info, sweep, out var error, out var nulls);
        if (value is null) lines.Add($"{name}: {error}");
        foreach (var p in NullProblems(nulls)) lines.Add($"{name}: {p}");
        return value;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point apart from the comma between the coordinates:
    /// (1.5, 20) reads the same on every machine.
    /// </summary>
    private static string Fmt(Vector2 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##})");
}
