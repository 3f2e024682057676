using System.Runtime.InteropServices;

namespace Rotline.Desktop;

/// <summary>The Windows download starts without a console window of its own (a double-click shows only the game);
/// started from a command prompt it writes its messages there, --version and --help included.</summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;

    /// <summary>Joins the console of the process that started the game, if there is one; before anything is written.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
            return;
        try
        {
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to join: the log file has every line.
        }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
