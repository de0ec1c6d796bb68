using Quenbor.Platform.Render;
using Quenbor.Tests.Hosting;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Services;

/// <summary>The ad overlay in a real window under Xvfb: the built game runs the ads test scenes and its screenshot is read.</summary>
public class AdsWindowTests
{
    static (byte r, byte g, byte b) At(Texture t, float fx, float fy)
    {
        int i = ((int)(fy * t.height) * t.width + (int)(fx * t.width)) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
    }

    static void Near((byte r, byte g, byte b) seen, string hex, string what)
    {
        var want = Color.FromHex(hex);
        bool close = Math.Abs(seen.r - want.R8) < 24 && Math.Abs(seen.g - want.G8) < 24 && Math.Abs(seen.b - want.B8) < 24;
        Assert.True(close, $"{what}: expected about {hex}, got {seen}");
    }

    [Fact]
    public void The_window_shows_the_banner_over_the_play_field_and_then_the_rewarded_card()
    {
        using var dir = new TempDir();
        var banner = WindowHostTests.RunWindowed(dir, "--scene", "Test_Ads", "--frames", "90");
        Near(At(banner, 0.5f, 0.5f), "#2B2440", "play field above the banner");
        Near(At(banner, 0.5f, 0.935f), "#FFF6DF", "banner strip at the bottom");
        Near(At(banner, 0.85f, 0.947f), "#FF6B6B", "banner's call to action");

        var reward = WindowHostTests.RunWindowed(dir, "--scene", "Test_Ads_Reward", "--frames", "150");
        Near(At(reward, 0.5f, 0.97f), "#1B1633", "rewarded card covering the whole view");
        Near(At(reward, 0.25f, 0.777f), "#FFD23F", "call to action of the card");
        Near(At(reward, 0.06f, 0.106f), "#5BD38A", "countdown bar under way");
        Near(At(reward, 0.93f, 0.106f), "#3D3770", "countdown bar not yet full");
    }
}
