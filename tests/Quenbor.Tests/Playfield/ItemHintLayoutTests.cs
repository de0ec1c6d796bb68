using System.Numerics;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Popups;

namespace Quenbor.Tests.Playfield;

/// <summary>The hammer's caption and the toast naming the item are on screen together: they must not cover each other.</summary>
public class ItemHintLayoutTests
{
    /// <summary>A rectangle's bounds in view pixels, as drawn now (its animation's scale and rise included).</summary>
    static RectF ViewBounds(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.gameObject.GetComponentInParent<Canvas>()!.LocalToView(rt.transform);
        var pts = new[] { new Vector2(r.x, r.y), new Vector2(r.xMax, r.y), new Vector2(r.x, r.yMax), new Vector2(r.xMax, r.yMax) }
            .Select(p => Vector2.Transform(p, m)).ToArray();
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y);
        return new RectF(x0, y0, pts.Max(p => p.X) - x0, pts.Max(p => p.Y) - y0);
    }

    [Theory]
    [InlineData(1080, 2280)]
    [InlineData(720, 1280)]
    [InlineData(1280, 1080)]
    public void The_tap_caption_and_its_countdown_stay_clear_of_the_item_toast_for_its_whole_life(int width, int height)
    {
        using var f = new RoundFixture();
        f.StartGame();
        // The window's shape moves the canvas's middle against its edges.
        f.engine.screen.SetSize(width, height);
        f.host.Step();
        var r = f.round;
        f.host.Press(Key.Four);
        var toast = f.engine.Objects.FindObjectOfType<ToastItemUse>();
        Assert.NotNull(toast);
        var caption = RectTransform.Of(r.cShake.OBJ_Text);
        var pill = RectTransform.Of(toast.gameObject);
        bool tapped = false;
        for (int frame = 0; frame < 120 && toast.gameObject is { activeInHierarchy: true }; frame++)
        {
            var a = ViewBounds(caption);
            var b = ViewBounds(pill);
            Assert.True(a.Intersect(b).isEmpty, $"frame {frame} ({r.cShake.TXT_Time.text}): caption {a} under toast {b}");
            // Halfway through, the first tap turns the caption into the countdown.
            if (frame == 30 && !tapped) { f.host.Click(f.ViewAt(3f)); tapped = true; }
            f.host.Step();
        }
        Assert.True(tapped);
        Assert.Empty(f.engine.exceptions);
    }
}
