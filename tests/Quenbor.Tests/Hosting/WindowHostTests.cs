using Quenbor.Platform.Render;
using Quenbor.Platform.Resources;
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
}
