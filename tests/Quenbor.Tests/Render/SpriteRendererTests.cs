/*
 * Builds a draw list for one upright sprite under a moved, turned and scaled parent, and reads the
 * resulting matrix without drawing anything.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Tests.Render;

public class SpriteRendererTests
{
    [Fact]
    public void A_sprite_kept_upright_draws_unturned_at_its_turned_parents_place_and_scale()
    {
        var e = new GameEngine();
        e.screen.SetSize(100, 100);
        new GameObject(e, "cam").AddComponent<Camera>().orthographicSize = 5; // 10 pixels a world unit
        var body = new GameObject(e, "body");
        body.transform.localPosition = new Vector2(1, 2);
        // Far from any right angle, so a turn that leaked through would show in M12 and M21.
        body.transform.localRotation = 70;
        body.transform.localScale = new Vector2(1.5f);
        var label = new GameObject(e, "label", body.transform).AddComponent<SpriteRenderer>();
        label.sprite = new Sprite(Texture.White, "dot", 1);
        label.keepUpright = true;
        var system = RenderSystem.Of(e);
        system.mainCamera = Camera.Main(e);
        system.BuildDrawList();
        var m = system.drawList[0].transform;
        Assert.Equal(0, m.M12, 4); // no turn
        Assert.Equal(0, m.M21, 4);
        // 1.5 world units wide at 10 pixels a unit, centred on the body's place (view centre 50, 50; y down).
        Assert.Equal(15, m.M11, 3);
        // The body at (1, 2) lands on view point (60, 30); the matrix's translation is the
        // sprite's corner, half of 15 pixels back on each axis: (52.5, 22.5).
        Assert.Equal(60 - 7.5f, m.M31, 3);
        Assert.Equal(30 - 7.5f, m.M32, 3);
    }
}
