using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The level catalogue: one ordered template array per sequence, and which template is level n
/// of a sequence, also past its end. Selectors return the template itself; callers copy it.
/// </summary>
public sealed class LevelCollection
{
    public LevelController[] levelTemplates = [];
    public LevelController[] localizedLevelAmerica = [];
    public LevelController[] localizedLevelJapan = [];
    public LevelController[] cuteCharacterLevels = [];
    public LevelController[] cuteAnimalsLevels = [];
    public LevelController[] memeLevels = [];
    public LevelController[] halloweenLevels = [];
    public LevelController[] christmasLevels = [];
    public LevelController[] foodLevels = [];
    public LevelController[] drinkLevels = [];
    public LevelController[] fruitLevels = [];
    public LevelController[] toolsLevels = [];
    public LevelController[] levelGalleryTemplates = [];
    public LevelController[] levelHalloweenTemplates = [];
    public Sprite?[] imagePens = [];

    public LevelController? GetLevelTemplate(int level, bool isChoosenGallery)
    {
        if (!isChoosenGallery) return NormalFamily(levelTemplates, level);
        int i = level - 1;
        return i >= 0 && i < levelGalleryTemplates.Length ? levelGalleryTemplates[i] : null;
    }

    public LevelController? GetlocalizedLevelUSTemplate(int level) => NormalFamily(localizedLevelAmerica, level);

    public LevelController? GetlocalizedLevelJapanTemplate(int level) => NormalFamily(localizedLevelJapan, level);

    public LevelController? GetLevelHalloween(int level) => NormalFamily(levelHalloweenTemplates, level);

    public int GetNumberLevelHalloween() => levelHalloweenTemplates.Length;

    public LevelController? GetCuteCharacterLevelsTemplate(int level) => ThemeFamily(cuteCharacterLevels, level);

    public LevelController? GetCuteAnimalsLevelsTemplate(int level) => ThemeFamily(cuteAnimalsLevels, level);

    public LevelController? GetMemeLevelsTemplate(int level) => ThemeFamily(memeLevels, level);

    public LevelController? GetHalloweenLevelsTemplate(int level) => ThemeFamily(halloweenLevels, level);

    public LevelController? GetChristmasLevelsTemplate(int level) => ThemeFamily(christmasLevels, level);

    public LevelController? GetFoodLevelsTemplate(int level) => ThemeFamily(foodLevels, level);

    public LevelController? GetDrinkLevelsTemplate(int level) => ThemeFamily(drinkLevels, level);

    public LevelController? GetFruitLevelsTemplate(int level) => ThemeFamily(fruitLevels, level);

    public LevelController? GetToolLevelsTemplate(int level) => ThemeFamily(toolsLevels, level);

    /// <summary>The first gallery template with this id (ordinal); the first gallery template when none has it.</summary>
    public LevelController? GetLevelGalleyTemplate(string idGallery)
    {
        foreach (var t in levelGalleryTemplates)
        {
            if (string.Equals(t.idGallery, idGallery, StringComparison.Ordinal)) return t;
        }
        return levelGalleryTemplates.Length > 0 ? levelGalleryTemplates[0] : null;
    }

    /// <summary>Pen picture by 0-based index; none outside the array rather than a crash.</summary>
    public Sprite? GetImagePen(int index) => index >= 0 && index < imagePens.Length ? imagePens[index] : null;

    /// <summary>
    /// Past the end any template except the first and the last, drawn anew on every call.
    /// An empty array gives none; with fewer than three templates the last one is used.
    /// Level numbers below 1 read as level 1.
    /// </summary>
    public static LevelController? NormalFamily(LevelController[] templates, int level)
    {
        int count = templates.Length;
        if (count == 0) return null;
        int i = Math.Max(level, 1) - 1;
        if (i < count) return templates[i];
        if (count < 3) return templates[count - 1];
        return templates[Rng.Range(1, count - 1)];
    }

    /// <summary>Past the end any template of the array, first and last included, drawn anew on every call.</summary>
    public static LevelController? ThemeFamily(LevelController[] templates, int level)
    {
        int count = templates.Length;
        if (count == 0) return null;
        int i = Math.Max(level, 1) - 1;
        if (i < count) return templates[i];
        return templates[Rng.Range(1, count + 1) - 1];
    }
}
