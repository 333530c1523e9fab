using System.Text.Json;
using System.Text.Json.Serialization;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Raylib;

namespace InkBloom.App;

/// <summary>The window as the player left it: place, size and full screen (window.json in the profile).</summary>
public sealed class WindowState
{
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext
{
}

/// <summary>
/// Keeps the window as the player left it: the next start opens it at the same place and size
/// (and full screen if it was), F11 switches full screen, and the place is written whenever it
/// changes and when the game closes.
/// </summary>
public sealed class WindowKeeper : Component
{
    public const string FileName = "window.json";

    /// <summary>Largest window.json read: it holds five values.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Smallest size a remembered window opens at; the window's own minimum stops the player going smaller.</summary>
    public const int MinWidth = RaylibWindow.MinWidth;
    public const int MinHeight = RaylibWindow.MinHeight;

    public string profile = "";

    private WindowState? saved;
    private float nextCheck;

    public static string PathIn(string profile) => Path.Combine(profile, FileName);

    /// <summary>The window options of the next start: the remembered state, or the defaults when there is none (or it is unreadable).</summary>
    public static WindowOptions Options(string profile, WindowOptions defaults)
    {
        var state = Read(profile);
        if (state is null) return defaults;
        return new WindowOptions
        {
            Width = Math.Max(MinWidth, state.Width),
            Height = Math.Max(MinHeight, state.Height),
            X = state.X,
            Y = state.Y,
            Fullscreen = state.Fullscreen,
            Title = defaults.Title,
            Hidden = defaults.Hidden,
            Resizable = defaults.Resizable,
            Antialias = defaults.Antialias,
            FrameCap = defaults.FrameCap,
            Audio = defaults.Audio,
        };
    }

    public static WindowState? Read(string profile)
    {
        string path = PathIn(profile);
        var read = BoundedFile.ReadText(path, MaxFileBytes, out var text);
        if (read.Outcome == FileReadOutcome.Missing) return null;
        if (!read.IsRead)
        {
            Log.Warning($"Window place {path}: it {read.Problem}; opening at the default size.");
            return null;
        }
        try
        {
            var state = JsonSerializer.Deserialize(text, WindowStateJson.Default.WindowState);
            if (state is { Width: > 0, Height: > 0 } && state.Width <= 100_000 && state.Height <= 100_000) return state;
            Log.Warning($"Window place {path}: no usable size; opening at the default size.");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window place {path}: {ex.Message}; opening at the default size.");
        }
        return null;
    }

    // Said once a run, however often the disk refuses.
    private sealed class State
    {
        public readonly WriteWarning writeProblem = new("the window place", "The window opens at its default place next time unless a later write works.");
    }

    private static WriteWarning WriteProblem => GameSession.Current.Get<State>().writeProblem;

    /// <summary>Writes the state; false (said once, however often it fails) when the disk refuses.</summary>
    public static bool Write(string profile, WindowState state)
    {
        string path = PathIn(profile);
        try
        {
            File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(state, WindowStateJson.Default.WindowState));
            File.Move(path + ".tmp", path, overwrite: true);
            WriteProblem.Succeeded(path);
            return true;
        }
        catch (Exception ex) when (WriteWarning.IsWriteError(ex))
        {
            WriteProblem.Failed(path, ex);
            try
            {
                File.Delete(path + ".tmp");
            }
            catch (Exception again) when (WriteWarning.IsWriteError(again))
            {
            }
            return false;
        }
    }

    /// <summary>What the window is now, as it would be remembered.</summary>
    public static WindowState? Now()
    {
        if (DesktopWindow.Current is not { } w) return null;
        var p = w.Placement;
        return new WindowState { X = p.X, Y = p.Y, Width = p.Width, Height = p.Height, Fullscreen = w.IsFullscreen };
    }

    protected override void Awake() => Application.Quitting += Save;

    protected override void OnDestroy() => Application.Quitting -= Save;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F11)) DesktopWindow.Current?.ToggleFullscreen();
        if (Time.UnscaledTime < nextCheck) return;
        nextCheck = Time.UnscaledTime + 1f;
        Save();
    }

    private void Save()
    {
        if (Now() is not { } now || profile.Length == 0) return;
        if (saved is { } s && s.X == now.X && s.Y == now.Y && s.Width == now.Width && s.Height == now.Height && s.Fullscreen == now.Fullscreen) return;
        // Kept as saved only once it is on the disk: the next check tries a failed write again.
        if (Write(profile, now)) saved = now;
    }
}
