/*
 * Clicks through a UI fixture while simulated ads are up and lists which presses reach the touch
 * area and the button underneath. The single test goes from banner, to rewarded ad, to closed ad,
 * and the list carries over between these stages.
 */
using System.Numerics;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Tests.UI;

namespace Quenbor.Tests.Services;

/// <summary>While an ad covers the view, the interface below it (the play field's touch area, buttons) gets no press.</summary>
public class AdOverlayPointerTests
{
    const string Banner = "5101", Reward = "5103";

    [Fact]
    public void A_shown_ad_takes_every_press_and_the_banner_only_those_on_its_strip()
    {
        using var ui = new UiFixture();
        var net = (SimulatedAdNetwork)ui.engine.services.Get<IAdNetwork>();
        var presses = new List<string>();
        var touch = ui.Control<TouchArea>("Touch", new Vector2(1080, 2280), Vector2.Zero);
        touch.onPointerDown.AddListener(e => presses.Add($"touch {e.position.Y:0}"));
        var button = ui.Button("Button", new Vector2(300, 300), Vector2.Zero);
        button.onClick.AddListener(() => presses.Add("button"));
        net.Start("1");
        net.Request(Reward);
        net.ShowBanner(Banner, BannerPosition.Bottom);
        // Both ads must be ready first, or the clicks below would meet an uncovered interface.
        Assert.True(ui.host.RunUntil(() => net.IsAvailable(Reward) && net.isBannerVisible, 120));

        var strip = net.screen.layout.Banner(BannerPosition.Bottom);
        ui.host.Click(new Vector2(100, strip.y + strip.height / 2));
        ui.host.Click(new Vector2(100, strip.y - 20));
        // The click inside the strip left no entry; the one 20 above it arrived with its own Y.
        Assert.Equal([$"touch {strip.y - 20:0}"], presses);

        net.Show(Reward);
        ui.Click(Vector2.Zero);
        ui.host.Click(new Vector2(100, 300));
        // Still the one entry from before, so the ad swallowed both clicks.
        Assert.Single(presses);

        ui.host.Click(new Vector2(net.screen.layout.adClose.x + 10, net.screen.layout.adClose.y + 10));
        Assert.Null(net.shown);
        // The same point that was blocked under the ad now reaches the button.
        ui.Click(Vector2.Zero);
        Assert.Equal("button", presses[^1]);
    }
}
