using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>The theme screen. The controller needs its data step before any theme list is shown.</summary>
public sealed class ThemePopup : Component
{
    /// <summary>Theme tiles in display order.</summary>
    public static readonly ThemeType[] Tiles = Enum.GetValues<ThemeType>();

    /// <summary>Adds a progress record (index 0) for every theme that has none, saving once per record added.</summary>
    public static void InitThemeData()
    {
        var player = UserData.current;
        foreach (var theme in Tiles)
        {
            var name = theme.ToString();
            if (player.themeDatas.Any(t => string.Equals(t.nameTheme, name, StringComparison.OrdinalIgnoreCase))) continue;
            player.themeDatas.Add(new ThemeData { nameTheme = name, index = 0 });
            UserData.Save();
        }
    }
}
