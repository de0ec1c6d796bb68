/*
 * Loads settings from a small build file plus --set arguments and runs LaunchSettings.CheckAll on
 * the result, expecting either no exception or a SettingsException whose message holds the given
 * words.
 */
using Quenbor.Platform.Desktop.Services;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Hosting;

/// <summary>The one list of settings, checked in process: what each source may give.</summary>
public class LaunchSettingsTests
{
    /// <summary>
    /// A null refusal means the settings must pass; otherwise it is a fragment of the message, not
    /// the whole of it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Bot:UseItems=true" }, null)]
    [InlineData(new[] { "bot:useitems=TRUE", "BOT:USEITEMS=false" }, null)] // keys without letter case, the last wins
    [InlineData(new[] { "Future:Thing=anything" }, null)] // given by the build's own file, so known
    [InlineData(new[] { "Ads:Placements:7777:FillRate=0.5" }, null)]
    [InlineData(new[] { "Ads:Placements:7777:FillRate=1.5" }, "from 0 to 1")]
    [InlineData(new[] { "Ads:Placements:7777:Kind=Popup" }, "one of Banner, Interstitial, Rewarded")]
    [InlineData(new[] { "Mail:Port=0" }, "from 1 to 65535")]
    [InlineData(new[] { "Links:Store=ftp://x" }, "http or https")]
    [InlineData(new[] { "Bot:UseItem=true" }, "did you mean Bot:UseItems?")]
    [InlineData(new[] { "Mail:Prt=25" }, "did you mean Mail:Port?")]
    public void Each_setting_is_held_to_its_kind_and_an_unknown_one_is_refused_with_the_nearest(string[] sets, string? refusal)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(GameSettings.BuildFile), """{ "Bot": { "UseItems": false }, "Future": { "Thing": "x" } }""");
        var settings = GameSettings.Load(dir.path, null, sets.SelectMany(s => new[] { "--set", s }).ToArray());
        // Only the check is recorded. Loading stands outside, so an exception from Load fails the
        // test and cannot pass for a refusal.
        var e = Record.Exception(() => LaunchSettings.CheckAll(settings));
        if (refusal is null) Assert.Null(e);
        else Assert.Contains(refusal, Assert.IsType<SettingsException>(e).Message);
    }
}
