/*
 * Makes damaged versions of the content files from a seeded random source, feeds them to the
 * loading, checking and building code, and counts which are accepted and which throw. Run loads
 * the seed files once through the constructor, then for each case calls NextCase, which mutates a
 * clone and turns it into bytes, and RunCase, which consumes those bytes. The random choices all
 * come from one Random field, so adding or reordering a draw shifts the cases that follow for the
 * same seed. Catalogue and gallery cases share the data prepared by the constructor, while a
 * template case builds and destroys its own level.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using InkBloom.Colour;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;

namespace InkBloom.Tests.Fuzz;

/// <summary>The three authored content files the game reads at start-up.</summary>
public enum ContentKind
{
    Template,
    Catalogue,
    GalleryPens,
}

/// <summary>What a fuzz run found: a case that threw is a fault, however it threw.</summary>
public sealed class FuzzReport
{
    public required ContentKind Kind { get; init; }
    public int Cases { get; set; }
    public int Accepted { get; set; }
    public int Unhandled { get; set; }
    public int OverOneSecond { get; set; }
    public double SlowestMs { get; set; }
    public double TotalMs { get; set; }
    public long LargestInputBytes { get; set; }
    /// <summary>
    /// Read without forcing a collection, so it includes garbage not yet freed; a spike between two
    /// checkpoints is missed.
    /// </summary>
    public long PeakManagedBytes { get; set; }

    /// <summary>Live managed memory after a full collection, at its largest over the run's checkpoints.</summary>
    public long PeakRetainedBytes { get; set; }
    /// <summary>
    /// Holds the first ten failures at most, while Unhandled keeps counting.
    /// </summary>
    public List<string> Failures { get; } = [];

    /// <summary>
    /// Math.Max(1, Cases) makes the mean of an empty run 0 instead of NaN.
    /// </summary>
    public override string ToString() => FormattableString.Invariant(
        $"{Kind}: {Cases} cases, {Accepted} accepted, {Unhandled} unhandled exceptions, {OverOneSecond} over 1 s, slowest {SlowestMs:0.0} ms, mean {TotalMs / Math.Max(1, Cases):0.000} ms, largest input {LargestInputBytes / 1024.0:0} KB, managed heap at most {PeakManagedBytes / 1048576.0:0} MB, live after collection at most {PeakRetainedBytes / 1048576.0:0.0} MB");
}

/// <summary>
/// Seeded mutation fuzzing of the content files, starting from the real content: values swapped
/// for nulls, extreme numbers, wrong types, grown or emptied lists, deep nesting, and byte damage.
/// Each case runs what the game and the picture tool do with such a file: read, sweep, check,
/// and for a template the game accepts, build it and sample, cut, dot and triangulate it as the
/// level load does.
/// </summary>
public sealed class ContentFuzzer
{
    private readonly Random random;
    private readonly string contentFolder;
    private readonly List<(string Id, JsonNode Node)> templateSeeds = [];
    private readonly JsonNode catalogueSeed;
    private readonly JsonNode galleryPensSeed;
    /// <summary>
    /// A null value marks a template that is present but could not be read; such an id has no entry
    /// in templates.
    /// </summary>
    private readonly Dictionary<string, LevelTemplateFile?> templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LevelController> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a gallery id to its template id; when two templates share a gallery id, the later one
    /// in file order wins.
    /// </summary>
    private readonly Dictionary<string, string> galleryIds = new(StringComparer.Ordinal);

    public ContentFuzzer(int seed, string contentFolder)
    {
        random = new Random(seed);
        this.contentFolder = contentFolder;
        // Sorted because GetFiles promises no order, and NextCase picks a template by index: the
        // same seed must reach the same file.
        foreach (var path in Directory.GetFiles(Path.Combine(contentFolder, LevelCatalogueLoader.LevelsFolderName), "*.json").Order(StringComparer.Ordinal))
        {
            string id = Path.GetFileNameWithoutExtension(path);
            // The raw JSON tree is kept beside the typed file so that mutations can produce shapes
            // the typed classes cannot hold.
            templateSeeds.Add((id, JsonNode.Parse(File.ReadAllBytes(path))!));
            var file = LevelCatalogueLoader.ReadFile(path, LevelJsonContext.Default.LevelTemplateFile, LevelFileNulls.Sweep, out _, out _);
            templateFiles[id] = file;
            if (file is null) continue;
            templates[id] = LevelTemplateBuilder.Build(file, id, null);
            if (file.IdGallery.Length > 0) galleryIds[file.IdGallery] = id;
        }
        catalogueSeed = JsonNode.Parse(File.ReadAllBytes(Path.Combine(contentFolder, LevelCatalogueLoader.CatalogueFileName)))!;
        galleryPensSeed = JsonNode.Parse(File.ReadAllBytes(Path.Combine(contentFolder, LevelCatalogueLoader.GalleryPensFileName)))!;
    }

    /// <summary>
    /// Calls onFailure for each case that throws, also past the ten kept in the report, with the
    /// exact bytes so the caller can replay them.
    /// </summary>
    public static FuzzReport Run(ContentKind kind, int cases, int seed, string contentFolder, Action<int, byte[], Exception>? onFailure = null)
    {
        var fuzzer = new ContentFuzzer(seed, contentFolder);
        var report = new FuzzReport { Kind = kind };
        var watch = new Stopwatch();
        for (int i = 0; i < cases; i++)
        {
            var (id, bytes) = fuzzer.NextCase(kind);
            report.LargestInputBytes = Math.Max(report.LargestInputBytes, bytes.Length);
            // Restarted after the case is made, so the times cover RunCase and not the cost of
            // mutating.
            watch.Restart();
            try
            {
                if (fuzzer.RunCase(kind, id, bytes)) report.Accepted++;
            }
            catch (Exception ex)
            {
                report.Unhandled++;
                if (report.Failures.Count < 10) report.Failures.Add($"case {i}: {ex.GetType().Name}: {ex.Message} {ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
                onFailure?.Invoke(i, bytes, ex);
            }
            double ms = watch.Elapsed.TotalMilliseconds;
            report.Cases++;
            report.TotalMs += ms;
            report.SlowestMs = Math.Max(report.SlowestMs, ms);
            if (ms > 1000) report.OverOneSecond++;
            // Checkpoints fall on the last case of each thousand; the live reading forces a full
            // collection, so it is taken ten times less often.
            if (i % 1000 == 999) report.PeakManagedBytes = Math.Max(report.PeakManagedBytes, GC.GetTotalMemory(false));
            if (i % 10_000 == 9_999) report.PeakRetainedBytes = Math.Max(report.PeakRetainedBytes, GC.GetTotalMemory(true));
        }
        // Covers runs that end between checkpoints: 1,500 cases read the heap at i = 999 and here,
        // and live memory only here. The plain reading goes first, as the forced collection would
        // lower it.
        report.PeakManagedBytes = Math.Max(report.PeakManagedBytes, GC.GetTotalMemory(false));
        report.PeakRetainedBytes = Math.Max(report.PeakRetainedBytes, GC.GetTotalMemory(true));
        return report;
    }

    /// <summary>The next mutated file of a kind, with the id it is read under.</summary>
    public (string Id, byte[] Bytes) NextCase(ContentKind kind)
    {
        // Only templates use the id in RunCase, so the other kinds keep this placeholder name.
        string id = "fuzz";
        JsonNode seed;
        switch (kind)
        {
            case ContentKind.Template:
                (id, seed) = templateSeeds[random.Next(templateSeeds.Count)];
                break;
            case ContentKind.Catalogue:
                seed = catalogueSeed;
                break;
            default:
                seed = galleryPensSeed;
                break;
        }
        // The seed is shared by later cases; without the clone, mutations would pile up from case
        // to case.
        JsonNode? node = seed.DeepClone();
        int mutations = 1 + random.Next(4);
        // Applies one to four mutations, each on the result of the last, and stops early once the
        // root is null, which is then written as the text "null".
        for (int m = 0; m < mutations && node is not null; m++) node = Mutate(node);
        var bytes = Encoding.UTF8.GetBytes(node?.ToJsonString() ?? "null");
        // One case in eight is also damaged as bytes, which can break the JSON syntax or the UTF-8
        // itself, something tree mutations cannot do.
        if (random.Next(8) == 0) bytes = Damage(bytes);
        return (id, bytes);
    }

    /// <summary>One case; true when the game would use the file.</summary>
    public bool RunCase(ContentKind kind, string id, byte[] bytes)
    {
        switch (kind)
        {
            case ContentKind.Template:
            {
                var file = LevelCatalogueLoader.ParseFile(bytes, LevelJsonContext.Default.LevelTemplateFile, LevelFileNulls.Sweep, out _, out _);
                if (file is null) return false;
                // Warnings runs only on a template without validation errors. Both results are
                // dropped, since here they matter only if they throw; CheckTemplate below decides
                // acceptance.
                if (ContentValidator.ValidateTemplate(file, id).Count == 0) ContentValidator.Warnings(file);
                if (LevelCatalogueLoader.CheckTemplate(file, id, id + ".json") is null) return false;
                BuildLikeTheLevelLoad(file, id);
                return true;
            }
            case ContentKind.Catalogue:
            {
                var file = LevelCatalogueLoader.ParseFile(bytes, LevelJsonContext.Default.CatalogueFile, LevelFileNulls.Sweep, out _, out _);
                if (file is null) return false;
                // The result is ignored: a catalogue counts as accepted once it parses, provided
                // this call and the validation do not throw.
                LevelCatalogueLoader.Assemble(file, templates);
                ContentValidator.ValidateCatalogue(file, templateFiles, contentFolder, []);
                return true;
            }
            default:
            {
                var file = LevelCatalogueLoader.ParseFile(bytes, LevelJsonContext.Default.GalleryPensFile, LevelFileNulls.Sweep, out _, out _);
                if (file is null) return false;
                LevelCatalogueLoader.ToCollection(file);
                ContentValidator.ValidateGalleryPens(file, galleryIds, contentFolder, []);
                return true;
            }
        }
    }

    /// <summary>The geometry work of a level load, without a screen: samples, pieces, dots, triangles and bounds.</summary>
    private static void BuildLikeTheLevelLoad(LevelTemplateFile file, string id)
    {
        var level = LevelTemplateBuilder.Build(file, id, null);
        try
        {
            foreach (var spline in level.outlineSplines.Concat(level.decorOutlineSplines))
            {
                spline.RebuildNow();
                var config = spline.GetComponent<OutlineConfig>();
                // A missing config and a spacing that is zero, negative or NaN all fail the
                // pattern and take DefaultPadding.
                float spacing = config?.dotSpacing is > 0f and var s ? s : DotLineGenerator.DefaultPadding;
                foreach (var piece in GameUtility.ToMultiCurves(spline, config?.inverse ?? false))
                {
                    float length = 0f;
                    for (int i = 1; i < piece.points.Length; i++) length += System.Numerics.Vector2.Distance(piece.points[i - 1], piece.points[i]);
                    // The gap passed on is length / count rather than the spacing, so the dots
                    // share the piece evenly: 100 units with 8 dots gives 12.5.
                    int count = SubOutline.DotCount(length, spacing);
                    DotLineGenerator.PlaceCentres(piece.points, count, length / count, new System.Numerics.Vector2[count]);
                }
            }
            foreach (var spline in level.colorSplines)
            {
                spline.RebuildNow();
                // The spline's own polygon comes first, then one for each direct child that has a
                // Spline; deeper descendants are not visited.
                var polygons = new List<System.Numerics.Vector2[]> { GameUtility.GetSampleVector2Positions(spline, false) };
                for (int i = 0; i < spline.Transform.ChildCount; i++)
                {
                    if (spline.Transform.GetChild(i).GameObject.GetComponent<Spline>() is not { } child) continue;
                    child.RebuildNow();
                    polygons.Add(GameUtility.GetSampleVector2Positions(child, false));
                }
                foreach (var polygon in polygons)
                {
                    // A simple polygon of n points splits into n - 2 triangles, so room for 3 * n
                    // indices spares the list from growing.
                    Triangulate.Execute(polygon, new List<int>(3 * polygon.Length));
                    LineSimplify.Simplify(polygon, 1f);
                }
            }
        }
        finally
        {
            // Runs even when the geometry throws, so levels do not pile up over thousands of
            // cases.
            EngineObject.DestroyImmediate(level.GameObject);
        }
    }

    /// <summary>
    /// All are finite, as JSON has no NaN or infinity, yet some, such as 1e300, are beyond the
    /// range of a float.
    /// </summary>
    private static readonly double[] Numbers =
    [
        0, -1, 1, 2, 3, 0.5, 4.9, 7, 64, 1e3, -1e3, 4999, 5001, 1e6, -1e6, 1e9, 1e30, -1e30, 3.4e38, -3.4e38, 1e300, 1e-30,
        int.MaxValue, int.MinValue, (double)long.MaxValue,
    ];

    /// <summary>
    /// These are written as quoted strings, so "NaN" and "Infinity" arrive as text where a number
    /// may be expected.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", " ", "x", "Normal", "None", "Halloween", "../a", "/etc/passwd", "a\u0000b", "#FF0000", "#ZZZZZZ", "#FF000080", "#FFF",
        "NaN", "Infinity", "-0", "sun-flower", "cat", "pens/pencil.png", new string('a', 10_000), "ünïcödé",
    ];

    /// <summary>One mutation somewhere in the tree; null when the whole file became null.</summary>
    private JsonNode? Mutate(JsonNode root)
    {
        // Lists each node with the way to reach it: a key under an object, an index under an
        // array, neither for the root. The pick is even over all places, so deep values are hit
        // far more often than the root.
        var places = new List<(JsonNode? Parent, string? Key, int Index, JsonNode? Node)> { (null, null, -1, root) };
        Collect(root, places);
        var (parent, key, index, node) = places[random.Next(places.Count)];
        JsonNode? replacement;
        // Cases that edit the tree in place return root at once; those that set replacement go on
        // to the assignment after the switch.
        switch (random.Next(14))
        {
            case 0: replacement = null; break;
            case 1: replacement = JsonValue.Create(random.Next(3) == 0 ? random.NextDouble() * 2000 - 1000 : Numbers[random.Next(Numbers.Length)]); break;
            case 2: replacement = JsonValue.Create(Texts[random.Next(Texts.Length)]); break;
            case 3: replacement = JsonValue.Create(random.Next(2) == 0); break;
            case 4: replacement = new JsonArray(); break;
            case 5: replacement = new JsonObject(); break;
            case 6:
                // Remove the place itself.
                if (parent is JsonObject po && key is not null) po.Remove(key);
                else if (parent is JsonArray pa) pa.RemoveAt(index);
                // The root has no parent, so a removal that lands on it leaves the file unchanged.
                return root;
            case 7:
                // One time in four the limit is 3,000 copies, otherwise 50.
                if (node is JsonArray grow && grow.Count > 0) Grow(grow, 1 + random.Next(random.Next(4) == 0 ? 3000 : 50));
                return root;
            case 8:
                Scale(node, random.Next(5) switch { 0 => -1, 1 => 0, 2 => 1e3, 3 => 1e6, _ => 1e-3 });
                return root;
            // Cloned because a JsonNode can have only one parent; attaching a node already in the
            // tree would throw.
            case 9: replacement = places[random.Next(places.Count)].Node?.DeepClone(); break;
            case 10:
                if (node is JsonObject obj) obj["unknown" + random.Next(100)] = JsonValue.Create(random.Next());
                return root;
            case 11:
            {
                JsonNode deep = new JsonArray();
                // Wraps an empty array 10 to 199 times; System.Text.Json reads 64 levels by
                // default, so the draws fall on both sides of that.
                for (int d = random.Next(10, 200); d > 0; d--) deep = new JsonArray(deep);
                replacement = deep;
                break;
            }
            case 12:
                if (node is JsonArray many && many.Count > 0) Grow(many, random.Next(5_000, 30_000));
                return root;
            default:
                // Jitter numbers a little: geometry that is nearly right.
                Jitter(node);
                return root;
        }
        // With no parent to assign into, the replacement becomes the whole file, and null ends the
        // loop in NextCase.
        if (parent is null) return replacement;
        if (parent is JsonObject o && key is not null) o[key] = replacement;
        else if (parent is JsonArray a) a[index] = replacement;
        return root;
    }

    /// <summary>Adds copies of one of the array's items, about 2 MB of text at most.</summary>
    private void Grow(JsonArray array, int copies)
    {
        var item = array[random.Next(array.Count)];
        // A null item counts as 4, the length of "null". An item of 10,002 characters allows
        // 2,000,000 / 10,002 = 199 copies, while for one of 20 characters the requested count is
        // the limit.
        int size = Math.Max(4, item?.ToJsonString().Length ?? 4);
        for (int c = Math.Min(copies, 2_000_000 / size); c > 0; c--) array.Add(item?.DeepClone());
    }

    /// <summary>A finite number stays one: the file must still be writable as JSON.</summary>
    private static JsonNode? Finite(double d, JsonNode? old) => double.IsFinite(d) ? JsonValue.Create(d) : old?.DeepClone();

    /// <summary>
    /// Walks depth first and lists null members too, so they can be replaced. For {"a":[1,null]} it
    /// adds three places: a, 1 and null.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode?, string?, int, JsonNode?)> places)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    places.Add((o, k, -1, v));
                    if (v is not null) Collect(v, places);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    places.Add((a, null, i, a[i]));
                    if (a[i] is { } v) Collect(v, places);
                }
                break;
        }
    }

    /// <summary>
    /// Multiplies the numbers at all depths below an object or array, so -1 turns [3,[4]] into
    /// [-3,[-4]]; a node that is itself a plain value is left alone.
    /// </summary>
    private static void Scale(JsonNode? node, double factor)
    {
        switch (node)
        {
            case JsonObject o:
                // The keys are copied first because the loop assigns to the object it would
                // otherwise be enumerating.
                foreach (var k in o.Select(p => p.Key).ToList())
                {
                    // When the product overflows, as 1e306 times 1e6 does, Finite returns a clone
                    // of the old value.
                    if (o[k] is JsonValue v && v.TryGetValue(out double d)) o[k] = Finite(d * factor, v);
                    else Scale(o[k], factor);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue(out double d)) a[i] = Finite(d * factor, v);
                    else Scale(a[i], factor);
                }
                break;
        }
    }

    /// <summary>
    /// Shifts each number by its own draw from -10 up to 10, so a coordinate of 30 lands between 20
    /// and 40. So small a shift cannot make a finite double infinite, hence no Finite here.
    /// </summary>
    private void Jitter(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var k in o.Select(p => p.Key).ToList())
                {
                    if (o[k] is JsonValue v && v.TryGetValue(out double d)) o[k] = d + (random.NextDouble() - 0.5) * 20;
                    else Jitter(o[k]);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue(out double d)) a[i] = d + (random.NextDouble() - 0.5) * 20;
                    else Jitter(a[i]);
                }
                break;
        }
    }

    /// <summary>
    /// Picks evenly between cutting the file short, overwriting bytes, inserting junk and replacing
    /// everything with noise.
    /// </summary>
    private byte[] Damage(byte[] bytes)
    {
        var list = new List<byte>(bytes);
        switch (random.Next(4))
        {
            case 0:
                // The + 1 lets the cut fall anywhere from an empty file to the full length.
                return [.. list.Take(random.Next(list.Count + 1))];
            case 1:
                // Overwrites one to seven positions, possibly the same one twice; the count check
                // keeps an empty list from being indexed.
                for (int k = random.Next(1, 8); k > 0 && list.Count > 0; k--) list[random.Next(list.Count)] = (byte)random.Next(256);
                return [.. list];
            case 2:
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                list.InsertRange(random.Next(list.Count + 1), junk);
                return [.. list];
            default:
                // The length may be 0, which tries an empty file.
                var noise = new byte[random.Next(0, 512)];
                random.NextBytes(noise);
                return noise;
        }
    }
}
