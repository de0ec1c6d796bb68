/*
 * Checks the size and centre of a child stretched by four margins inside a 200 by 100 parent.
 */
using System.Numerics;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Second case: width 200-10-30=160 and height 100-20-40=40; the centre shifts by half the
    /// margins' difference, (10-30)/2=-10 across and (20-40)/2=-10 up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 200f, 100f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 40f, 160f, 40f, -10f, -10f)]
    [InlineData(50f, 0f, 0f, 0f, 150f, 100f, 25f, 0f)]
    public void A_stretched_rectangle_keeps_its_margins_inside_its_parent(
        float left, float bottom, float right, float top, float width, float height, float x, float y)
    {
        using var ui = new UiFixture();
        var parent = ui.Box("Parent", new Vector2(200, 100), Vector2.Zero);
        var child = RectTransform.CreateStretched("Child", parent.transform, left, bottom, right, top);
        ui.host.Step();
        Assert.Equal(new Vector2(width, height), child.size);
        Assert.Equal(new Vector2(x, y), child.transform.localPosition);
    }
}
