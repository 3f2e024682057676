using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rotline.Engine.Platform;

/// <summary>What a read of a player's file found.</summary>
public enum PlayerFileState : byte
{
    /// <summary>No file: the caller starts from its defaults and may write one.</summary>
    Missing,
    Read,
    /// <summary>There is something under the name, but not a file the game can read; <see cref="PlayerFileRead.Problem"/> says why.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="PlayerFile.Read"/>: the text's bytes (without a UTF-8 byte-order mark) or why there are none.</summary>
/// <param name="State">Whether there was a file and whether it could be read.</param>
/// <param name="Bytes">The text's bytes when read.</param>
/// <param name="Problem">Why the file cannot be read, in words for a log line.</param>
/// <param name="Raw">The file's bytes exactly as read, for a copy kept aside.</param>
public readonly record struct PlayerFileRead(PlayerFileState State, byte[] Bytes, string? Problem, byte[] Raw);

/// <summary>The one way every file the game keeps for the player (progress, settings, bindings, status, screenshots) is read and written.</summary>
/// <remarks>
/// A read takes regular files only (never waiting on a pipe or filling memory from a device), counts its
/// size limit in bytes actually read and reports an encoding it cannot take. A write goes to a temporary
/// file created new in the same folder (a name planted there, a link included, is never written through),
/// flushed to the device, renamed over the target, and then the folder is flushed: a crash or a power cut
/// leaves the old file or the new one, never a mix. A file that cannot be read is kept aside under a name
/// that says so, never written over.
/// </remarks>
public static class PlayerFile
{
    private static readonly AsyncLocal<List<string>?> CurrentTrace = new();

    /// <summary>Set by a test on its own flow of control: every keeping aside fails, as a locked file or a full disk would make it.</summary>
    internal static readonly AsyncLocal<bool> KeepingAsideFails = new();

    /// <summary>Records each step of the writes made on this flow of control (the caller's thread and what it awaits) into <paramref name="steps"/> until disposed.</summary>
    public static IDisposable Trace(List<string> steps)
    {
        var before = CurrentTrace.Value;
        CurrentTrace.Value = steps;
        return new TraceScope(before);
    }

