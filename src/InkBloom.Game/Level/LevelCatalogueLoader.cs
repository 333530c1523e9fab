using System.Text.Json.Serialization.Metadata;
using InkBloom.Core;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>What the start-up load hands the game: the catalogue, the screen records, and every template by id.</summary>
public sealed class LoadedLevelContent
{
    public LevelCollection levelCollection = new();
    public LevelGalleryUICollection galleryUICollection = new();
    public Dictionary<string, LevelController> templates = new(StringComparer.Ordinal);
}

/// <summary>
/// Reads content/catalogue.json, the templates it names under content/levels/ and
/// content/gallery-pens.json. A broken file is logged with its name and the reason and left out;
/// the load itself never fails. Templates stay inactive and survive scene loads.
/// </summary>
public static class LevelCatalogueLoader
{
    public const string CatalogueFileName = ContentFiles.CatalogueFileName;
    public const string GalleryPensFileName = ContentFiles.GalleryPensFileName;
    public const string LevelsFolderName = ContentFiles.LevelsFolderName;

    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <param name="contentFolder">The folder holding the catalogue, the levels and the art.</param>
    /// <param name="sprites">Resolves a picture path relative to the content folder; null leaves pictures empty.</param>
    public static LoadedLevelContent Load(string contentFolder, Func<string, Sprite?>? sprites = null)
    {
        var result = new LoadedLevelContent();
        var (catalogue, ids, files) = TakePrefetched(contentFolder) ?? Parse(contentFolder);
        for (int i = 0; i < ids.Length; i++)
        {
            if (files[i] is not { } file) continue;
            var template = LevelTemplateBuilder.Build(file, ids[i], sprites);
            EngineObject.DontDestroyOnLoad(template.GameObject);
            result.templates[ids[i]] = template;
        }
        result.levelCollection = Assemble(catalogue, result.templates, sprites);
        result.galleryUICollection = ReadGalleryPens(contentFolder, sprites);
        return result;
    }

    private sealed record Parsed(CatalogueFile Catalogue, string[] Ids, LevelTemplateFile?[] Files);

    // The run's read ahead: its files belong to the folder the run plays from, and its warnings to the run's log.
    private sealed class Prefetched
    {
        public readonly Lock gate = new();
        public (string Folder, Task<Parsed> Work)? work;
    }

    private static Prefetched Ahead => GameSession.Current.Get<Prefetched>();

    /// <summary>
    /// Starts reading and parsing a content folder's catalogue and templates on worker threads, so
    /// that the <see cref="Load"/> of that folder that follows only builds the objects.
    /// </summary>
    public static void Prefetch(string contentFolder)
    {
        var folder = Path.GetFullPath(contentFolder);
        var ahead = Ahead;
        lock (ahead.gate)
        {
            if (ahead.work?.Folder == folder) return;
            ahead.work = (folder, Task.Run(() => Parse(folder)));
        }
    }

