using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Tweening;

/// <summary>A fresh engine per test, with the log captured (and kept off the console).</summary>
public abstract class TweenFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly TestLogSink log = new();

    protected TweenFixture()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
    }

    protected IEnumerable<string> Errors => log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.ConsoleEnabled = true;
        GC.SuppressFinalize(this);
    }
}
