using System.Globalization;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor;

/// <summary>Every setting the game reads, with the kind of value it takes: each setting given at launch (in
/// <c>appsettings.json</c>, <c>settings.json</c>, a <c>QUENBOR_*</c> variable or <c>--set</c>) is checked against it
/// before anything starts, and one that is unknown or holds what it cannot is refused in one sentence.</summary>
/// <remarks>A "*" stands for one part of a key that the settings name themselves (an ad placement, a link, a key binding).
/// A key that <c>appsettings.json</c> gives and this list does not name yet is known, with its value unchecked.</remarks>
public static class LaunchSettings
{
    /// <summary>A check of a value: null when it is fine, else what the setting must be.</summary>
    delegate string? Check(string value);

    static readonly (string pattern, Check check)[] Schema =
    [
        ("App:Version", Text), ("App:Identifier", Text), ("App:DevelopmentBuild", Bool),
        ("Window:PauseWhenUnfocused", Bool), ("Window:FrameRate", FrameRate), ("View:Width", Int(1, 16384)), ("View:Height", Int(1, 16384)),
        ("Input:Keys:*", Text), // the key names are checked where they are bound
        ("Debug:LogFile", Bool), ("Debug:SoundCues", Bool), ("Bot:UseItems", Bool), ("Test:Popup", Text),
        ("Tables:Test", Bool), ("Tables:SheetUrl", Url(empty: false)), ("Tables:TimeoutSeconds", Number(1, 3600)), ("Tables:Gid:*", Text),
        ("Shop:NoAdsPriceId", Text),
        ("Links:*", Url(empty: true)),
        ("Mail:Sender", Text), ("Mail:Password", Text), ("Mail:Receiver", Text), ("Mail:Host", Text), ("Mail:PassPhrase", Text),
        ("Mail:Port", Int(1, 65535)), ("Mail:TimeoutSeconds", Number(1, 600)),
        ("RemoteConfig:Url", Url(empty: true)), ("RemoteConfig:TimeoutSeconds", Number(0.1f, 600)),
        ("Update:ManifestUrl", Url(empty: true)), ("Update:PublicKey", Text), ("Update:InstallPath", Text), ("Update:TimeoutSeconds", Number(0.1f, 3600)),
        ("GameServices:ServerUrl", Url(empty: true)), ("GameServices:LeaderboardId", Text), ("GameServices:TimeoutSeconds", Number(0.1f, 600)),
        ("GameServices:ReadyTimeoutSeconds", Number(0, 3600)), ("GameServices:Texts:*", Text),
        ("Ads:PublisherAppId", Text), ("Ads:BannerId", Text), ("Ads:InterstitialId", Text), ("Ads:RewardId", Text),
        ("Ads:RewardCountdownSeconds", Number(0, 600)), ("Ads:InterstitialCloseSeconds", Number(0, 600)),
        ("Ads:Placements:*:Kind", OneOf("Banner", "Interstitial", "Rewarded")), ("Ads:Placements:*:FillRate", Number(0, 1)),
        ("Ads:Placements:*:LoadDelaySeconds", Number(0, 600)),
        ("Ads:HouseAd:Banner:*", Text), ("Ads:HouseAd:Picture:Rewarded", Text), ("Ads:HouseAd:Picture:Interstitial", Text),
        ("Ads:HouseAd:Link", Url(empty: true)),
        ("Ads:HouseAd:Native:*:Headline", Text), ("Ads:HouseAd:Native:*:Advertiser", Text), ("Ads:HouseAd:Native:*:CallToAction", Text),
        ("Ads:HouseAd:Native:*:Icon", Text), ("Ads:HouseAd:Native:*:Image", Text),
        ("Ads:Overlay:Texts:*", Text),
        ("AdUnits:*:AppId", Text), ("AdUnits:*:BannerId", Text), ("AdUnits:*:InterstitialId", Text), ("AdUnits:*:RewardedId", Text),
        ("AdUnits:*:NativeId", Text),
        ("AdUnits:Units:*:Kind", OneOf("Banner", "Interstitial", "Rewarded", "Native")), ("AdUnits:Units:*:FillRate", Number(0, 1)),
        ("AdUnits:Units:*:LoadDelaySeconds", Number(0, 600)),
    ];

