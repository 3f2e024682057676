using System.Runtime.InteropServices;

namespace Rotline.Engine.Tests.Support;

/// <summary>Makes a named pipe, the kind of file that blocks a reader with no writer.</summary>
internal static class Fifo
{
    [DllImport("libc", SetLastError = true)]
    public static extern int mkfifo(string path, int mode);
}
