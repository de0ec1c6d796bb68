/*
 * Steps small components on a bare GameEngine and reads their effect after a known number of
 * frames. The tests set a component's fields before the first RunFrame, let Run turn seconds into
 * equal frames of 1/60 second, then compare colour, rotation, size or collider paths. UiObject
 * supplies the canvas and rectangle that the interface components need, and Press supplies whole
 * mouse clicks for the polygon tool. Each test builds its own engine, so nothing carries over from
 * one to the next.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playfield;

namespace Quenbor.Tests.Playfield;

/// <summary>The small presentation behaviours on a bare engine, frame by frame.</summary>
public class SmallBehaviourTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Rounds to whole frames: 0.52 seconds is 31.2 frames and runs 31, so times in the tests are
    /// exact to half a frame.
    /// </summary>
    static void Run(GameEngine e, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) e.RunFrame(Frame, Frame);
    }

    /// <summary>
    /// The 120 by 40 size is what the collider test expects back, so the two change together.
    /// </summary>
    static GameObject UiObject(GameEngine e, string name)
    {
        var canvas = Canvas.Create(e);
        return RectTransform.Create(name, canvas.transform, new Vector2(120, 40)).gameObject;
    }

    [Theory]
    [InlineData(0f, new[] { 0f, 1f, 0f, 1f })]
    [InlineData(1f, new[] { 1f, 0f, 1f, 0f })]
    [InlineData(0.5f, new[] { 0.5f, 0.5f, 0.5f, 0.5f })] // neither 0 nor 1: no blink
    public void An_alpha_blink_turns_the_image_white_at_its_alpha_once_a_second_and_flips_only_0_and_1(float start, float[] seconds)
    {
        var e = new GameEngine();
        var go = UiObject(e, "badge");
        var image = go.AddComponent<Image>();
        // Starts red, so the white expected below can come from the blink alone.
        image.color = Color.FromHex("#FF0000");
        var blink = go.AddComponent<ObjectAlpha>();
        blink.IMG_Object = image;
        blink.fAlpha = start;
        e.RunFrame(Frame, Frame);
        foreach (var alpha in seconds)
        {
            // Checked after frames 1, 61, 121 and 181: a start of 0 reads 0, 1, 0, 1.
            Assert.Equal(Color.white.WithAlpha(alpha), image.color);
            Run(e, 1f);
        }
    }

    [Fact]
    public void A_rotating_object_turns_its_speed_in_degrees_each_second()
    {
        var e = new GameEngine();
        var wheel = new GameObject(e, "wheel").AddComponent<ObjectRotate>();
        Assert.Equal(50, wheel.fSpeed);
        Run(e, 2f);
        // One frame turns about 0.83 degrees, so the tolerance of 0.5 does not absorb a lost or
        // extra frame.
        Assert.Equal(100, wheel.transform.localRotation, 0.5f);
    }

    [Fact]
    public void A_pulsing_text_fades_out_and_back_in_over_two_seconds_keeping_its_colour()
    {
        var e = new GameEngine();
        var go = UiObject(e, "caption");
        var text = go.AddComponent<Text>();
        text.color = Color.FromHex("#4A3B5C");
        go.AddComponent<TweenTextAlpha>();
        Run(e, 0.5f);
        Assert.Equal(0.5f, text.color.a, 0.03f);
        Assert.Equal(Color.FromHex("#4A3B5C").r, text.color.r);
        // 31 more frames make 61, just past the turn; the 59 that follow make 120, two full
        // seconds.
        Run(e, 0.52f); // turned at 0
        Assert.True(text.color.a < 0.05f, $"alpha {text.color.a}");
        Run(e, 0.98f);
        Assert.True(text.color.a > 0.95f, $"alpha {text.color.a}");
        Run(e, 0.5f); // and down again
        Assert.Equal(0.5f, text.color.a, 0.05f);
    }

    [Fact]
    public void A_collider_takes_the_size_of_its_interface_rectangle_at_the_end_of_the_first_frame()
    {
        var e = new GameEngine();
        var go = UiObject(e, "slot");
        var box = go.AddComponent<BoxCollider2D>();
        // A size unlike the rectangle's, so the match below proves that the resize ran.
        box.size = Vector2.One;
        go.AddComponent<ColliderResize>();
        e.RunFrame(Frame, Frame);
        Assert.Equal(new Vector2(120, 40), box.size);
    }

    [Fact]
    public void The_polygon_bench_tool_rebuilds_from_the_sprite_mesh_on_the_primary_button_renews_on_the_middle_and_ignores_the_secondary()
    {
        var e = new GameEngine();
        var go = new GameObject(e, "shape");
        // An L-shaped sprite: its mesh has more than one triangle and no triangle reaches the empty corner.
        var px = new byte[16 * 16 * 4];
        // Sets the alpha byte outside the corner where x is 8 or more and y below 8: 192 of 256
        // pixels are opaque, the 0.75 checked below.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if (x < 8 || y >= 8) px[(y * 16 + x) * 4 + 3] = 255;
        go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture(16, 16, px), "L", 16);
        var first = go.AddComponent<PolygonCollider2D>();
        var tool = go.AddComponent<Test>();
        tool.cCol = first;
        e.RunFrame(Frame, Frame);
        int traced = first.pathCount;

        Press(e, 1);
        Assert.Same(first, tool.cCol);
        Assert.Equal(traced, first.pathCount);

        Press(e, 0);
        var triangles = SpriteMesh.Triangles(go.GetComponent<SpriteRenderer>()!.sprite!);
        Assert.True(triangles.Count >= 4, $"{triangles.Count} triangles");
        Assert.Equal(triangles.Count, first.pathCount);
        for (int i = 0; i < first.pathCount; i++) Assert.Equal(3, first.GetPath(i).Length);
        float area = 0;
        // Half the cross product is a signed area, so a triangle wound the other way would
        // subtract and miss the total.
        foreach (var t in triangles) area += ((t[1].X - t[0].X) * (t[2].Y - t[0].Y) - (t[2].X - t[0].X) * (t[1].Y - t[0].Y)) / 2;
        Assert.Equal(0.75f, area, 0.05f); // three quarters of the 1×1 sprite

        Press(e, 2);
        Assert.NotSame(first, tool.cCol);
        Assert.True(first.gameObject.GetComponent<PolygonCollider2D>() == tool.cCol);
        Assert.True(tool.cCol.pathCount >= 1); // traced by the engine
    }

    /// <summary>
    /// A press and its release take a frame apiece, so the next Press begins with the button up.
    /// The primary button goes down through SetPointer, the others through SetMouseButton.
    /// </summary>
    static void Press(GameEngine e, int button)
    {
        e.input.BeginFrame();
        if (button == 0) e.input.SetPointer(Vector2.Zero, true);
        else e.input.SetMouseButton(button, true);
        e.RunFrame(Frame, Frame);
        e.input.BeginFrame();
        e.input.SetPointer(Vector2.Zero, false);
        e.input.SetMouseButton(button, false);
        e.RunFrame(Frame, Frame);
    }
}
