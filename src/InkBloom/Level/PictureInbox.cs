using InkBloom.Engine;
using InkBloom.UI;

namespace InkBloom.Level;

/// <summary>
/// Pictures the player asked to play (a file named on the command line, a file dropped onto the
/// window): each is imported off the main thread, kept among <see cref="MyPictures"/>, and played
/// at once; a file that gives nothing to play says why in a toast, and the level in play goes on.
/// </summary>
public sealed class PictureInbox : Component
{
    public Script? script;

    private static readonly Queue<string> requests = new();
    private static bool busy;

    static PictureInbox()
    {
        EngineRuntime.Resetting += () =>
        {
            requests.Clear();
            busy = false;
            Last = null;
        };
    }

    /// <summary>How the last request ended (the run report and tests read it).</summary>
    public static (string File, bool Playable, string Message)? Last { get; private set; }

    /// <summary>Asks for a picture to be played as soon as the play scene can.</summary>
    public static void Request(string path) => requests.Enqueue(path);

    public static int Pending => requests.Count;

    /// <summary>A picture is waiting or being imported: the first level waits for it rather than showing another first.</summary>
    public static bool Importing => busy || requests.Count > 0;

    /// <summary>Longest the first level waits for a picture, in real seconds.</summary>
    public const float FirstLevelWait = 20f;

    protected override void Update()
    {
        foreach (var path in Input.DroppedFiles) requests.Enqueue(path);
        if (busy || requests.Count == 0) return;
        Import(requests.Dequeue());
    }

    // Apart from Update: the worker's closure would be allocated on every frame's call of the method that holds it.
    private void Import(string file)
    {
        busy = true;
        Log.Info($"My pictures: importing {file}");
        if (Application.IsHeadless)
        {
            // The fixed clock runs far ahead of a worker thread: headless, the import is part of the frame.
            Arrived(file, MyPictures.Import(file));
            return;
        }
        Task.Run(() => MyPictures.Import(file)).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : new MyPictures.Outcome { Message = "This picture could not be read." };
            if (t.Exception is { } ex) Log.Exception(ex.GetBaseException(), "Importing " + file);
            EngineLoop.Post(() => Arrived(file, outcome));
        }, TaskScheduler.Default);
    }

    private void Arrived(string file, MyPictures.Outcome outcome)
    {
        busy = false;
        foreach (var line in outcome.Skipped) Log.Info($"My pictures: {Path.GetFileName(file)}: {line}");
        if (outcome.Template is not { } template || outcome.Picture is not { } picture)
        {
            Last = (file, false, outcome.Message);
            Log.Warning($"My pictures: {Path.GetFileName(file)} refused: {outcome.Message}");
            Toast.Show(outcome.Message, 4f);
            return;
        }
        Last = (file, true, outcome.Message);
        Log.Info("My pictures: " + outcome.Message);
        MyPictures.RaiseChanged();
        if (!IsAlive || script is null || !script.IsAlive) return;
        script.PlayPicture(MyPictures.Build(template, picture.Id), picture.Name);
    }
}
