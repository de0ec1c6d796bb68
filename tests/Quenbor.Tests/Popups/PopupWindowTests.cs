/*
 * Runs the game in a real window and reads pixels of the captured picture to check that a popup's
 * panel is drawn over a dimmed screen.
 */
using Quenbor.Tests.Hosting;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Popups;

public class PopupWindowTests
{
    /// <summary>
    /// Adds the three colour channels of one pixel, skipping the fourth. The position is given as
    /// fractions of the width and height, which must stay below 1.
    /// </summary>
    static int Brightness(Quenbor.Engine.Render.Texture t, float fx, float fy)
    {
        int x = (int)(fx * t.width), y = (int)(fy * t.height);
        int i = (y * t.width + x) * 4;
        return t.pixels[i] + t.pixels[i + 1] + t.pixels[i + 2];
    }

    [Fact]
    public void A_popup_in_the_window_stands_on_its_bright_panel_over_a_dimmed_screen()
    {
        using var dir = new TempDir();
        var shot = WindowHostTests.RunWindowed(dir, "--scene", "Test_Popups", "--set", "Test:Popup=base", "--lang", "ur", "--frames", "90");
        Assert.True(Brightness(shot, 0.12f, 0.45f) > 700, "the panel is not drawn"); // cream, left of the question
        Assert.InRange(Brightness(shot, 0.5f, 0.9f), 200, 450); // the cream field under half-black
    }
}