    /// <summary>The settings that change how a recorded game plays out, with the value the build plays with: the test
    /// tables (fetched, so the build's checksum of its tables does not cover them). Every other setting leaves a
    /// replay's outcome alone: the frame rate (the game moves in fixed ticks), the view, the ads (a game stands still
    /// while one is up), the bot's ways (its choices are recorded as actions) and the links; reduced motion is the
    /// player's, kept in the record, and moves only the picture.</summary>
    static readonly (string key, string plays)[] PlaySettings = [("Tables:Test", "false")];

    /// <summary>The settings in force that change play (<c>Key=Value</c>), from wherever they came (a settings file, a
    /// <c>QUENBOR_*</c> variable, <c>--set</c>), which a replay must carry to play the same game elsewhere.</summary>
    public static string[] PlayChanging(GameSettings settings) =>
        [.. PlaySettings.Where(p => !settings.Get(p.key, p.plays).Equals(p.plays, StringComparison.OrdinalIgnoreCase))
            .Select(p => $"{p.key}={settings.Get(p.key, p.plays)}")];

    /// <summary>The settings that change play at the values the build plays with (<c>Key=Value</c>): what a replay
    /// that carries none of them is played with, whatever this machine sets.</summary>
    public static IEnumerable<string> PlayDefaults => PlaySettings.Select(p => $"{p.key}={p.plays}");

    /// <summary>Checks every setting that holds a value.</summary>
    /// <exception cref="SettingsException">The first setting that is unknown or holds a value it cannot take.</exception>
    public static void CheckAll(GameSettings settings)
    {
        foreach (var (key, value, source) in settings.Leaves())
        {
            // The environment carries other programs' variables too (the server's QUENBOR_SERVICES_*, a test's
            // QUENBOR_TEST_*): only those naming a section, as every setting does, are taken for settings.
            if (source == SettingSource.Environment && (!key.Contains(':') || key.StartsWith("SERVICES_", StringComparison.OrdinalIgnoreCase))) continue;
            var rule = Schema.FirstOrDefault(r => Matches(r.pattern, key));
            // A key the build's own settings give is known even before this list names it.
            if (rule.check is null && settings.IsBuildSetting(key)) continue;
            if (rule.check is null)
                throw new SettingsException($"There is no setting {GameSettings.Shown(key)} {settings.SourceOf(key)}; did you mean {Nearest(key)}?");
            if (rule.check(value) is { } expected) throw settings.Refuse(key, value, expected);
        }
    }

    static string? FrameRate(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int rate)
        && (rate == 0 || rate is >= Quenbor.Engine.Hosting.DisplayRate.Lowest and <= Quenbor.Engine.Hosting.DisplayRate.Highest)
            ? null
            : $"0 (the monitor's rate) or a whole number from {Quenbor.Engine.Hosting.DisplayRate.Lowest} to {Quenbor.Engine.Hosting.DisplayRate.Highest}";

    static bool Matches(string pattern, string key)
    {
        var p = pattern.Split(':');
        var k = key.Split(':');
        if (p.Length != k.Length) return false;
        for (int i = 0; i < p.Length; i++)
            if (p[i] != "*" && !p[i].Equals(k[i], StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    /// <summary>The known key nearest to a mistyped one, its "*" parts filled from the key where it has them.</summary>
    static string Nearest(string key)
    {
        var k = key.Split(':');
        string Fill(string pattern) => string.Join(':', pattern.Split(':').Select((part, i) => part == "*" ? i < k.Length ? k[i] : "<name>" : part));
        return Schema.Select(r => Fill(r.pattern)).MinBy(candidate => Distance(candidate.ToLowerInvariant(), key.ToLowerInvariant()))!;
    }

    static int Distance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    static string? Text(string value) => null;

    static string? Bool(string value) => bool.TryParse(value, out _) ? null : "true or false";

    static Check Int(int min, int max) => value =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? null
            : $"a whole number from {min} to {max}";

    static Check Number(float min, float max) => value =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x) && x >= min && x <= max ? null
            : string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}");

    static Check OneOf(params string[] values) => value =>
        values.Contains(value, StringComparer.OrdinalIgnoreCase) ? null : $"one of {string.Join(", ", values)}";

    static Check Url(bool empty) => value =>
        (empty && value.Length == 0) || (Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            ? null : empty ? "an http or https address, or empty" : "an http or https address";
}
