using InkBloom.Core;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// Pictures the player asked to play (a file named on the command line, a file dropped onto the
/// window): each is imported off the main thread, kept among <see cref="MyPictures"/>, and played
/// at once; a file that gives nothing to play says why in a toast, and the level in play goes on.
/// </summary>
public sealed class PictureInbox : Component
{
    public Script? script;

    // The run's pictures waiting to be played, and how the last one went.
    private sealed class State
    {
        public readonly Queue<string> requests = new();
        public bool busy;
        public (string File, bool Playable, string Message)? last;
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>How the last request ended (the run report and tests read it).</summary>
    public static (string File, bool Playable, string Message)? Last
    {
        get => S.last;
        private set => S.last = value;
    }

    /// <summary>Asks for a picture to be played as soon as the play scene can.</summary>
    public static void Request(string path) => S.requests.Enqueue(path);

    public static int Pending => S.requests.Count;

    /// <summary>A picture is waiting or being imported: the first level waits for it rather than showing another first.</summary>
    public static bool Importing
    {
        get
        {
            var s = S;
            return s.busy || s.requests.Count > 0;
        }
    }

    /// <summary>Longest the first level waits for a picture, in real seconds.</summary>
    public const float FirstLevelWait = 20f;

    protected override void Update()
    {
        var s = S;
        foreach (var path in Input.DroppedFiles) s.requests.Enqueue(path);
        if (s.busy || s.requests.Count == 0) return;
        Import(s.requests.Dequeue());
    }

    // Apart from Update: the worker's closure would be allocated on every frame's call of the method that holds it.
    private void Import(string file)
    {
        S.busy = true;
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
        S.busy = false;
        foreach (var line in outcome.Skipped) Log.Info($"My pictures: {Path.GetFileName(file)}: {line}");
        if (outcome.Template is not { } template || outcome.Picture is not { } picture)
        {
            Last = (file, false, outcome.Message);
            Log.Warning($"My pictures: {Path.GetFileName(file)} refused: {outcome.Message}");
            script?.screens?.ShowToast(outcome.Message, 4f);
            return;
        }
        Last = (file, true, outcome.Message);
        Log.Info("My pictures: " + outcome.Message);
        MyPictures.RaiseChanged();
        if (!IsAlive || script is null || !script.IsAlive) return;
        script.PlayPicture(MyPictures.Build(template, picture.Id), picture.Name);
    }
}
