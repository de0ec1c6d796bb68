using System.Numerics;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

/// <summary>The interface is laid out and ray-cast only after something changed: every kind of change still reaches the
/// rectangles and the pointer on the next frame.</summary>
public sealed class LayoutPassTests
{
    [Fact]
    public void Rectangles_follow_a_resized_parent_and_a_group_whose_children_come_and_go()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("Panel", new Vector2(400, 300), Vector2.Zero);
        var corner = RectTransform.Create("Corner", panel.transform, new Vector2(10, 10));
        corner.anchorMin = corner.anchorMax = Vector2.One; // pinned to the panel's top right
        var list = ui.Box("List", new Vector2(200, 600), new Vector2(0, 300));
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        var rows = Enumerable.Range(0, 3).Select(i => RectTransform.Create("Row" + i, list.transform, new Vector2(200, 50))).ToArray();
        ui.host.Run(3);
        Assert.Equal(new Vector2(200, 150), corner.transform.localPosition);
        float lastRow = rows[2].transform.localPosition.Y;

        // One change a frame, so that each must bring the next pass on its own.
        panel.sizeDelta = new Vector2(600, 100);
        ui.host.Step();
        Assert.Equal(new Vector2(300, 50), corner.transform.localPosition);
        rows[0].gameObject.SetActive(false);
        ui.host.Step();
        Assert.Equal(lastRow + 50, rows[2].transform.localPosition.Y);
        rows[0].gameObject.SetActive(true);
        ui.host.Step();
        Assert.Equal(lastRow, rows[2].transform.localPosition.Y);
        group.spacing = 20;
        ui.host.Step();
        Assert.Equal(lastRow - 40, rows[2].transform.localPosition.Y);

        // A row moved by hand (a tween) is put back in its place by the group.
        rows[1].transform.localPosition += new Vector2(0, 33);
        ui.host.Step();
        Assert.Equal(rows[0].transform.localPosition.Y - 70, rows[1].transform.localPosition.Y);
    }

    public static readonly TheoryData<string> Hidings = new(["switched off", "no ray target", "scaled to nothing", "holder scaled to nothing", "moved away", "group passes the pointer"]);

    [Theory]
    [MemberData(nameof(Hidings))]
    public void A_control_under_a_still_pointer_stops_taking_it_when_it_changes(string change)
    {
        using var ui = new UiFixture();
        // In a holder that catches nothing itself.
        var holder = ui.Box("Holder", new Vector2(300, 300), Vector2.Zero);
        var button = ui.Button("Button", new Vector2(200, 100), Vector2.Zero, holder.transform);
        var image = button.GetComponent<Image>()!;
        var system = UISystem.Of(ui.engine);
        ui.host.Pointer(ui.View(Vector2.Zero), false);
        ui.host.Run(2);
        Assert.True(system.isPointerOverControl);

        switch (change)
        {
            case "switched off": image.enabled = false; break;
            case "no ray target": image.raycastTarget = false; break;
            case "scaled to nothing": button.transform.localScale = Vector2.Zero; break;
            case "holder scaled to nothing": holder.transform.localScale = Vector2.Zero; break;
            case "moved away": image.rectTransform.anchoredPosition = new Vector2(0, 500); break;
            case "group passes the pointer": button.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        ui.host.Step();
        Assert.False(system.isPointerOverControl, change);
    }

    [Fact]
    public void A_picture_turning_on_a_button_that_catches_no_pointer_leaves_the_cast_alone()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", new Vector2(200, 100), Vector2.Zero);
        var wheel = ui.Control<Image>("Wheel", new Vector2(60, 60), Vector2.Zero, button.transform);
        wheel.raycastTarget = false;
        ui.host.Run(2);
        int version = ui.engine.pointerVersion;
        wheel.transform.localRotation += 20;
        wheel.transform.localScale = new Vector2(1.2f);
        Assert.Equal(version, ui.engine.pointerVersion);
        // The button itself turning may take it from under the pointer.
        button.transform.localRotation += 20;
        Assert.NotEqual(version, ui.engine.pointerVersion);
    }
}
