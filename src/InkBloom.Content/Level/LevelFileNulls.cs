namespace InkBloom.Level;

/// <summary>
/// Sweeps explicit nulls out of a freshly read content file: a null list becomes empty, a null
/// list entry is dropped, a null text takes its default. Fields that may be absent (an area
/// record, an icon, a name) keep their null. Each sweep returns where it found nulls, so the
/// game can log them in one line and the picture tool can report them.
/// </summary>
public static class LevelFileNulls
{
    public static List<string> Sweep(LevelTemplateFile file)
    {
        var s = new Sweeper();
        file.LevelTypeTheme = s.Text(file.LevelTypeTheme, "levelTypeTheme", "Normal");
        file.LevelCountry = s.Text(file.LevelCountry, "levelCountry", "None");
        file.Slogan = s.Text(file.Slogan, "slogan", "");
        file.IdGallery = s.Text(file.IdGallery, "idGallery", "");
        file.Outlines = s.List(file.Outlines, "outlines", (o, at) => Spline(s, o, at));
        file.ColorAreas = s.List(file.ColorAreas, "colorAreas", (a, at) =>
        {
            Spline(s, a, at);
            a.Contours = s.List(a.Contours, at + ".contours", (c, cat) => Spline(s, c, cat));
            if (a.Area is { } rec)
            {
                rec.ColorA = s.Text(rec.ColorA, at + ".area.colorA", "#FF0000");
                rec.ColorB = s.Text(rec.ColorB, at + ".area.colorB", "#FF0000");
                rec.ColorC = s.Text(rec.ColorC, at + ".area.colorC", "#FF0000");
                rec.Points = s.List(rec.Points, at + ".area.points");
            }
            if (a.Decor is { } decor) decor.Color = s.Text(decor.Color, at + ".decor.color", "#FFFFFF");
        });
        file.DecorLines = s.List(file.DecorLines, "decorLines", (d, at) => Spline(s, d, at));
        file.DecorSprites = s.List(file.DecorSprites, "decorSprites", (d, at) =>
        {
            d.Image = s.Text(d.Image, at + ".image", "");
            d.Color = s.Text(d.Color, at + ".color", "#FFFFFF");
        });
        return s.Found;
    }

    public static List<string> Sweep(CatalogueFile file)
    {
        var s = new Sweeper();
        file.LevelTemplates = s.List(file.LevelTemplates, "levelTemplates");
        file.LocalizedLevelAmerica = s.List(file.LocalizedLevelAmerica, "localizedLevelAmerica");
        file.LocalizedLevelJapan = s.List(file.LocalizedLevelJapan, "localizedLevelJapan");
        file.CuteCharacterLevels = s.List(file.CuteCharacterLevels, "cuteCharacterLevels");
        file.CuteAnimalsLevels = s.List(file.CuteAnimalsLevels, "cuteAnimalsLevels");
        file.MemeLevels = s.List(file.MemeLevels, "memeLevels");
        file.HalloweenLevels = s.List(file.HalloweenLevels, "halloweenLevels");
        file.ChristmasLevels = s.List(file.ChristmasLevels, "christmasLevels");
        file.FoodLevels = s.List(file.FoodLevels, "foodLevels");
        file.DrinkLevels = s.List(file.DrinkLevels, "drinkLevels");
        file.FruitLevels = s.List(file.FruitLevels, "fruitLevels");
        file.ToolsLevels = s.List(file.ToolsLevels, "toolsLevels");
        file.LevelGalleryTemplates = s.List(file.LevelGalleryTemplates, "levelGalleryTemplates");
        file.LevelHalloweenTemplates = s.List(file.LevelHalloweenTemplates, "levelHalloweenTemplates");
        file.ImagePens = s.List(file.ImagePens, "imagePens");
        return s.Found;
    }

    public static List<string> Sweep(GalleryPensFile file)
    {
        var s = new Sweeper();
        file.GalleryItems = s.List(file.GalleryItems, "galleryItems", (g, at) => g.IdGallery = s.Text(g.IdGallery, at + ".idGallery", ""));
        file.PenSkinItems = s.List(file.PenSkinItems, "penSkinItems", (p, at) => p.IdPen = s.Text(p.IdPen, at + ".idPen", ""));
        return s.Found;
    }

    /// <summary>"at a, b and 3 more": where the nulls were, short enough for one log line.</summary>
    public static string Describe(List<string> found)
    {
        const int shown = 5;
        var head = string.Join(", ", found.Take(shown));
        return found.Count > shown ? $"{head} and {found.Count - shown} more" : head;
    }

    private static void Spline(Sweeper s, SplineFile spline, string at) => spline.Points = s.List(spline.Points, at + ".points");

    private sealed class Sweeper
    {
        public List<string> Found { get; } = [];

        public string Text(string? value, string at, string fallback)
        {
            if (value is not null) return value;
            Found.Add(at);
            return fallback;
        }

        public List<T> List<T>(List<T>? list, string at, Action<T, string>? each = null)
        {
            if (list is null)
            {
                Found.Add(at);
                return [];
            }
            // Lists of value types (coverage points) cannot hold a null: the reader rejects it.
            if (default(T) is not null && each is null) return list;
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item is null)
                {
                    Found.Add($"{at}[{i}]");
                    continue;
                }
                each?.Invoke(item, $"{at}[{i}]");
                list[kept++] = item;
            }
            if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
            return list;
        }
    }
}
