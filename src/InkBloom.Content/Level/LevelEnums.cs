namespace InkBloom.Level;

public enum DrawMode
{
    Line = 0,
    Color = 1,
    Gallery = 2,
}

/// <summary>Picture themes; the member names travel as text in the player record.</summary>
public enum ThemeType
{
    Normal = 0,
    Halloween = 1,
    Christmas = 2,
    Meme = 3,
    Food = 4,
    Drink = 5,
    Animal = 6,
    CuteAnimal = 7,
    CuteCharacter = 8,
    Tools = 9,
    Fruit = 10,
    Sport = 11,
    Love = 12,
}

/// <summary>Authored tag of a template; selection goes by the array a template sits in.</summary>
public enum LevelTypeTheme
{
    Normal = 0,
    Halloween = 1,
    Christmas = 2,
    Meme = 3,
    Food = 4,
    Drink = 5,
    Animal = 6,
    CuteAnimal = 7,
    CuteCharacter = 8,
    Tools = 9,
    Fruit = 10,
    Sport = 11,
    Love = 12,
}

public enum LevelCountry
{
    None = 0,
    UnitedState = 1,
    UnitedKingdom = 2,
    Brazil = 3,
    Mexico = 4,
    India = 5,
    Vietnam = 6,
    Japan = 7,
}

public enum ThemeDistribution
{
    ThemeNormal = 0,
    ThemeAnimal = 1,
    ThemeSport = 2,
    ThemeLove = 3,
    ThemeLunar = 4,
    ThemeEaster = 5,
}
