using System.Runtime.InteropServices;

namespace Rotline.Engine.Platform;

/// <summary>Reads a data file the player can edit: only a regular file, and never more than a set number of bytes.</summary>
/// <remarks>
/// A link to an endless device or a named pipe would otherwise fill memory or block the start-up for good.
/// The size is counted in bytes actually read, not taken from the file system, which reports 0 for devices.
/// </remarks>
public static class RegularFile
{
    /// <summary>The file's bytes; <see cref="InvalidDataException"/> when it is not a regular file or holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (!IsRegular(path, out string kind))
            throw new InvalidDataException($"'{path}' is {kind}, not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return ReadBounded(fs, path, maxBytes);
    }

    /// <summary>Reads <paramref name="stream"/> to its end, counting the bytes read against <paramref name="maxBytes"/> (a size reported up front can lie).</summary>
    public static byte[] ReadBounded(Stream stream, string path, long maxBytes)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
            if (n == 0)
                break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
                throw new InvalidDataException($"'{path}' holds more than {maxBytes} bytes");
        }
        return buffer.ToArray();
    }

    /// <summary>Whether the path (after links) is a plain file; <paramref name="kind"/> names what it is otherwise.</summary>
    public static bool IsRegular(string path, out string kind)
    {
        kind = "a regular file";
        if (Directory.Exists(path))
        {
            kind = "a folder";
            return false;
        }
        if (!OperatingSystem.IsLinux())
            return true; // elsewhere the byte limit still bounds what a device can cost
        var buffer = new byte[256];
        if (Native.statx(Native.AT_FDCWD, path, 0, Native.STATX_TYPE, buffer) != 0)
            return true; // let the open report a missing or unreadable file in its own words
        int type = BitConverter.ToUInt16(buffer, 28) & Native.S_IFMT;
        kind = type switch
        {
            Native.S_IFREG => kind,
            Native.S_IFIFO => "a pipe",
            Native.S_IFCHR or Native.S_IFBLK => "a device",
            Native.S_IFSOCK => "a socket",
            _ => "not a plain file",
        };
        return type == Native.S_IFREG;
    }

    /// <summary>The path with every link on the way followed ("/content/props/x.yaml" for a link there); null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows())
        {
            FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
            if (!info.Exists)
                return null;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
        }
        var buffer = new byte[4096 + 1];
        if (Native.realpath(full, buffer) == IntPtr.Zero)
            return null;
        return System.Text.Encoding.UTF8.GetString(buffer, 0, Array.IndexOf(buffer, (byte)0));
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies under it (both full paths).</summary>
    public static bool IsInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var f = folder.TrimEnd(Path.DirectorySeparatorChar);
        return string.Equals(path, f, comparison) || path.StartsWith(f + Path.DirectorySeparatorChar, comparison);
    }

    private static class Native
    {
        // resolved must hold PATH_MAX (4096) bytes.
        [DllImport("libc", SetLastError = true)]
        public static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] resolved);

        public const int AT_FDCWD = -100;
        public const uint STATX_TYPE = 1;
        public const int S_IFMT = 0xF000;
        public const int S_IFIFO = 0x1000;
        public const int S_IFCHR = 0x2000;
        public const int S_IFBLK = 0x6000;
        public const int S_IFREG = 0x8000;
        public const int S_IFSOCK = 0xC000;

        // struct statx has one layout on every Linux architecture; stx_mode sits at byte 28.
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPStr)] string path, int flags, uint mask, byte[] buffer);
    }
}
