using System.Globalization;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Services;

public class GameVersionTests
{
    [Theory]
    [InlineData("1.1", "1.2", true)]
    [InlineData("1.9", "1.10", true)]     // a decimal reading would call 1.10 older
    [InlineData("1.0.0", "0.001", false)] // the default required version never forces an update
    [InlineData("1.0.0", "1.0", false)]
    [InlineData("1.0", "1.0.0", false)]
    [InlineData("1.2", "1.2.1", true)]
    [InlineData("2.0", "10.0", true)]
    [InlineData("1.0.0", "", false)]
    [InlineData("1.0.0", "abc", false)]
    [InlineData("1.0.0", "1,2", false)]
    [InlineData("1.0.0", "-2", false)]
    [InlineData("1.0.0", "1.2.3.4.5", false)]
    [InlineData("1.0.0", " 9.9 ", true)]
    [InlineData("x", "9.9", false)]
    public void Versions_compare_part_by_part_and_an_unreadable_one_asks_for_nothing(string app, string remote, bool older)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal locale must not change what a version means.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(older, GameVersion.IsOlder(app, remote));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
