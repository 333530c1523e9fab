using InkBloom.Engine;

namespace InkBloom.Tests.Fuzz;

/// <summary>A few thousand fuzzed content files of each kind; bench "fuzz-content" runs a hundred thousand.</summary>
public sealed class ContentFuzzTests : IDisposable
{
    public ContentFuzzTests()
    {
        EngineRuntime.Reset();
        Log.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Log.Reset();
        Log.ConsoleEnabled = true;
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData(ContentKind.Template, 1500)]
    [InlineData(ContentKind.Catalogue, 1000)]
    [InlineData(ContentKind.GalleryPens, 1000)]
    public void Fuzzed_content_never_escapes_as_an_exception(ContentKind kind, int cases)
    {
        var report = ContentFuzzer.Run(kind, cases, seed: 11, Path.Combine(AppContext.BaseDirectory, "content"));

        Assert.True(report.Unhandled == 0, report + "\n" + string.Join("\n", report.Failures));
        Assert.Equal(cases, report.Cases);
        // The mutations must leave many files the game still uses, or the deeper code is never reached.
        Assert.InRange(report.Accepted, cases / 10, cases - 1);
    }
}
