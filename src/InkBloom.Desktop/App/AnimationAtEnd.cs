using InkBloom.Level;

namespace InkBloom.App;

/// <summary>
/// For --save-animation: the replay of the bot's last level (or of the last gallery step it
/// paints) is captured the moment it is won, before the bot moves on, and written meanwhile.
/// </summary>
public sealed class AnimationAtEnd : IDisposable
{
    private readonly string path;
    private readonly AutoPlayer bot;

    public AnimationAtEnd(string path, AutoPlayer bot)
    {
        this.path = path;
        this.bot = bot;
        Script.LevelWon += OnLevelWon;
        Script.GalleryStepDone += OnGalleryStepDone;
    }

    /// <summary>The save under way once the last level was won; null before.</summary>
    public Task<string?>? Job { get; private set; }

    public void Dispose()
    {
        Script.LevelWon -= OnLevelWon;
        Script.GalleryStepDone -= OnGalleryStepDone;
    }

    private void OnLevelWon(Script s, string accuracy)
    {
        if (Job is null && bot.galleryId is null && bot.Results.Count >= bot.levelsToPlay) Job = s.SaveAnimation(path);
    }

    private void OnGalleryStepDone(Script s, int step, bool isLast)
    {
        if (Job is null && bot.galleryId is not null && (isLast || bot.GalleryStepsPainted >= bot.levelsToPlay)) Job = s.SaveAnimation(path);
    }
}
