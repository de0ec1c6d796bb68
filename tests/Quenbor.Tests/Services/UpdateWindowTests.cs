/*
 * Runs the game in a window for 420 frames, with a remote configuration that names version 1.2
 * against the running 1.1, and judges the compulsory popup by the brightness of two points in the
 * resulting picture.
 */
using Quenbor.Tests.Hosting;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Services;

public class UpdateWindowTests
{
    /// <summary>
    /// Adds up the first three of a pixel's four bytes, giving 0 to 765. The fractions must stay
    /// below 1, since 1 would point past the row or the picture.
    /// </summary>
    static int Brightness(Quenbor.Engine.Render.Texture t, float fx, float fy)
    {
        int x = (int)(fx * t.width), y = (int)(fy * t.height);
        int i = (y * t.width + x) * 4;
        return t.pixels[i] + t.pixels[i + 1] + t.pixels[i + 2];
    }

    [Fact]
    public void The_compulsory_popup_stands_in_the_window_over_the_dimmed_start_screen()
    {
        using var server = new LoopbackUpdateServer();
        using var publisher = new Publisher();
        using var dir = new TempDir();
        server.routes["/config"] = Route.Text("""{ "version_android": "1.2" }""");
        var shot = WindowHostTests.RunWindowed(dir, "--scene", "Scene_Game", "--frames", "420",
            "--set", "App:Version=1.1", "--set", "RemoteConfig:Url=" + server.Url("/config"),
            "--set", "Update:ManifestUrl=" + server.Url("/manifest"), "--set", "Update:PublicKey=" + publisher.publicKey,
            "--set", "Ads:Placements:5102:FillRate=0");
        Assert.Equal(1, server.CountOf("/config"));
        Assert.True(Brightness(shot, 0.5f, 0.45f) > 700, "the popup's panel is not drawn"); // cream, between title and buttons
        Assert.InRange(Brightness(shot, 0.5f, 0.8f), 150, 450); // the box under half-black
    }
}
