/*
 * Checks the camera's mapping between world units and view pixels, then the order and tint of the
 * draw list. Each test builds its own engine, and neither needs a backend, since the list is read
 * straight after BuildDrawList.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Tests.Render;

public class CameraTests
{
    [Fact]
    public void Orthographic_size_is_half_the_visible_height_and_conversions_round_trip()
    {
        var e = new GameEngine();
        e.screen.SetSize(540, 1140);
        var cam = new GameObject(e, "cam").AddComponent<Camera>();
        // Half of 19 visible units over 1140 pixels gives 60 pixels a unit, so half the width is
        // 270 / 60 = 4.5.
        cam.orthographicSize = 9.5f;
        cam.transform.localPosition = new Vector2(0, 1);
        Assert.Equal(new Vector2(270, 570), cam.WorldToScreenPoint(new Vector2(0, 1)));
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector2(0, 10.5f)).Y, 3); // top edge
        Assert.Equal(4.5f, cam.halfWidth, 3);
        // Off both axes, so a swapped or unflipped axis shows: it maps to (78, 300) in the view.
        var world = new Vector2(-3.2f, 5.5f);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    [Fact]
    public void Sprites_draw_in_sorting_order_with_their_tint()
    {
        var e = new GameEngine();
        new GameObject(e, "cam").AddComponent<Camera>();
        SpriteRenderer Add(string name, int order, Color c)
        {
            var sr = new GameObject(e, name).AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(Texture.White, pixelsPerUnit: 1);
            sr.sortingOrder = order;
            sr.color = c;
            return sr;
        }
        // Added before the lower one, so creation order alone would fail the test.
        Add("top", 5, Color.white.WithAlpha(0.5f));
        Add("bottom", -1, Color.black);
        var rs = RenderSystem.Of(e);
        rs.BuildDrawList();
        Assert.Equal(2, rs.drawList.Count);
        Assert.Equal(Color.black, rs.drawList[0].color);
        Assert.Equal(0.5f, rs.drawList[1].color.a);
    }
}
