using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Hosting;

/// <summary>Runs the built game in a real window under Xvfb (one window per process) and reads its screenshot.</summary>
public class WindowHostTests
{
    /// <summary>Runs the game in a window under xvfb-run and returns the screenshot it wrote.</summary>
    public static Texture RunWindowed(TempDir dir, params string[] gameArgs)
    {
        var shot = dir.File("window.png");
        string[] args = ["-a", "-s", "-screen 0 1280x1080x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"),
            "--data-dir", dir.File("data"), "--screenshot", shot, .. gameArgs];
        var (code, stdout, stderr) = ChildProcess.Run("xvfb-run", TimeSpan.FromSeconds(120), args);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"no screenshot\n{stdout}\n{stderr}");
        return ResourceLoader.DecodeTexture(shot);
    }

    static (byte r, byte g, byte b) At(Texture t, float fx, float fy)
    {
        int x = (int)(fx * t.width), y = (int)(fy * t.height);
        int i = (y * t.width + x) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
    }

    [Fact]
    public void The_window_draws_the_test_scene_letterboxed_in_portrait()
    {
        using var dir = new TempDir();
        var t = RunWindowed(dir, "--scene", "Test_Engine", "--frames", "20");
        Assert.InRange(t.width / (float)t.height, 9f / 19f - 0.01f, 9f / 19f + 0.01f); // the game's view shape
        // The red square stands left of centre, the background is the dark field, not black and not blank.
        var red = At(t, 0.25f, 0.5f);
        Assert.True(red.r > 200 && red.g < 110 && red.b < 130, $"red square expected, got {red}");
        var field = At(t, 0.5f, 0.1f);
        Assert.Equal(((byte)0x1E, (byte)0x1B, (byte)0x2E), field);
    }

    [Fact]
    public void The_window_letterboxes_the_view_to_the_shape_the_settings_give()
    {
        using var dir = new TempDir();
        var t = RunWindowed(dir, "--scene", "Test_Engine", "--frames", "5", "--set", "View:Width=3", "--set", "View:Height=4");
        Assert.InRange(t.width / (float)t.height, 0.74f, 0.76f);
    }

    [Fact]
    public void The_window_shows_exactly_what_the_game_draws_and_its_screenshot_is_that_opaque_picture()
    {
        using var dir = new TempDir();
        string shot = dir.File("shot.png"), seen = dir.File("window.png");
        XSession.Run($"""
            $GAME --data-dir '{dir.File("data")}' --scene Test_Box --frames 360 --screenshot '{shot}' &
            game=$!
            {XSession.WaitForWindow}
            sleep 2
            import -window "$win" '{seen}'
            wait $game
            """);
        var window = ResourceLoader.DecodeTexture(seen);
        var own = ResourceLoader.DecodeTexture(shot);
        // The screenshot is the view; the window may hold a letterbox line or two around it where the shapes round apart.
        int dx = window.width - own.width, dy = window.height - own.height;
        Assert.True(dx is >= 0 and <= 2 && dy is >= 0 and <= 2, $"window {window.width}x{window.height}, view {own.width}x{own.height}");
        dx /= 2;
        dy /= 2;

        int worst = 0, translucent = 0;
        for (int y = 0; y < own.height; y++)
        for (int x = 0; x < own.width; x++)
        {
            int i = (y * own.width + x) * 4, j = ((y + dy) * window.width + x + dx) * 4;
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(own.pixels[i + c] - window.pixels[j + c]));
            if (own.pixels[i + 3] != 255) translucent++;
        }
        Assert.True(worst <= 2, $"the window differs from the screenshot by up to {worst} per channel");
        Assert.Equal(0, translucent);
        // The box's back panel is a light, half-transparent cream over the cream field: cream on screen too, not grey.
        var panel = At(window, 0.5f, 0.45f);
        Assert.True(panel.r > 245 && panel.g > 235 && panel.b > 220, $"back panel on screen: {panel}");
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--set", "Window:PauseWhenUnfocused=false" }, false)]
    public void The_game_pauses_while_its_window_is_out_of_focus_unless_set_to_keep_running(string[] settings, bool pauses)
    {
        using var dir = new TempDir();
        var output = XSession.Run($"""
            $GAME --data-dir '{dir.File("data")}' --scene Test_Engine --frames 300 {string.Join(' ', settings)} &
            game=$!
            {XSession.WaitForWindow}
            sleep 1
            echo "@@ focus away"
            xdotool windowfocus "$(xdotool search --maxdepth 0 --name '' | head -1)"
            sleep 1
            echo "@@ focus back"
            xdotool windowfocus "$win"
            wait $game
            """);
        var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("@@") || l.StartsWith("The game")).ToList();
        string[] expected = pauses
            ? ["@@ focus away", WindowHost.PausedLine, "@@ focus back", WindowHost.ResumedLine]
            : ["@@ focus away", "@@ focus back"];
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void A_key_tapped_down_and_up_between_two_frames_still_reaches_the_game()
    {
        using var dir = new TempDir();
        string before = dir.File("before.png"), after = dir.File("after.png");
        // xdotool's key sends the press and the release at once, as a quick tap can arrive between two frames.
        XSession.Run($"""
            $GAME --data-dir '{dir.File("data")}' --scene Test_Ads --frames 400 &
            game=$!
            {XSession.WaitForWindow}
            xdotool windowfocus "$win"
            sleep 2
            import -window "$win" '{before}'
            xdotool key F1
            sleep 1
            import -window "$win" '{after}'
            wait $game
            """);
        // F1 opens the rewarded ad, whose yellow call to action stands where the scene shows the empty box.
        var (r0, _, _) = At(ResourceLoader.DecodeTexture(before), 0.5f, 0.775f);
        var (r1, g1, b1) = At(ResourceLoader.DecodeTexture(after), 0.5f, 0.775f);
        Assert.True(r0 < 120, $"before the tap: red {r0}");
        Assert.True(r1 > 200 && g1 > 150 && b1 < 140, $"after the tap the ad should show: {(r1, g1, b1)}");
    }
}
