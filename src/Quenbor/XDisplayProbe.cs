using System.Runtime.InteropServices;

namespace Quenbor;

/// <summary>Asks the X server named by <c>DISPLAY</c> whether this process may use it, before the window library tries.</summary>
/// <remarks>A display that is there but refuses the game (another user's session, a missing authority file) makes the
/// window library crash while it opens the window, with no word to the player; asking first lets the launch say why.</remarks>
static class XDisplayProbe
{
    /// <summary>False only when the X library answered that the display cannot be opened; true when it let the game in
    /// or when the library is not there to ask (the window library then reports for itself).</summary>
    public static bool Accepts()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);
}
