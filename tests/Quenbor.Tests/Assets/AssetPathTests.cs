/*
 * Checks that the sprite, sound and video names the game relies on lead to files under the assets
 * folder. Path lists come from the contract document, the shipped CSV tables or the sound enums,
 * and Missing keeps the ones the resource loader cannot locate, so a failed assertion shows the
 * absent paths. Since an empty list would pass that check, the tests also assert on the size or
 * content of their lists. One test feeds the table reader hand-written tables, and another loads
 * the logo clip frame by frame.
 */
using System.Text.Json;
using Quenbor.Foundation;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;

namespace Quenbor.Tests.Assets;

public class AssetPathTests
{
    readonly ResourceLoader _assets = new(GameAssets.Root);

    List<string> Missing(IEnumerable<string> paths) => paths.Distinct().Where(p => _assets.Locate(p) is null).ToList();

    [Fact]
    public void Every_sprite_and_sound_in_the_path_contract_resolves_to_a_file()
    {
        var paths = GameAssets.ContractPaths();
        // 55 balls, 2 special, 20 background sprites, 10 icons and the rest: a parser that matched nothing must not pass.
        Assert.True(paths.Count > 150, $"only {paths.Count} paths read from docs/asset-paths.md");
        Assert.Contains("Sprite/Ball/Skin5/Ball_10", paths);
        Assert.Contains("Sprite/Combo/Combo_5", paths);
        Assert.Contains("Sound/SFX/GameOver2", paths);
        Assert.Empty(Missing(paths));
    }

    [Fact]
    public void Every_sprite_the_shipped_tables_name_resolves_to_a_file()
    {
        var tableDir = Path.Combine(GameAssets.Root, "Table");
        bool shipped = Directory.Exists(tableDir) && Directory.EnumerateFiles(tableDir, "*.csv").Any();
        // One CSV in the folder is enough to take this branch, and TableSpritePaths then throws if
        // one of the three sprite tables is absent, so a partial set fails instead of falling
        // back.
        var paths = shipped ? GameAssets.TableSpritePaths(tableDir) : null;
        // Before the tables land on this branch the contract stands in for them.
        paths ??= GameAssets.ContractPaths().Where(p => p.StartsWith("Sprite/")).ToList();
        Assert.NotEmpty(paths);
        Assert.Empty(Missing(paths));
    }

    [Fact]
    public void The_table_reader_of_these_tests_joins_folder_and_name_and_keeps_quoted_commas()
    {
        using var dir = new Support.TempDir();
        // Row 1 gives two paths, because its three empty skin names add nothing, and row 2 gives
        // five. The last row has an empty index cell and is dropped.
        File.WriteAllText(dir.File("Quenbor_BallData.csv"),
            "desc\nindex,name,path,skin_name_0,skin_name_1,skin_name_2,skin_name_3,icon_path,icon\n" +
            "1,\"Ball, small\",Sprite/Ball/Skin1/,Ball_00,,,,Sprite/Icon/,Icon_Ball_1\n" +
            "2,bg,Sprite/Skin/Skin1/,Dropper,BoxFront,BoxBack,Pattern,Sprite/Icon/,Icon_Skin_1\n,skipped\n");
        File.WriteAllText(dir.File("Quenbor_ShopData.csv"), "desc\nindex,path,icon_name\n1,Sprite/Shop/,Shop_NoAds\n");
        // Windows line ends: a carriage return left on the header would turn icon_name into
        // another key, and the column would not be found.
        File.WriteAllText(dir.File("Quenbor_InventoryData.csv"), "desc\r\nindex,path,icon_name\r\n1,Sprite/Icon/,Icon_Ball_2\r\n");
        Assert.Equal(
            ["Sprite/Ball/Skin1/Ball_00", "Sprite/Icon/Icon_Ball_1", "Sprite/Skin/Skin1/Dropper", "Sprite/Skin/Skin1/BoxFront",
             "Sprite/Skin/Skin1/BoxBack", "Sprite/Skin/Skin1/Pattern", "Sprite/Icon/Icon_Skin_1", "Sprite/Shop/Shop_NoAds", "Sprite/Icon/Icon_Ball_2"],
            GameAssets.TableSpritePaths(dir.path));
    }

    [Fact]
    public void Every_sound_the_game_plays_resolves_to_a_clip()
    {
        var paths = Enum.GetValues<ESFX>().Where(e => e != ESFX.END).Select(e => $"Sound/SFX/{e}")
            .Concat(Enum.GetValues<EBGM>().Where(e => e != EBGM.END).Select(e => $"Sound/BGM/{e}")).ToList();
        // Pins the number of enum members besides END, so adding or removing a sound means
        // changing this count too.
        Assert.Equal(18, paths.Count);
        Assert.Empty(Missing(paths));
    }

    [Fact]
    public void The_logo_clip_loads_every_frame_its_description_counts()
    {
        var clip = VideoClip.Load(_assets, "Logo");
        Assert.NotNull(clip);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameAssets.Root, "Clip", "Logo.json")));
        Assert.Equal(doc.RootElement.GetProperty("frames").GetInt32(), clip.frameCount);
        Assert.InRange(clip.length, 2f, 3f);
        for (int i = 0; i < clip.frameCount; i++)
        {
            var frame = clip.Frame(i);
            Assert.NotNull(frame);
            Assert.Equal(doc.RootElement.GetProperty("width").GetInt32(), frame.texture.width);
            Assert.Equal(doc.RootElement.GetProperty("height").GetInt32(), frame.texture.height);
        }
        // Nothing past the last frame: a stray frame would mean the description undercounts.
        Assert.Null(_assets.Locate($"Clip/Logo/Logo_{clip.frameCount:000}"));
    }
}
