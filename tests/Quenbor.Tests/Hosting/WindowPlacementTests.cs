using Quenbor.Engine.Hosting;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Hosting;

public class WindowPlacementTests
{
    const float Portrait = 9f / 19f;

    [Theory]
    [InlineData(1366, 768, 327, 690)]   // a small laptop: 90 % of the height
    [InlineData(1920, 1080, 460, 971)]
    [InlineData(3840, 2160, 920, 1942)]
    [InlineData(400, 1080, 360, 760)]   // a monitor narrower than the portrait window: 90 % of the width decides
    public void A_new_window_takes_most_of_the_height_keeps_the_portrait_shape_and_is_centred(int mw, int mh, int w, int h)
    {
        var monitor = new DesktopRect(100, 50, mw, mh);
        var r = WindowPlacement.Fit(monitor, Portrait);
        Assert.Equal((w, h), (r.width, r.height));
        Assert.InRange(r.width / (float)r.height, Portrait - 0.005f, Portrait + 0.005f);
        Assert.Equal(monitor.x + (mw - w) / 2, r.x);
        Assert.Equal(monitor.y + (mh - h) / 2, r.y);
    }

    static readonly DesktopRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1366, 768);

    public static TheoryData<WindowPlacement?, WindowPlacement> Stored => new()
    {
        // Kept as it was when it still lies on its monitor.
        { new(1, new(2000, 40, 300, 640), true), new(1, new(2000, 40, 300, 640), true) },
        // Dragged half off its monitor, or larger than it: moved and shrunk onto it.
        { new(1, new(3200, 500, 460, 972), false), new(1, new(2826, 0, 460, 768), false) },
        { new(0, new(-300, -20, 460, 972), false), new(0, new(0, 0, 460, 972), false) },
        // Its monitor is gone, or nothing usable was stored: fitted on the monitor the window opened on.
        { new(2, new(4000, 0, 460, 972), true), new(0, new(730, 54, 460, 971), false) },
        { new(0, new(10, 10, 0, 0), false), new(0, new(730, 54, 460, 971), false) },
        { null, new(0, new(730, 54, 460, 971), false) },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_place_is_kept_while_it_fits_a_monitor_that_is_still_there(WindowPlacement? stored, WindowPlacement expected) =>
        Assert.Equal(expected, WindowPlacement.Choose(stored, [Left, Right], fallbackMonitor: 0, Portrait));

    [Fact]
    public void The_place_survives_a_round_trip_through_its_file_and_a_damaged_file_is_no_place()
    {
        using var dir = new TempDir();
        var file = dir.File(WindowPlacement.FileName);
        Assert.Null(WindowPlacement.Load(file));
        var place = new WindowPlacement(1, new DesktopRect(2000, 40, 300, 640), true);
        place.Save(file);
        Assert.Equal(place, WindowPlacement.Load(file));
        File.WriteAllText(file, "{ \"monitor\": ");
        Assert.Null(WindowPlacement.Load(file));
    }
}
