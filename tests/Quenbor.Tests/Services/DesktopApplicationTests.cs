/*
 * Checks that DesktopApplication.OpenURL opens a link only if the settings list it and its scheme
 * is acceptable. Every case uses the same settings and a fake opener that records the address.
 */
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Services;

public class DesktopApplicationTests
{
    [Theory]
    [InlineData("https://quenbor.example/terms", true)]
    [InlineData("https://quenbor.example/terms?x=1", false)] // only the exact links of the settings
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://elsewhere.example/", false)]
    public void Only_links_named_in_the_settings_are_opened(string url, bool opened)
    {
        var settings = GameSettings.FromValues(new Dictionary<string, string?>
        {
            ["Links:Terms"] = "https://quenbor.example/terms",
            ["Links:Odd"] = "file:///etc/passwd", // listed, but not a web or mail link
        });
        var handed = new List<Uri>();
        // The opener reports success every time, so a false result can only come from the
        // application's own check.
        var app = new DesktopApplication(settings, "1.0.0", false, uri => { handed.Add(uri); return true; });
        Assert.Equal(opened, app.OpenURL(url));
        // A refused link must not reach the opener at all.
        Assert.Equal(opened ? 1 : 0, handed.Count);
    }
}
