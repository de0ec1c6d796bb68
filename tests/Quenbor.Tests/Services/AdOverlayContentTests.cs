/*
 * Runs the simulated ad network without a window and records which text keys and sprite paths its
 * overlay asks for, then checks that both follow from the settings. Painted builds an engine, a
 * screen and a network from one GameSettings, takes the placements through request, show,
 * countdown and close, and returns the two sets. Placements supplies small settings with short
 * timers, to which a test adds its own keys. The tests compare the sets for bare settings, marked
 * settings and those loaded from the test's own folder.
 */
using Quenbor.Platform.Desktop.Hosting;
using System.Text.RegularExpressions;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Services;

/// <summary>What the simulated network paints comes from the settings it is given: neutral wording and no pictures of
/// its own, the game's house ad and copy from the game's settings.</summary>
public class AdOverlayContentTests
{
    /// <summary>Every text key and sprite path the overlay asks for while it shows the banner, both full-window ads and the test suite.</summary>
    static (HashSet<string> texts, HashSet<string> sprites) Painted(GameSettings settings)
    {
        var engine = new GameEngine(seed: 1, systems: DesktopPlatform.Schedule);
        var sprites = new HashSet<string>();
        var adSettings = AdNetworkSettings.From(settings);
        // The loader notes the path and returns null, so no image file is needed and the set holds
        // what was asked for, not what was drawn.
        var screen = new AdScreen(engine, adSettings.content, path => { sprites.Add(path); return null; });
        var net = new SimulatedAdNetwork(engine, adSettings, screen);
        var texts = new HashSet<string>();
        // The key is noted before its values go in, so a countdown text counts once, with its {0},
        // whatever number it shows.
        screen.localize = (key, values) => { texts.Add(key); return Localization.FormatText(key, values); };
        engine.AddSystem(screen);
        engine.AddSystem(net);
        net.Start("1");
        var list = new DrawList();
        void Frame()
        {
            // At 0.5 a frame, the 12 frames further down add up to 6, past the 1 and 2 seconds
            // that Placements sets.
            engine.RunFrame(0.5f, 0.5);
            list.Clear();
            ((IDrawLayer)screen).Draw(list);
        }
        foreach (var (p, _) in net.placements.ToList()) net.Request(p.id);
        Frame();
        Frame();
        foreach (var (p, _) in net.placements.ToList())
        {
            // A banner has no countdown to wait out, so one frame is enough and it is left
            // showing.
            if (p.kind == AdPlacementKind.Banner) { net.ShowBanner(p.id, BannerPosition.Bottom); Frame(); continue; }
            net.Show(p.id);
            Frame();
            for (int i = 0; i < 12; i++) Frame(); // past the countdown: the earned and closable states
            net.CloseShownAd();
            Frame();
        }
        net.ShowTestSuite();
        Frame();
        return (texts, sprites);
    }

    static GameSettings Placements(params (string key, string value)[] extra)
    {
        var values = new Dictionary<string, string?>
        {
            ["Ads:InterstitialCloseSeconds"] = "1",
            ["Ads:RewardCountdownSeconds"] = "2",
            ["Ads:Placements:1:Kind"] = "Banner",
            ["Ads:Placements:1:LoadDelaySeconds"] = "0",
            ["Ads:Placements:2:Kind"] = "Interstitial",
            ["Ads:Placements:2:LoadDelaySeconds"] = "0",
            ["Ads:Placements:3:Kind"] = "Rewarded",
            ["Ads:Placements:3:LoadDelaySeconds"] = "0",
        };
        // Applied last, so an extra with the same key replaces the default.
        foreach (var (k, v) in extra) values[k] = v;
        return GameSettings.FromValues(values);
    }

    static readonly Regex Hangul = new(@"\p{IsHangulSyllables}");

    [Fact]
    public void Without_the_game_settings_the_overlay_speaks_neutral_words_and_loads_no_picture()
    {
        var (texts, sprites) = Painted(Placements());
        Assert.Contains(texts, t => t.Contains("{0}")); // the countdown is among them
        // Guards the two checks below, which would also pass if nothing had been painted.
        Assert.True(texts.Count >= 15, string.Join(", ", texts));
        Assert.DoesNotContain(texts, t => Hangul.IsMatch(t));
        Assert.Empty(sprites);
    }

    [Fact]
    public void The_house_ad_and_every_text_of_the_overlay_come_from_the_settings()
    {
        // Each text is its own name behind "T-", so a built-in wording that slipped through would
        // lack the prefix.
        var given = Enum.GetNames<AdText>().Select(n => ("Ads:Overlay:Texts:" + n, "T-" + n))
            .Append(("Ads:HouseAd:Banner:0", "Sprite/A")).Append(("Ads:HouseAd:Banner:1", "Sprite/B"))
            .Append(("Ads:HouseAd:Picture:Rewarded", "Sprite/R")).Append(("Ads:HouseAd:Picture:Interstitial", "Sprite/I"));
        var (texts, sprites) = Painted(Placements(given.ToArray()));
        Assert.Equal(Painted(Placements()).texts.Count, texts.Count);
        Assert.All(texts, t => Assert.StartsWith("T-", t));
        // Sorted because a set has no order; the exact list also rules out further sprites.
        Assert.Equal(["Sprite/A", "Sprite/B", "Sprite/I", "Sprite/R"], sprites.Order());
    }

    [Fact]
    public void The_game_settings_hand_the_overlay_the_game_copy_in_its_catalogue_keys_and_its_house_ad_art()
    {
        var (texts, sprites) = Painted(GameSettings.Load(AppContext.BaseDirectory, null));
        Assert.Contains("새 스킨 출시!", texts);
        Assert.Contains("{0}초 후 보상", texts);
        // One Hangul syllable is enough to match, so a neutral wording left in the game's copy
        // fails here.
        Assert.All(texts, t => Assert.Matches(Hangul, t));
        Assert.Contains("Sprite/Icon/Icon_Ball_2", sprites);
        Assert.Contains("Sprite/Icon/Icon_Skin_2", sprites);
    }
}
