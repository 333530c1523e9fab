/*
 * Checks BoundedFile, which reads a file under a byte cap and reports the result as an outcome,
 * the bytes and a problem text. The theories take their rows from the TheoryData properties, build
 * the file in a temporary folder, read it and compare the outcome and the wording. The last test
 * covers ReadAllBytes, which signals the same refusals by throwing.
 */
using System.Diagnostics;

namespace InkBloom.Engine.Tests.Storage;

/// <summary>The one reader of files the game did not just write: regular files only, a cap, a time limit, and text that is UTF-8.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PathOf(string name) => System.IO.Path.Combine(folder.Path, name);

    /// <summary>
    /// The cap in the test is 1000 bytes and is inclusive: 1000 bytes are read, 1001 are refused.
    /// </summary>
    public static TheoryData<string, long, FileReadOutcome> Sizes => new()
    {
        { "empty", 0, FileReadOutcome.Read },
        { "at the cap", 1000, FileReadOutcome.Read },
        { "one byte over", 1001, FileReadOutcome.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_regular_file_is_read_whole_up_to_its_cap(string what, long size, FileReadOutcome outcome)
    {
        var path = PathOf(what + ".bin");
        // Each byte is the low byte of its index, so a read that is cut short or shifted does not
        // compare equal.
        var bytes = Enumerable.Range(0, (int)size).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);

        var read = BoundedFile.Read(path, 1000);

        Assert.Equal(outcome, read.Outcome);
        if (outcome == FileReadOutcome.Read) Assert.Equal(bytes, read.Bytes);
        else Assert.Contains("more than the 1000", read.Problem);
    }

    /// <summary>
    /// The rows that start with /dev are reached through a symbolic link, so the outcome has to
    /// describe the link's target and not the link.
    /// </summary>
    public static TheoryData<string, FileReadOutcome, string> NotFiles => new()
    {
        { "missing", FileReadOutcome.Missing, "does not exist" },
        { "folder", FileReadOutcome.Folder, "is a folder" },
        { "fifo", FileReadOutcome.NotAFile, "is a fifo, not a regular file" },
        { "/dev/zero", FileReadOutcome.NotAFile, "is a character device, not a regular file" },
        { "/dev/urandom", FileReadOutcome.NotAFile, "is a character device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task What_is_not_a_regular_file_is_refused_before_a_byte_is_read(string kind, FileReadOutcome outcome, string said)
    {
        // Fifos and these device paths are set up the Linux way; on other systems the case ends
        // here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var path = PathOf("file");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "missing":
                break;
            default:
                // Here the kind is itself the path the link points to.
                File.CreateSymbolicLink(path, kind);
                break;
        }

        // A fifo with no writer would hold a plain open for good.
        var task = Task.Run(() => BoundedFile.Read(path, 1 << 20));
        // WhenAny returns whichever task ends first, so a read that blocks fails after 10 seconds
        // instead of hanging the test run.
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))));
        var read = await task;

        Assert.Equal(outcome, read.Outcome);
        Assert.Empty(read.Bytes);
        Assert.Contains(said, read.Problem);
        if (kind != "missing") Assert.Equal(kind == "folder" ? "is a folder, not a file" : said, BoundedFile.WhyNotWritable(path));
    }

    /// <summary>
    /// The last column is the decoded text for a Read row, but a piece of the problem message for a
    /// NotText row. Offsets count from zero: {"a":" takes bytes 0 to 5, so the stray 0x80 is byte
    /// 6, and with the two closing bytes the file has 9. 0xC0 0xAF would be a two-byte form of "/",
    /// which UTF-8 forbids. A leading byte-order mark is not part of the text.
    /// </summary>
    public static TheoryData<string, byte[], FileReadOutcome, string> Texts => new()
    {
        { "plain", "{\"a\":1}"u8.ToArray(), FileReadOutcome.Read, "{\"a\":1}" },
        { "with a byte-order mark", [0xEF, 0xBB, 0xBF, .. "{}"u8.ToArray()], FileReadOutcome.Read, "{}" },
        { "a lone continuation byte", [.. "{\"a\":\""u8.ToArray(), 0x80, .. "\"}"u8.ToArray()], FileReadOutcome.NotText, "byte 6 of 9" },
        { "an overlong slash", [.. "ab"u8.ToArray(), 0xC0, 0xAF], FileReadOutcome.NotText, "byte 2 of 4" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_is_utf8_or_refused_with_where_it_breaks(string what, byte[] bytes, FileReadOutcome outcome, string expected)
    {
        var path = PathOf("text");
        File.WriteAllBytes(path, bytes);

        var read = BoundedFile.ReadText(path, 1000, out var text);

        Assert.Equal(outcome, read.Outcome);
        if (outcome == FileReadOutcome.Read) Assert.Equal(expected, text);
        else Assert.Contains(expected, read.Problem);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void The_throwing_form_throws_what_a_file_read_throws()
    {
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(PathOf("none"), 10));
        File.WriteAllBytes(PathOf("big"), new byte[11]);
        var refused = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(PathOf("big"), 10));
        // Being an IOException, a refusal is caught by callers that already handle failed file
        // reads.
        Assert.IsAssignableFrom<IOException>(refused);
        Assert.Equal(FileReadOutcome.TooLarge, refused.Read.Outcome);
        Assert.StartsWith(PathOf("big") + " has 11 bytes", refused.Message);
    }
}
