using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace InkBloom.Engine;

/// <summary>How one bounded read ended.</summary>
public enum FileReadOutcome
{
    /// <summary>The whole file was read.</summary>
    Read,

    Missing,

    /// <summary>A folder stands where the file should be.</summary>
    Folder,

    /// <summary>A fifo, a device or a socket (or a link to one): nothing a game file can be.</summary>
    NotAFile,

    TooLarge,

    TimedOut,

    /// <summary>The system refused the file (permissions, an I/O error).</summary>
    Unreadable,

    /// <summary>Read whole, but its bytes are not UTF-8 text (<see cref="BoundedFile.ReadText"/>).</summary>
    NotText,
}

/// <summary>One bounded read: the bytes when it was read whole, otherwise what stood in the way (a phrase that follows the path).</summary>
public sealed record FileRead(string Path, FileReadOutcome Outcome, byte[] Bytes, string Problem)
{
    public bool IsRead => Outcome == FileReadOutcome.Read;
}

/// <summary>A read refused by <see cref="BoundedFile"/>; an <see cref="IOException"/> so the callers' file errors cover it.</summary>
public sealed class FileRefusedException(FileRead read) : IOException(read.Path + " " + read.Problem)
{
    public FileRead Read { get; } = read;
}

/// <summary>
/// The one way the game reads a file it did not just write: a regular file only (a fifo, a device
/// or a socket, or a link to one, is refused before anything is read, and opening never waits for
/// a writer), at most a given number of bytes, within a time limit. A profile or a content folder
/// is outside input: a fifo would hang the start, a link to /dev/zero would fill the memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>Longest a read may take; a local file of a few megabytes takes milliseconds.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(5);

    private const int Chunk = 64 * 1024;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the whole file at <paramref name="path"/>, or says why not. Never throws for what is at the path.</summary>
    public static FileRead Read(string path, long maxBytes, TimeSpan? timeLimit = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var limit = timeLimit ?? DefaultTimeLimit;
        var clock = Stopwatch.StartNew();
        SafeFileHandle handle;
        try
        {
            var opened = Open(path);
            if (opened.Refusal is { } refusal) return refusal;
            handle = opened.Handle!;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            return Refused(path, ex);
        }
        using (handle)
        {
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (length > maxBytes) return new FileRead(path, FileReadOutcome.TooLarge, [], $"has {length} bytes, more than the {maxBytes} it may have");
                // The length said is only a hint: a file can grow while it is read.
                var buffer = new byte[Math.Min(length + 1, maxBytes + 1)];
                long total = 0;
                while (true)
                {
                    if (clock.Elapsed > limit) return new FileRead(path, FileReadOutcome.TimedOut, [], $"took longer than {limit.TotalSeconds:0.###} s to read");
                    if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1));
                    int want = (int)Math.Min(Chunk, buffer.Length - total);
                    int n = RandomAccess.Read(handle, buffer.AsSpan((int)total, want), total);
                    if (n == 0) break;
                    total += n;
                    if (total > maxBytes) return new FileRead(path, FileReadOutcome.TooLarge, [], $"holds more than the {maxBytes} bytes it may have");
                }
                if (total != buffer.Length) Array.Resize(ref buffer, (int)total);
                return new FileRead(path, FileReadOutcome.Read, buffer, "");
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                return Refused(path, ex);
            }
        }
    }

    /// <summary>As <see cref="Read"/>, throwing what a file read throws: <see cref="FileNotFoundException"/> when missing, otherwise a <see cref="FileRefusedException"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, TimeSpan? timeLimit = null)
    {
        var read = Read(path, maxBytes, timeLimit);
        if (read.IsRead) return read.Bytes;
        if (read.Outcome == FileReadOutcome.Missing) throw new FileNotFoundException(path + " " + read.Problem, path);
        throw new FileRefusedException(read);
    }

    /// <summary>As <see cref="Read"/>, then the bytes as UTF-8 text (<see cref="FileReadOutcome.NotText"/> when they are not); <paramref name="text"/> is empty unless read.</summary>
    public static FileRead ReadText(string path, long maxBytes, out string text, TimeSpan? timeLimit = null)
    {
        var read = Read(path, maxBytes, timeLimit);
        text = "";
        if (!read.IsRead) return read;
        return TryDecode(read.Bytes, out text, out var problem) ? read : read with { Outcome = FileReadOutcome.NotText, Bytes = [], Problem = problem };
    }

    /// <summary>UTF-8 text of a file read by <see cref="ReadAllBytes"/>; text that is not valid UTF-8 is a <see cref="FileRefusedException"/>.</summary>
    public static string ReadAllText(string path, long maxBytes, TimeSpan? timeLimit = null)
    {
        var read = ReadText(path, maxBytes, out var text, timeLimit);
        if (read.IsRead) return text;
        if (read.Outcome == FileReadOutcome.Missing) throw new FileNotFoundException(path + " " + read.Problem, path);
        throw new FileRefusedException(read);
    }

    /// <summary>UTF-8 text without its byte-order mark; false (with where it goes wrong) for bytes that are not valid UTF-8.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text, out string problem)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            text = Strict.GetString(bytes);
            problem = "";
            return true;
        }
        catch (DecoderFallbackException ex)
        {
            text = "";
            problem = $"is not valid UTF-8 text (byte {ex.Index} of {bytes.Length})";
            return false;
        }
    }

    /// <summary>
    /// Why what stands at <paramref name="path"/> may not be opened for writing (a fifo, a device,
    /// a socket or a folder), or null when it is a regular file or nothing; looked at without
    /// waiting, so a fifo with no reader does not hold the caller.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        try
        {
            var opened = Open(path);
            opened.Handle?.Dispose();
            return opened.Refusal is { Outcome: not FileReadOutcome.Missing and not FileReadOutcome.Unreadable } r ? r.Problem : null;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            return null;
        }
    }

    private readonly record struct Opened(SafeFileHandle? Handle, FileRead? Refusal);

    private static Opened Open(string path)
    {
        // The flags and the file kinds below are Linux's.
        if (!OperatingSystem.IsLinux()) return OpenPortable(path);
        int fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return new Opened(null, errno switch
            {
                Posix.ENOENT or Posix.ENOTDIR => new FileRead(path, FileReadOutcome.Missing, [], "does not exist"),
                // A socket cannot be opened at all.
                Posix.ENXIO => new FileRead(path, FileReadOutcome.NotAFile, [], "is a socket or a device, not a regular file"),
                Posix.EACCES or Posix.EPERM => new FileRead(path, FileReadOutcome.Unreadable, [], "could not be read: permission denied"),
                _ => new FileRead(path, FileReadOutcome.Unreadable, [], "could not be opened: " + Marshal.GetPInvokeErrorMessage(errno)),
            });
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = Posix.FileKind(fd);
        if (kind == Posix.S_IFREG || kind < 0) return new Opened(handle, null);
        handle.Dispose();
        return new Opened(null, kind == Posix.S_IFDIR
            ? new FileRead(path, FileReadOutcome.Folder, [], "is a folder, not a file")
            : new FileRead(path, FileReadOutcome.NotAFile, [], "is " + Posix.KindName(kind) + ", not a regular file"));
    }

    private static Opened OpenPortable(string path)
    {
        if (Directory.Exists(path)) return new Opened(null, new FileRead(path, FileReadOutcome.Folder, [], "is a folder, not a file"));
        if (!File.Exists(path)) return new Opened(null, new FileRead(path, FileReadOutcome.Missing, [], "does not exist"));
        return new Opened(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read), null);
    }

    private static FileRead Refused(string path, Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => new FileRead(path, FileReadOutcome.Missing, [], "does not exist"),
        UnauthorizedAccessException when Directory.Exists(path) => new FileRead(path, FileReadOutcome.Folder, [], "is a folder, not a file"),
        _ => new FileRead(path, FileReadOutcome.Unreadable, [], "could not be read: " + ex.Message),
    };

    private static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    /// <summary>The few calls of the C library that .NET does not offer: opening without waiting, and the kind of an open file.</summary>
    private static class Posix
    {
        public const int O_RDONLY = 0;
        public const int O_NONBLOCK = 0x800;
        public const int O_CLOEXEC = 0x80000;
        public const int EPERM = 1;
        public const int ENOENT = 2;
        public const int ENXIO = 6;
        public const int EACCES = 13;
        public const int ENOTDIR = 20;

        private const int S_IFMT = 0xF000;
        public const int S_IFREG = 0x8000;
        public const int S_IFDIR = 0x4000;
        private const int S_IFIFO = 0x1000;
        private const int S_IFCHR = 0x2000;
        private const int S_IFBLK = 0x6000;
        private const int S_IFSOCK = 0xC000;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fstat(int fd, byte[] buffer);

        /// <summary>The S_IFMT bits of an open file, or -1 where they cannot be told (another system's layout).</summary>
        public static int FileKind(int fd)
        {
            // st_mode sits after st_dev, st_ino (and on x86-64 st_nlink) in the kernel's struct stat.
            int offset = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,
                Architecture.Arm64 => 16,
                _ => -1,
            };
            if (offset < 0) return -1;
            var buffer = new byte[256];
            try
            {
                if (fstat(fd, buffer) != 0) return -1;
            }
            catch (EntryPointNotFoundException)
            {
                return -1;
            }
            return BitConverter.ToInt32(buffer, offset) & S_IFMT;
        }

        public static string KindName(int kind) => kind switch
        {
            S_IFIFO => "a fifo",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            S_IFSOCK => "a socket",
            _ => "not a plain file",
        };
    }
}
