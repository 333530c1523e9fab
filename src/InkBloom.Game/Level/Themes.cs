namespace InkBloom.Level;

/// <summary>
/// The picture themes in one table. A theme travels as the member name of its
/// <see cref="ThemeType"/> ("Normal", "CuteAnimal", ...) in the player record; the themes with a
/// sequence of their own are listed with its getter, in the order the level loader tries them.
/// Animal, Sport and Love have none and play the normal pictures.
/// </summary>
public static class Themes
{
    public const string Normal = nameof(ThemeType.Normal);

    public static IReadOnlyList<(ThemeType Theme, Func<LevelCollection, int, LevelController?> Template)> Sequences { get; } =
    [
        (ThemeType.Christmas, static (c, n) => c.GetChristmasLevelsTemplate(n)),
        (ThemeType.Meme, static (c, n) => c.GetMemeLevelsTemplate(n)),
        (ThemeType.CuteAnimal, static (c, n) => c.GetCuteAnimalsLevelsTemplate(n)),
        (ThemeType.CuteCharacter, static (c, n) => c.GetCuteCharacterLevelsTemplate(n)),
        (ThemeType.Food, static (c, n) => c.GetFoodLevelsTemplate(n)),
        (ThemeType.Fruit, static (c, n) => c.GetFruitLevelsTemplate(n)),
        (ThemeType.Halloween, static (c, n) => c.GetHalloweenLevelsTemplate(n)),
        (ThemeType.Drink, static (c, n) => c.GetDrinkLevelsTemplate(n)),
        (ThemeType.Tools, static (c, n) => c.GetToolLevelsTemplate(n)),
    ];
}
