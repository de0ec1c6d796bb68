/*
 * Generates the game's pictures, sounds and logo clip from code and writes them below one output
 * folder. Run loads the fonts, picks the groups to run and hands each the same AssetWriter, which
 * saves the files and keeps the list of pictures and the byte total. The contact sheet and the
 * closing summary use that record, so they come after the groups. Each group method only pairs
 * drawing or synthesis calls with output paths.
 */
using System.Diagnostics;
using Quenbor.AssetGen.Art;
using Quenbor.AssetGen.Art.Balls;
using Quenbor.AssetGen.Sound;

namespace Quenbor.AssetGen;

/// <summary>Runs every group of the generator in a fixed order.</summary>
public static class Generator
{
    /// <summary>The groups, by the name --only takes.</summary>
    static readonly (string name, Action<AssetWriter> run)[] Groups =
    [
        ("balls", Balls),
        ("skins", Skins),
        ("icons", IconGroup),
        ("ui", Ui),
        ("titles", TitleArt),
        ("clip", Clip),
        ("sound", Sounds),
    ];

    /// <summary>Writes everything (or one group) into <paramref name="outDir"/>; returns the process exit code.</summary>
    public static int Run(string outDir, string? sheetFile, string fontFile, string hangulFontFile, string? only)
    {
        var clock = Stopwatch.StartNew();
        // Fonts come first because the font properties throw until Load has been called. Both
        // files must exist even when the chosen group draws no text.
        Fonts.Load(fontFile, hangulFontFile);
        var writer = new AssetWriter(outDir);
        // Null selects all groups; otherwise the name must match exactly, including case.
        var groups = Groups.Where(g => only is null || g.name == only).ToArray();
        // An unknown name ends with exit code 2 before anything is written.
        if (groups.Length == 0)
        {
            Console.Error.WriteLine($"Unknown group \"{only}\"; groups: {string.Join(", ", Groups.Select(g => g.name))}.");
            return 2;
        }
        foreach (var (name, run) in groups)
        {
            run(writer);
            // The time is counted from the start of the run, not per group.
            Console.WriteLine($"{name,-7} done at {clock.Elapsed.TotalSeconds:0.0} s");
        }
        // The sheet is built from the pictures written in this run, so with a single group it
        // shows only that group's, and with "sound" there are none to show.
        if (sheetFile is not null) ContactSheet.Write(writer, sheetFile);
        Console.WriteLine($"{writer.images.Count} pictures, {writer.bytes / 1024} KiB in {writer.root}");
        return 0;
    }

    /// <summary>The repository root: the nearest folder above the working directory or the tool holding Quenbor.slnx.</summary>
    public static string FindRepository()
    {
        // The working directory and its parents are searched first, so a checkout you stand in
        // wins over the one the tool was built in.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quenbor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Run inside the repository (no Quenbor.slnx above here), or pass --out and --sheet.");
    }

    static void Balls(AssetWriter w)
    {
        // Levels are numbered from 0 with two digits, giving Ball_00, Ball_01 and so on. Png
        // disposes each bitmap after saving it, so Draw must hand over one that nothing else uses.
        foreach (var set in BallSet.All)
            for (int level = 0; level < BallSet.Levels; level++)
                w.Png($"Sprite/Ball/Skin{set.skin}/Ball_{level:00}", set.Draw(level));
    }

    static void Skins(AssetWriter w)
    {
        foreach (var t in SkinArt.Themes)
        {
            var dir = $"Sprite/Skin/Skin{t.skin}/";
            w.Png(dir + "Dropper", SkinArt.Dropper(t));
            w.Png(dir + "BoxFront", SkinArt.BoxFront(t));
            w.Png(dir + "BoxBack", SkinArt.BoxBack(t));
            w.Png(dir + "Pattern", SkinArt.Pattern(t));
        }
    }

