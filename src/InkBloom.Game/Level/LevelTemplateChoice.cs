using InkBloom.Data;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// Which template the player's next level plays: an event picture in the event sequence, the
/// theme's picture for a player on a theme that has one, otherwise the player's country sequence
/// or the worldwide one. Returns the catalogue's template (the caller copies it).
/// </summary>
public static class LevelTemplateChoice
{
    /// <summary>
    /// The template of the player's level. A theme without a picture sends the player back to
    /// "Normal"; an event sequence without pictures sends the player back to the numbered levels.
    /// </summary>
    public static LevelController? Choose(LevelCollection collection, UserData player, bool isEventLevel)
    {
        if (isEventLevel)
        {
            if (collection.GetLevelHalloween(player.levelEvent) is { } picture) return picture;
            Log.Warning("The event sequence has no pictures; playing the numbered levels instead.");
            player.isEventMode = false;
        }
        var record = player.themeDatas.FirstOrDefault(t => string.Equals(t.nameTheme, player.currentThemes, StringComparison.OrdinalIgnoreCase));
        if (record is not null)
        {
            if (string.Equals(player.currentThemes, Themes.Normal, StringComparison.OrdinalIgnoreCase)) return Normal(collection, player);
            if (Theme(collection, player.currentThemes, UserData.Next(record.index)) is { } found) return found;
        }
        player.currentThemes = Themes.Normal;
        return Normal(collection, player);
    }

    /// <summary>The player's level in the normal sequence; the worldwide one when the country's sequence is empty.</summary>
    public static LevelController? Normal(LevelCollection collection, UserData player)
        => CountrySequence(collection, player) ?? collection.GetLevelTemplate(player.level, false);

    /// <summary>The player's level in the sequence of the player's country ("us", "jp"), else in the worldwide one.</summary>
    public static LevelController? CountrySequence(LevelCollection collection, UserData player)
    {
        if (string.Equals(player.currentCountry, "us", StringComparison.OrdinalIgnoreCase)) return collection.GetlocalizedLevelUSTemplate(player.level);
        if (string.Equals(player.currentCountry, "jp", StringComparison.OrdinalIgnoreCase)) return collection.GetlocalizedLevelJapanTemplate(player.level);
        return collection.GetLevelTemplate(player.level, false);
    }

    /// <summary>Theme level <paramref name="n"/> of a theme with a sequence; none for any other theme name.</summary>
    public static LevelController? Theme(LevelCollection c, string theme, int n)
    {
        foreach (var (type, template) in Themes.Sequences)
        {
            if (string.Equals(type.ToString(), theme, StringComparison.OrdinalIgnoreCase)) return template(c, n);
        }
        return null;
    }
}
