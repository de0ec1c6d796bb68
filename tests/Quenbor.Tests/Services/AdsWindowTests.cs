/*
 * Starts the built game in a real window, takes a screenshot and compares single pixels with
 * expected colours. At picks a pixel by its fraction of the width and height, so the points do not
 * depend on the window size, and Near compares it with some tolerance. The banner and rewarded
 * scenes go through WindowHostTests.RunWindowed, while the native scenes use shell scripts run by
 * XSession that capture the window from outside. Each test keeps its files in a temporary folder
 * of its own.
 */
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Tests.Hosting;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Services;

/// <summary>The ad overlay in a real window under Xvfb: the built game runs the ads test scenes and its screenshot is read.</summary>
public class AdsWindowTests
{
    /// <summary>
    /// Four bytes a pixel, row by row: in a 100 by 200 picture, 0.5 and 0.5 give (100 * 100 + 50) *
    /// 4 = 40200. Both fractions must stay below 1, since 1 points past the row or the picture.
    /// </summary>
    static (byte r, byte g, byte b) At(Texture t, float fx, float fy)
    {
        int i = ((int)(fy * t.height) * t.width + (int)(fx * t.width)) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
    }

    /// <summary>
    /// Each channel may be off by up to 23, so an expected 205 accepts 182 to 228.
    /// </summary>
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
        // Same height as the sample before but near the right end: together they hold only while
        // the countdown is running, neither unstarted nor finished.
        Near(At(reward, 0.93f, 0.106f), "#3D3770", "countdown bar not yet full");
    }

    /// <summary>Runs a native ads scene in the real window and captures it (what the player sees, not the render target).</summary>
    static Texture Capture(TempDir dir, string scene)
    {
        var seen = dir.File(scene + ".png");
        // The game runs in the background so that the script can capture its window after 3
        // seconds. The final wait lets it finish its 300 frames before the caller removes the
        // folder.
        XSession.Run($"""
            $GAME --data-dir '{dir.File("data")}' --lang en --scene {scene} --frames 300 &
            game=$!
            {XSession.WaitForWindow}
            sleep 3
            import -window "$win" '{seen}'
            wait $game
            """);
        return ResourceLoader.DecodeTexture(seen);
    }

    /// <summary>
    /// The two picture colours tell the house ads apart: their blue values, 232 and 190, differ by
    /// 42, more than Near allows.
    /// </summary>
    const string Field = "#2B2440", Dimmed = "#1F1A37", Card = "#FFEFCD", DessertPicture = "#FFDAE8", AnimalsPicture = "#D8F0BE";

    [Theory]
    [InlineData("Test_Ads_Native")]
    [InlineData("Test_Ads_NativeTop")]
    [InlineData("Test_Ads_NativeQuit")]
    public void Each_native_layout_shows_the_house_ad_in_the_window(string scene)
    {
        using var dir = new TempDir();
        var t = Capture(dir, scene);
        switch (scene)
        {
            case "Test_Ads_Native":
                Near(At(t, 0.5f, 0.08f), Dimmed, "the game dimmed around the card");
                Near(At(t, 0.5f, 0.62f), Card, "the card");
                Near(At(t, 0.25f, 0.4f), DessertPicture, "the first house ad's picture");
                break;
            case "Test_Ads_NativeTop":
                Near(At(t, 0.5f, 0.07f), Card, "the strip at the top");
                Near(At(t, 0.5f, 0.31f), Field, "the play field, not dimmed");
                break;
            default:
                Near(At(t, 0.5f, 0.3f), Field, "the upper half left to the quit question");
                Near(At(t, 0.12f, 0.75f), Card, "the card in the lower half");
                Near(At(t, 0.4f, 0.72f), DessertPicture, "the house ad's picture");
                break;
        }
    }

    [Fact]
    public void Two_native_ads_stack_and_the_exit_button_clicked_in_the_window_reveals_the_lower_one()
    {
        using var dir = new TempDir();
        string upper = dir.File("upper.png"), lower = dir.File("lower.png");
        // The window's size comes from xdotool, and the click point is worked out in thousandths
        // because shell arithmetic has whole numbers only: a width of 540 gives 540 * 895 / 1000 =
        // 483. The button is held for 0.2 seconds so that press and release do not arrive
        // together. The run has 480 frames, as it must outlast two captures.
        XSession.Run($"""
            $GAME --data-dir '{dir.File("data")}' --lang en --scene Test_Ads_NativeStack --frames 480 &
            game=$!
            {XSession.WaitForWindow}
            sleep 3
            import -window "$win" '{upper}'
            eval "$(xdotool getwindowgeometry --shell "$win")"
            xdotool mousemove --window "$win" $((WIDTH * 895 / 1000)) $((HEIGHT * 192 / 1000)) mousedown 1
            sleep 0.2
            xdotool mouseup 1
            sleep 1
            import -window "$win" '{lower}'
            wait $game
            """);
        var top = ResourceLoader.DecodeTexture(upper);
        Near(At(top, 0.25f, 0.4f), AnimalsPicture, "the second house ad on top");
        Near(At(top, 0.5f, 0.08f), Dimmed, "one dim behind the stack, not two");
        var revealed = ResourceLoader.DecodeTexture(lower);
        // The same point as in the first capture, so the colour alone says which ad is on top.
        Near(At(revealed, 0.25f, 0.4f), DessertPicture, "the first house ad, back once the top one closed");
    }
}
