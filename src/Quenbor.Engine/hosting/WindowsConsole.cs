using System.Runtime.InteropServices;

namespace Quenbor.Engine.Hosting;

/// <summary>The Windows build is a windowed program, so a start from the desktop opens no console window; started from a
/// console (for --help, --headless, a replay's closing line) it writes into that console instead.</summary>
public static partial class WindowsConsole
{
    const int AttachParentProcess = -1, StdOutputHandle = -11;

    /// <summary>Joins the console of the program that started this one, when output is not already going somewhere.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows() || GetStdHandle(StdOutputHandle) != 0) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