    private static Parsed? TakePrefetched(string contentFolder)
    {
        Task<Parsed> work;
        var ahead = Ahead;
        lock (ahead.gate)
        {
            if (ahead.work is not { } p || p.Folder != Path.GetFullPath(contentFolder)) return null;
            work = p.Work;
            ahead.work = null;
        }
        try
        {
            return work.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // Read again here, where its failures are logged as a load's are.
            Log.Warning("Reading the level catalogue ahead failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Reading and parsing is most of the work and touches no scene object, so the files are read
    /// side by side; the object trees are then built by <see cref="Load"/>, in catalogue order.
    /// </summary>
    private static Parsed Parse(string contentFolder)
    {
        var catalogue = ReadCatalogue(contentFolder);
        var ids = catalogue.Sequences().SelectMany(s => s.Ids).Distinct(StringComparer.Ordinal).ToArray();
        var files = new LevelTemplateFile?[ids.Length];
        Parallel.For(0, ids.Length, i => files[i] = ReadTemplateGuarded(contentFolder, ids[i]));
        return new Parsed(catalogue, ids, files);
    }

    /// <summary>The sequences of the catalogue from the templates that could be read, in catalogue order.</summary>
    public static LevelCollection Assemble(CatalogueFile catalogue, Dictionary<string, LevelController> templates, Func<string, Sprite?>? sprites = null)
    {
        LevelController? Template(string id) => templates.GetValueOrDefault(id);

        LevelController[] Sequence(string name, List<string> ids)
        {
            var list = new List<LevelController>(ids.Count);
            foreach (var id in ids)
            {
                var t = Template(id);
                if (t is null)
                {
                    Log.Warning($"Level catalogue: \"{id}\" left out of {name}");
                    continue;
                }
                if (!CatalogueFile.IsGallerySequence(name) && t.outlineSplines.Count == 0)
                {
                    Log.Error($"Level catalogue: \"{id}\" has no outlines and is left out of {name}");
                    continue;
                }
                list.Add(t);
            }
            return [.. list];
        }

        var c = new LevelCollection();
        c.levelTemplates = Sequence("levelTemplates", catalogue.LevelTemplates);
        c.localizedLevelAmerica = Sequence("localizedLevelAmerica", catalogue.LocalizedLevelAmerica);
        c.localizedLevelJapan = Sequence("localizedLevelJapan", catalogue.LocalizedLevelJapan);
        c.cuteCharacterLevels = Sequence("cuteCharacterLevels", catalogue.CuteCharacterLevels);
        c.cuteAnimalsLevels = Sequence("cuteAnimalsLevels", catalogue.CuteAnimalsLevels);
        c.memeLevels = Sequence("memeLevels", catalogue.MemeLevels);
        c.halloweenLevels = Sequence("halloweenLevels", catalogue.HalloweenLevels);
        c.christmasLevels = Sequence("christmasLevels", catalogue.ChristmasLevels);
        c.foodLevels = Sequence("foodLevels", catalogue.FoodLevels);
        c.drinkLevels = Sequence("drinkLevels", catalogue.DrinkLevels);
        c.fruitLevels = Sequence("fruitLevels", catalogue.FruitLevels);
        c.toolsLevels = Sequence("toolsLevels", catalogue.ToolsLevels);
        c.levelGalleryTemplates = Sequence("levelGalleryTemplates", catalogue.LevelGalleryTemplates);
        c.levelHalloweenTemplates = Sequence("levelHalloweenTemplates", catalogue.LevelHalloweenTemplates);
        c.imagePens = [.. catalogue.ImagePens.Select(p => sprites?.Invoke(p))];
        if (c.levelTemplates.Length == 0) Log.Error("Level catalogue: the normal sequence levelTemplates is empty");
        return c;
    }

    /// <summary>Largest content file read; anything larger is not authored content.</summary>
    public const long MaxFileBytes = ContentFiles.MaxFileBytes;

    public static CatalogueFile ReadCatalogue(string contentFolder)
    {
        var file = ReadFile(Path.Combine(contentFolder, CatalogueFileName), LevelJsonContext.Default.CatalogueFile, LevelFileNulls.Sweep, out var error, out var nulls);
        if (file is null)
        {
            Log.Error($"Level catalogue {CatalogueFileName}: {error}; no levels loaded");
            return new CatalogueFile();
        }
        if (nulls.Count > 0) Log.Warning($"Level catalogue {CatalogueFileName}: null left out at {LevelFileNulls.Describe(nulls)}");
        return file;
    }

    /// <summary>Reads one content file (see <see cref="ContentFiles.ReadFile"/>).</summary>
    public static T? ReadFile<T>(string path, JsonTypeInfo<T> info, Func<T, List<string>> sweep, out string error, out List<string> nulls) where T : class
        => ContentFiles.ReadFile(path, info, sweep, out error, out nulls);

    /// <summary>The parsing half of <see cref="ReadFile"/>, for content already in memory.</summary>
    public static T? ParseFile<T>(byte[] bytes, JsonTypeInfo<T> info, Func<T, List<string>> sweep, out string error, out List<string> nulls) where T : class
        => ContentFiles.ParseFile(bytes, info, sweep, out error, out nulls);

    /// <summary>Reads and checks one template file; null (logged) when it cannot be used.</summary>
    public static LevelTemplateFile? ReadTemplate(string contentFolder, string id, out string fileName)
    {
        fileName = id + ".json";
        if (!IsValidId(id))
        {
            Log.Error($"Level template \"{id}\": not a valid template id (letters, digits, '-' and '_')");
            return null;
        }
        var file = ReadFile(Path.Combine(contentFolder, LevelsFolderName, fileName), LevelJsonContext.Default.LevelTemplateFile, LevelFileNulls.Sweep, out var error, out var nulls);
        if (file is null)
        {
            Log.Error($"Level template {fileName}: {error}");
            return null;
        }
        if (nulls.Count > 0) Log.Warning($"Level template {fileName}: null left out at {LevelFileNulls.Describe(nulls)}");
        return CheckTemplate(file, id, fileName);
    }

    /// <summary>The start-up checks of a read template: structure and bounds first, then whether it can be finished.</summary>
    public static LevelTemplateFile? CheckTemplate(LevelTemplateFile file, string id, string fileName)
    {
        var problems = LevelTemplateChecks.Structure(file, id);
        if (problems.Count > 0)
        {
            Log.Error($"Level template {fileName}: {string.Join("; ", problems.Take(5))}{(problems.Count > 5 ? $" and {problems.Count - 5} more" : "")}");
            return null;
        }
        problems = LevelTemplateChecks.Playable(file);
        if (problems.Count > 0)
        {
            Log.Error($"Level template {fileName}: cannot be finished, left out: {string.Join("; ", problems.Take(3))}{(problems.Count > 3 ? $" and {problems.Count - 3} more" : "")}");
            return null;
        }
        return file;
    }

    /// <summary>A fault of our own in reading one template must not take the other pictures with it.</summary>
    private static LevelTemplateFile? ReadTemplateGuarded(string contentFolder, string id)
    {
        try
        {
            return ReadTemplate(contentFolder, id, out _);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Level template {id}.json: could not be read; left out");
            return null;
        }
    }

    public static bool IsValidId(string id) => ContentFiles.IsValidId(id);

    private static LevelGalleryUICollection ReadGalleryPens(string contentFolder, Func<string, Sprite?>? sprites)
    {
        var result = new LevelGalleryUICollection();
        string path = Path.Combine(contentFolder, GalleryPensFileName);
        if (!File.Exists(path))
        {
            Log.Warning($"Gallery and pen records {GalleryPensFileName}: not found; the lists are empty");
            return result;
        }
        var file = ReadFile(path, LevelJsonContext.Default.GalleryPensFile, LevelFileNulls.Sweep, out var error, out var nulls);
        if (file is null)
        {
            Log.Error($"Gallery and pen records {GalleryPensFileName}: {error}; the lists are empty");
            return result;
        }
        if (nulls.Count > 0) Log.Warning($"Gallery and pen records {GalleryPensFileName}: null left out at {LevelFileNulls.Describe(nulls)}");
        return ToCollection(file, sprites);
    }

    /// <summary>The screen records of a read gallery and pen file; records without an id are left out.</summary>
    public static LevelGalleryUICollection ToCollection(GalleryPensFile file, Func<string, Sprite?>? sprites = null)
    {
        var result = new LevelGalleryUICollection();
        Sprite? Picture(string? p) => string.IsNullOrEmpty(p) ? null : sprites?.Invoke(p);
        var gallery = new List<GalleryItem>();
        foreach (var g in file.GalleryItems)
        {
            if (string.IsNullOrEmpty(g.IdGallery))
            {
                Log.Error($"Gallery and pen records {GalleryPensFileName}: a gallery item without idGallery is left out");
                continue;
            }
            gallery.Add(new GalleryItem
            {
                idGallery = g.IdGallery, mainPicture = Picture(g.MainPicture), completedPicture = Picture(g.CompletedPicture),
                isLockByAds = g.IsLockByAds, isLockByDailyReward = g.IsLockByDailyReward, isLockByLevel = g.IsLockByLevel,
                levelCompleteToUnlockl = g.LevelCompleteToUnlockl, totalStep = g.TotalStep,
            });
        }
        var pens = new List<PenSkinItem>();
        foreach (var p in file.PenSkinItems)
        {
            if (string.IsNullOrEmpty(p.IdPen))
            {
                Log.Error($"Gallery and pen records {GalleryPensFileName}: a pen item without idPen is left out");
                continue;
            }
            pens.Add(new PenSkinItem
            {
                idPen = p.IdPen, mainPicture = Picture(p.MainPicture), isLockByAds = p.IsLockByAds,
                isLockByDailyReward = p.IsLockByDailyReward, isLockByLevel = p.IsLockByLevel,
                levelCompleteToUnlock = p.LevelCompleteToUnlock, fullImagePen = Picture(p.FullImagePen),
            });
        }
        result.galleryItems = [.. gallery];
        result.penSkinItems = [.. pens];
        return result;
    }
}
