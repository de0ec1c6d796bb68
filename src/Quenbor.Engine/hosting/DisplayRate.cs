namespace Quenbor.Engine.Hosting;

/// <summary>The window's frame rate, the setting <c>Window:FrameRate</c>: 30 to 240 frames a second, or 0 for the
/// monitor's own rate with vertical sync. The play does not depend on it: the game moves in fixed physics steps.</summary>
public static class DisplayRate
{
    public const string Key = "Window:FrameRate";
    public const int Lowest = 30, Highest = 240;

    /// <summary>The frames a second to pace the window at: the rate asked for, or the monitor's refresh rate (60 when the
    /// monitor does not tell).</summary>
    public static int Target(int asked, int monitorRefresh) => asked > 0 ? asked : monitorRefresh > 0 ? monitorRefresh : 60;
}
