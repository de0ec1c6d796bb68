/*
 * Drives the built game with xdotool inside a virtual X session and compares the window geometry
 * it prints at chosen moments. Each script waits for the window before touching it, and Geometries
 * turns the printed blocks into rectangles in the order they were taken.
 */
using Quenbor.Engine.Hosting;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Hosting;

/// <summary>The real window on a virtual desktop: where it opens, what it remembers, the fullscreen keys.</summary>
public class WindowScreenTests
{
    /// <summary>
    /// The @@ line ends each block, which lets Geometries split the output.
    /// </summary>
    const string Geometry = "xdotool getwindowgeometry --shell \"$win\"; echo @@\n";
    // Alt held as a player holds it, over several frames around the Enter key.
    const string AltEnter = "xdotool keydown alt; sleep 0.1; xdotool key Return; sleep 0.1; xdotool keyup alt; sleep 1\n";

    /// <summary>
    /// Pieces without WIDTH=, such as what the game prints after the last block, are dropped.
    /// </summary>
    static List<(int x, int y, int width, int height)> Geometries(string output) =>
        output.Split("@@").Where(p => p.Contains("WIDTH=")).Select(XSession.Geometry).ToList();

    [Fact]
    public void On_a_small_screen_the_window_opens_whole_on_it_and_F11_or_Alt_Enter_fill_the_screen_and_come_back()
    {
        using var dir = new TempDir();
        // The frames must outlast the sleeps, about 5.4 seconds in all, or the window is gone
        // before the last reading.
        var output = XSession.Run($"""
            $GAME --data-dir '{dir.File("data")}' --scene Test_Engine --frames 420 &
            game=$!
            {XSession.WaitForWindow}
            sleep 1
            {Geometry}
            xdotool key F11; sleep 1
            {Geometry}
            xdotool key F11; sleep 1
            {Geometry}
            {AltEnter}
            {Geometry}
            {AltEnter}
            {Geometry}
            wait $game
            """, width: 1366, height: 768);
        var g = Geometries(output);
        // Checked before g[0] is read, so a missing block fails with a count.
        Assert.Equal(5, g.Count);
        var opened = g[0];
        Assert.True(opened.x >= 0 && opened.y >= 0 && opened.x + opened.width <= 1366 && opened.y + opened.height <= 768, $"off-screen: {opened}");
        Assert.InRange(opened.height, 600, (int)(768 * WindowPlacement.ScreenShare));
        Assert.InRange(opened.width / (float)opened.height, 9f / 19f - 0.01f, 9f / 19f + 0.01f);
        // Full screen after each first press, and exactly the opening rectangle after each second
        // one.
        Assert.Equal([opened, (0, 0, 1366, 768), opened, (0, 0, 1366, 768), opened], g);
    }

    [Fact]
    public void The_window_opens_where_the_player_left_it()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // Both runs share one data folder, and the first is waited for so that it has ended before
        // the second starts. Only the second prints its geometry, so a single rectangle is
        // expected.
        var output = XSession.Run($"""
            $GAME --data-dir '{data}' --scene Test_Engine --frames 150 &
            game=$!
            {XSession.WaitForWindow}
            sleep 0.5
            xdotool windowsize "$win" 300 640 windowmove "$win" 500 40
            wait $game
            $GAME --data-dir '{data}' --scene Test_Engine --frames 120 &
            game=$!
            {XSession.WaitForWindow}
            sleep 0.5
            {Geometry}
            wait $game
            """);
        Assert.Equal([(500, 40, 300, 640)], Geometries(output));
        Assert.True(File.Exists(Path.Combine(data, WindowPlacement.FileName)));
    }
}