    static void IconGroup(AssetWriter w)
    {
        w.Png("Sprite/Ball/Bonus/Ball_Up", BonusBalls.EggBall());
        w.Png("Sprite/Ball/Bonus/Ball_DeleteAll", BonusBalls.BombBall());
        foreach (var set in BallSet.All)
        {
            // The sample balls are drawn once per set and shared by the three pictures below. They
            // belong to this loop, so they are disposed only after the last of those is drawn.
            var balls = Icons.SampleBalls(set);
            w.Png($"Sprite/Icon/Icon_Ball_{set.skin}", Icons.BallSetIcon(balls));
            w.Png($"Sprite/Icon/Icon_Skin_{set.skin}", Icons.BackgroundIcon(set.skin, balls));
            w.Png($"Sprite/Shop/Shop_Skin_{set.skin}", Icons.ShopSkin(set.skin, balls));
            foreach (var b in balls) b.Dispose();
        }
        w.Png("Sprite/Item/Item_Keep", Icons.Keep());
        w.Png("Sprite/Item/Item_Up", Icons.Up());
        w.Png("Sprite/Item/Item_DeleteAll", Icons.DeleteAll());
        w.Png("Sprite/Item/Item_Shake", Icons.Shake());
        w.Png("Sprite/Item/Item_Punch", Icons.Punch());
        w.Png("Sprite/Item/Item_Package", Icons.Package());
        // These numbered pictures count from 1, unlike the ball levels and clip frames.
        for (int n = 1; n <= 3; n++) w.Png($"Sprite/Coin/Coin_{n}", Icons.Coins(n));
        for (int k = 1; k <= 5; k++) w.Png($"Sprite/Combo/Combo_{k}", Icons.Combo(k));
        for (int n = 1; n <= 4; n++) w.Png($"Sprite/Shop/Shop_Gold_{n}", Icons.ShopGold(n));
        for (int n = 1; n <= 3; n++) w.Png($"Sprite/Shop/Shop_Package_{n}", Icons.ShopPackage(n));
        w.Png("Sprite/Shop/Shop_NoAds", Icons.ShopNoAds());
        w.Png("Sprite/Roulette/Wheel", Icons.Wheel());
        w.Png("Sprite/Roulette/Pointer", Icons.Pointer());
    }

    static void Ui(AssetWriter w)
    {
        foreach (var part in UiKit.All()) w.Png($"Sprite/UI/{part.name}", part.bitmap);
    }

    static void TitleArt(AssetWriter w)
    {
        w.Png("Sprite/Title/Title_EN", Titles.Title(Titles.English, 205, BallSet.All[0]));
        // Korean needs the Hangul face passed in, because the rounded face lacks some syllables.
        w.Png("Sprite/Title/Title_KR", Titles.Title(Titles.Korean, 230, BallSet.All[0], Fonts.Hangul));
    }

    static void Clip(AssetWriter w)
    {
        // The clip object is kept for all frames and disposed at the end, while Png disposes each
        // frame's bitmap.
        using var clip = new LogoClip();
        // Three digits keep the files in frame order when sorted by name, for up to 1000 frames.
        for (int i = 0; i < LogoClip.Frames; i++) w.Png($"Clip/Logo/Logo_{i:000}", clip.Frame(i));
        w.Text("Clip/Logo.json", LogoClip.Description);
    }

    static void Sounds(AssetWriter w)
    {
        // Wav adds to the byte total but not to the picture list. Each source brings its own
        // sample rate, which must be the one its samples were made at, or pitch and length would
        // change.
        foreach (var (name, samples) in Effects.All()) w.Wav($"Sound/SFX/{name}", samples, Effects.Rate);
        foreach (var (name, samples) in Cues.All()) w.Wav($"Sound/Cue/{name}", samples, Cues.Rate);
        w.Wav("Sound/BGM/BGM_Lobby", Music.Lobby(), Music.Rate);
        w.Wav("Sound/BGM/BGM_Main_1", Music.Game(), Music.Rate);
    }
}