    public static PlayerFileRead Read(string path, long maxBytes)
    {
        byte[] bytes;
        try
        {
            if (!Path.Exists(path) && !IsDanglingLink(path))
                return new PlayerFileRead(PlayerFileState.Missing, [], null, []);
            bytes = ReadRegular(path, maxBytes);
        }
        catch (FileNotFoundException)
        {
            return new PlayerFileRead(PlayerFileState.Missing, [], null, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            return new PlayerFileRead(PlayerFileState.Unreadable, [], e.Message, []);
        }
        if (EncodingProblem(bytes) is string problem)
            return new PlayerFileRead(PlayerFileState.Unreadable, [], problem, bytes);
        // What some editors put first; the text is UTF-8 all the same.
        var text = bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes[3..] : bytes;
        return new PlayerFileRead(PlayerFileState.Read, text, null, bytes);
    }

    /// <summary>Writes <paramref name="contents"/> to <paramref name="path"/> as a whole or not at all; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static void Write(string path, ReadOnlySpan<byte> contents)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var (temp, stream) = CreateTemporary(folder, Path.GetFileName(full));
        try
        {
            using (stream)
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
                Step("flush", temp);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        MoveIntoPlace(temp, full, folder);
    }

    // The flushed temporary file renamed over the target, then the folder flushed so the rename itself survives a power loss.
    private static void MoveIntoPlace(string temp, string full, string folder)
    {
        try
        {
            File.Move(temp, full, overwrite: true);
            Step("rename", full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (FlushFolder(folder))
            Step("flush folder", folder);
    }

    /// <summary>
    /// The same as <see cref="Write(string, ReadOnlySpan{byte})"/> for a writer that only takes a path (an image
    /// library): <paramref name="writeTo"/> fills the temporary file, created new and empty for it; false from it
    /// leaves the target as it was.
    /// </summary>
    public static bool Write(string path, Func<string, bool> writeTo)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // Ending as the target does, for a library that picks the format by the name.
        var (temp, stream) = CreateTemporary(folder, Path.GetFileName(full), Path.GetExtension(full));
        stream.Dispose();
        try
        {
            if (!writeTo(temp))
            {
                TryDelete(temp);
                return false;
            }
            using (var written = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None))
                written.Flush(flushToDisk: true);
            Step("flush", temp);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        MoveIntoPlace(temp, full, folder);
        return true;
    }

    /// <summary>Moves an unreadable file to "NAME.unreadable-STAMP" beside it; the new path, or null with <paramref name="problem"/> when it cannot be moved.</summary>
    public static string? KeepAside(string path, out string? problem)
    {
        problem = null;
        string aside = FreeName(path, "unreadable");
        try
        {
            if (KeepingAsideFails.Value)
                throw new IOException("the file is locked");
            File.Move(path, aside, overwrite: false);
            if (FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!))
                Step("flush folder", aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Keeps the bytes a file held when some of its entries could not be used, as "NAME.damaged-STAMP"; the new path, or null with <paramref name="problem"/>.</summary>
    public static string? KeepCopy(string path, byte[] contents, out string? problem)
    {
        problem = null;
        string copy = FreeName(path, "damaged");
        try
        {
            if (KeepingAsideFails.Value)
                throw new IOException("the disk is full");
            Write(copy, contents);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Deletes the temporary files a writer killed mid-save left beside <paramref name="path"/>.</summary>
    public static void RemoveStaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
            return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, $".{Path.GetFileName(full)}.*.tmp*"))
                TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static (string Path, FileStream Stream) CreateTemporary(string folder, string name, string suffix = "")
    {
        for (int attempt = 0; ; attempt++)
        {
            string unique = attempt == 0 ? "" : $".{Random.Shared.Next():x8}";
            string temp = Path.Combine(folder, $".{name}.{Environment.ProcessId}{unique}.tmp{suffix}");
            try
            {
                // Created new or not at all: whatever already has the name, a planted link included, is left alone.
                return (temp, new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None));
            }
            catch (IOException) when (attempt < 16 && (Path.Exists(temp) || IsDanglingLink(temp)))
            {
            }
        }
    }

    private static string FreeName(string path, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"{path}.{why}-{stamp}";
        for (int n = 2; Path.Exists(name) || IsDanglingLink(name); n++)
            name = $"{path}.{why}-{stamp}-{n}";
        return name;
    }

    private static bool IsDanglingLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static byte[] ReadRegular(string path, long maxBytes)
    {
        using var fs = OpenRegular(path);
        return RegularFile.ReadBounded(fs, path, maxBytes);
    }

    // On Linux the file is opened without waiting (a pipe with no writer would block the open for ever) and
    // its kind is checked on the open handle, so nothing can be swapped in between the check and the read.
    private static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (!RegularFile.IsRegular(path, out string what))
                throw new InvalidDataException($"'{path}' is {what}, not a regular file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        if (Directory.Exists(path))
            throw new InvalidDataException($"'{path}' is a folder, not a regular file");
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT)
                throw new FileNotFoundException($"'{path}' does not exist");
            throw new IOException($"'{path}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[256];
        string kind = Native.fstatx(fd, buffer) != 0 ? "not a plain file" : (BitConverter.ToUInt16(buffer, 28) & Native.S_IFMT) switch
        {
            Native.S_IFREG => "",
            Native.S_IFIFO => "a pipe",
            Native.S_IFCHR or Native.S_IFBLK => "a device",
            Native.S_IFSOCK => "a socket",
            _ => "not a plain file",
        };
        if (kind.Length > 0)
        {
            handle.Dispose();
            throw new InvalidDataException($"'{path}' is {kind}, not a regular file");
        }
        return new FileStream(handle, FileAccess.Read, 1);
    }

    private static string? EncodingProblem(byte[] bytes) => bytes switch
    {
        [0x00, 0x00, 0xFE, 0xFF, ..] or [0xFF, 0xFE, 0x00, 0x00, ..] => "it is saved as UTF-32 text; the game reads UTF-8",
        [0xFE, 0xFF, ..] or [0xFF, 0xFE, ..] => "it is saved as UTF-16 text; the game reads UTF-8",
        _ => null,
    };

    private static void Step(string what, string path)
    {
        var steps = CurrentTrace.Value;
        if (steps != null)
            lock (steps)
                steps.Add($"{what} {path}");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename is on the device only once the folder is: without this a power cut can bring the old file back.
    private static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return false; // a rename is durable there once the file was flushed
        int fd = Native.open(folder, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_CLOEXEC);
        if (fd < 0)
            return false;
        bool flushed = Native.fsync(fd) == 0;
        Native.close(fd);
        return flushed;
    }

    private sealed class TraceScope(List<string>? before) : IDisposable
    {
        public void Dispose() => CurrentTrace.Value = before;
    }

    private static class Native
    {
        public const int O_RDONLY = 0;
        public const int ENOENT = 2;
        public static readonly int O_DIRECTORY = OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;
        public static readonly int O_NONBLOCK = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        public static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 1;
        public const int S_IFMT = 0xF000;
        public const int S_IFIFO = 0x1000;
        public const int S_IFCHR = 0x2000;
        public const int S_IFBLK = 0x6000;
        public const int S_IFREG = 0x8000;
        public const int S_IFSOCK = 0xC000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        // struct statx has one layout on every Linux architecture; stx_mode sits at byte 28.
        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPStr)] string path, int flags, uint mask, byte[] buffer);

        public static int fstatx(int fd, byte[] buffer) => statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer);
    }
}
