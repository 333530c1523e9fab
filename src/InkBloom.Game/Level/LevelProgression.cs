using InkBloom.Data;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>The ways a player leaves the level in play.</summary>
public enum LevelMove
{
    /// <summary>The next button after a win.</summary>
    Next,

    /// <summary>A skip paid by a rewarded ad.</summary>
    Skip,

    /// <summary>The same level again.</summary>
    Replay,

    /// <summary>The level chooser.</summary>
    Choose,

    /// <summary>From a won numbered level into the event sequence.</summary>
    EnterEvent,
}

/// <summary>What follows a move.</summary>
public enum LevelAfterMove
{
    /// <summary>Nothing changes.</summary>
    Stay,

    /// <summary>The same level is built again; the record is as it was.</summary>
    Rebuild,

    /// <summary>The record moved on; the next level is built in place.</summary>
    Load,

    /// <summary>The record moved into the event sequence; the scene reloads in that mode.</summary>
    ReloadScene,

    /// <summary>The last event picture is behind the player: the event-done popup offers what next.</summary>
    EventDone,
}

/// <summary>
/// How the player record changes when a level is left: the level number and the theme position
/// move on together (the theme record of the current theme, matched exactly), a tenth level
/// announces a new pen, and in the event sequence it is the event counter that moves on.
/// </summary>
public static class LevelProgression
{
    /// <summary>Changes the record for <paramref name="move"/> and says what is to follow.</summary>
    /// <param name="player">The player record, changed in place.</param>
    /// <param name="move">How the level is left.</param>
    /// <param name="eventPictures">The length of the event sequence.</param>
    /// <param name="chosenLevel">The level of <see cref="LevelMove.Choose"/>.</param>
    public static LevelAfterMove Apply(UserData player, LevelMove move, int eventPictures, int chosenLevel = 0)
    {
        switch (move)
        {
            case LevelMove.Replay:
                return LevelAfterMove.Rebuild;
            case LevelMove.Choose:
                // Levels count from 1; anything lower would index before the first picture.
                if (chosenLevel < 1)
                {
                    Log.Warning("Level chooser: " + chosenLevel + " is not a level; nothing changed.");
                    return LevelAfterMove.Stay;
                }
                player.level = chosenLevel;
                player.unlockSkinIndex = 0;
                player.currentThemes = Themes.Normal;
                player.isEventMode = false;
                return LevelAfterMove.Load;
        }

        // In the event sequence every way on, the event button's too, is the next event picture.
        if (player.isEventMode)
        {
            player.levelEvent = UserData.Next(player.levelEvent);
            return player.levelEvent > eventPictures ? LevelAfterMove.EventDone : LevelAfterMove.Load;
        }

        var record = player.themeDatas.FirstOrDefault(t => t.nameTheme == player.currentThemes);
        // A skip is paid for a theme position; without one it buys nothing.
        if (move == LevelMove.Skip && record is null) return LevelAfterMove.Stay;
        if (player.level % 10 == 0) player.isNotifySkin = true;
        // Stored counts stop at their top instead of wrapping to negative.
        player.level = UserData.Next(player.level);
        if (record is not null) record.index = UserData.Next(record.index);
        if (move != LevelMove.EnterEvent) return LevelAfterMove.Load;
        if (eventPictures <= 0)
        {
            Log.Warning("The event sequence has no pictures; going on with the numbered levels.");
            return LevelAfterMove.Load;
        }
        player.isEventMode = true;
        return LevelAfterMove.ReloadScene;
    }
}
