using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Popups;
using Quenbor.Scenes;
using static Quenbor.Scenes.Words;

namespace Quenbor.Tests.Popups;

/// <summary>Only the words a template marks as keys are shown translated: a number, a sign or a name that happens to
/// spell a key stays as it was written.</summary>
public class TemplateWordsTests
{
    [Fact]
    public void Keys_are_translated_hidden_ones_too_and_words_as_they_stand_are_never_looked_up()
    {
        using var run = new PopupRun("en");
        var root = run.manager.transform.AddRect("Probe", UiPlace.Fill()).transform;
        var caption = PopupTemplates.Fitted(root, "Caption", UiPlace.Fill(), Key("점수"), 40, 20, Color.white);
        var name = PopupTemplates.Fitted(root, "Name", UiPlace.Fill(), AsIs("점수"), 40, 20, Color.white);
        var (button, label) = PopupTemplates.KitButton(root, "Button", UiPlace.Fill(), null, Key("닫기"));
        button.gameObject.SetActive(false);
        var empty = PopupTemplates.Fitted(root, "Empty", UiPlace.Fill(), Blank, 40, 20, Color.white);

        PopupTemplates.TranslateFixedLabels(root);
        Assert.Equal(["Score", "점수", "Close", ""], new[] { caption, name, label, empty }.Select(t => t.text));
    }
}
