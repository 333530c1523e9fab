using System.Runtime.InteropServices;

namespace InkBloom.Level;

/// <summary>
/// Lowers the calling thread below the game's: on Linux the thread's own nice value (the
/// runtime's thread priorities do nothing there), elsewhere the runtime's priority.
/// </summary>
internal static class WorkerPriority
{
    private const int PrioProcess = 0;
    private const int Nice = 15;

    public static void LowerCurrentThread()
    {
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.Lowest;
        }
        catch (ThreadStateException)
        {
        }
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // With a thread id, setpriority changes that thread alone.
            _ = setpriority(PrioProcess, gettid(), Nice);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc")]
    private static extern int gettid();

    [DllImport("libc")]
    private static extern int setpriority(int which, int who, int prio);
}
