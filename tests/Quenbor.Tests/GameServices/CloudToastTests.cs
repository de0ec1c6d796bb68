using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Tests.Playfield;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>On the play screen a failed cloud save is a toast of the top bar.</summary>
public class CloudToastTests
{
    [Fact]
    public void A_cloud_save_that_cannot_be_written_shows_its_toast_over_the_play_screen()
    {
        using var dir = new TempDir();
        using var f = new RoundFixture(dir.path, (fx, d) =>
        {
            d.nameField.text = "Mina";
            d.Submit(create: false);
        });
        Assert.True(TopData.Instance.CheckLogin());
        // The folder of saved games is a file: the commit cannot be written.
        File.WriteAllText(Path.Combine(dir.path, LocalGameServices.SavedGamesFolder), "");
        TopData.Instance.AddItem(EITEM_ID.GOLD, 1, true);
        var text = QZ_Util.GetString("데이터 저장에 실패했습니다");
        Assert.True(f.RunUntilAnswered(() => f.engine.Objects.All.Any(g => g.GetComponent<QZ_Toast>() is { } t && t.TXT_Message.text == text), 60));
        Assert.Equal(1, TopData.Instance.JsonToOject(f.engine.services.Get<Quenbor.Platform.Desktop.Storage.IPreferences>().GetString(PrefKey.SaveData)).dic_Item[(int)EITEM_ID.GOLD]);
    }
}
