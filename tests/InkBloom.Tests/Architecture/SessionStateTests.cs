using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Svg;
using InkBloom.UI;

namespace InkBloom.Tests.Architecture;

/// <summary>
/// What the level, picture and interface code keeps for a run lives in that run's game session:
/// another run in the same process never sees it, and a worker the run starts does.
/// </summary>
public sealed class SessionStateTests
{
    public static TheoryData<string> Kinds => ["picture requests", "keyboard finger", "banner space", "import time limit", "picture folder"];

    private static void Change(string kind)
    {
        switch (kind)
        {
            case "picture requests":
                PictureInbox.Request(Path.Combine(Path.GetTempPath(), "waiting.svg"));
                break;
            case "keyboard finger":
                TouchUtility.HoldKeyFinger(true, new Vector2(40f, 60f));
                break;
            case "banner space":
                BannerSpace.Set(120f);
                break;
            case "import time limit":
                SvgInputGuard.ImportTimeLimit = TimeSpan.FromMilliseconds(1);
                break;
            case "picture folder":
                PictureSaver.FolderOverride = Path.Combine(Path.GetTempPath(), "elsewhere");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    private static object? Read(string kind) => kind switch
    {
        "picture requests" => PictureInbox.Pending,
        "keyboard finger" => TouchUtility.TouchCount,
        "banner space" => BannerSpace.Height,
        "import time limit" => SvgInputGuard.ImportTimeLimit,
        "picture folder" => PictureSaver.FolderOverride,
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void What_one_run_changes_the_other_does_not_see(string kind)
    {
        using var first = new EngineContext();
        using var second = new EngineContext();
        object? fresh;
        using (second.Enter()) fresh = Read(kind);

        using (first.Enter()) Change(kind);

        using (first.Enter()) Assert.NotEqual(fresh, Read(kind));
        using (second.Enter()) Assert.Equal(fresh, Read(kind));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_thread_and_a_task_started_by_a_run_see_that_run(string kind)
    {
        using var run = new EngineContext();
        using var other = new EngineContext();
        object? inRun, onThread = null;
        Task<object?> task;
        using (run.Enter())
        {
            Change(kind);
            inRun = Read(kind);
            var worker = new Thread(() => onThread = Read(kind));
            worker.Start();
            worker.Join();
        }
        using (run.Enter()) task = Task.Run(() => Read(kind));
        // Awaited while the other run is current: the task keeps the run it was started in.
        object? onTask;
        using (other.Enter()) onTask = await task;

        Assert.Equal(inRun, onThread);
        Assert.Equal(inRun, onTask);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_fresh_start_leaves_nothing_of_the_run_before(string kind)
    {
        EngineRuntime.Reset();
        var fresh = Read(kind);
        Change(kind);
        Assert.NotEqual(fresh, Read(kind));

        // What a new host does: the run before is disposed with everything it held.
        EngineRuntime.Reset();

        Assert.Equal(fresh, Read(kind));
    }
}
