/*
 * Paints the simulated network's overlay from the state an AdScreen holds; the painter only reads
 * that state and keeps just its picture cache and the record of drawn texts. Draw is the way in:
 * it opens a new text frame, then paints the banner, the full-window ad and the test suite in that
 * order, so a later layer covers an earlier one. Measures are layout units multiplied by the
 * layout's unit (view width / 540), with y running down. Wording passes through the screen's
 * localize, identifiers are drawn as they are, and rounded shapes come from one white disc texture
 * that is tinted.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>Draws the simulated network's banner, full-window ads and test suite from rounded shapes and text.</summary>
internal sealed class AdOverlayPainter(GameEngine engine, AdOverlayContent content, Func<string, Sprite?>? loadSprite)
{
    /// <summary>
    /// Draws all the overlay's text and keeps the list that textsDrawn hands out.
    /// </summary>
    readonly AdOverlayText _text = new(engine);

    /// <summary>Each text drawn in the last frame, with its box and the room its lines took.</summary>
    internal IReadOnlyList<(string text, RectF box, RectF drawn)> textsDrawn => _text.drawn;
    // Each picture is loaded once; a missing one is remembered as missing.
    readonly Dictionary<string, Sprite?> _pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// Several colours carry a meaning in more than one place: Green marks a rewarded ad, an earned
    /// reward and the loaded state, Coral an interstitial and no fill. Changing one shifts all its
    /// uses.
    /// </summary>
    static readonly Color Ink = Color.FromHex("#1B1633");
    static readonly Color Panel = Color.FromHex("#2D2857");
    static readonly Color Track = Color.FromHex("#3D3770");
    static readonly Color Yellow = Color.FromHex("#FFD23F");
    static readonly Color Coral = Color.FromHex("#FF6B6B");
    static readonly Color Green = Color.FromHex("#5BD38A");
    static readonly Color Blue = Color.FromHex("#4D96FF");
    static readonly Color Teal = Color.FromHex("#1F5160");
    static readonly Color Cream = Color.FromHex("#FFF6DF");
    static readonly Color Grey = Color.FromHex("#8A86A6");

    // Room the banner leaves for its headline and call to action.
    const int MaxBannerPictures = 4;

    public void Draw(DrawList list, AdScreen screen)
    {
        // Has to come before any text of the frame, since textsDrawn describes one frame only.
        _text.BeginFrame();
        var l = screen.layout;
        if (screen.bannerPosition is { } position) DrawBanner(list, screen, position, l.Banner(position), l.unit);
        if (screen.shown is { } ad) DrawFullWindowAd(list, screen, ad, l);
        if (screen.testSuite is { } suite) DrawTestSuite(list, screen, suite, l);
    }

    void DrawBanner(DrawList list, AdScreen net, BannerPosition position, RectF b, float u)
    {
        list.AddSolid(b, Cream);
        float edge = 3 * u;
        // The stripe lies on the edge that faces the rest of the view: the upper edge of a bottom
        // banner, the lower edge of a top one.
        list.AddSolid(position == BannerPosition.Bottom ? b with { height = edge } : b with { y = b.yMax - edge, height = edge }, Yellow);
        float cy = b.y + b.height / 2;
        Badge(list, net, new RectF(b.x + 8 * u, b.y + 8 * u, 60 * u, 22 * u), 15 * u);
        // The house ad's pictures in a row, bobbing up and down, then its headline.
        float x = b.x + 92 * u;
        var images = content.bannerImages;
        // Counts list entries, not pictures drawn: a missing picture among the first four uses up
        // its turn, and the fifth entry is not tried in its place.
        for (int i = 0; i < images.Count && i < MaxBannerPictures; i++)
        {
            // Skipping before x advances closes the gap a missing picture would leave.
            if (Picture(images[i]) is not { } sprite) continue;
            // Even entries sit 4 units below the strip's middle, odd ones 4 above. A square
            // picture is 46 units wide but x advances by 32, so neighbours overlap, the later one
            // on top.
            Image(list, sprite, new Vector2(x, cy + (i % 2 == 0 ? 4 : -4) * u), 23 * u);
            x += 32 * u;
        }
        // An x still at its start means no picture was drawn, so the headline moves up to the
        // badge, which ends at 68 units. With two pictures x is 92 + 64 = 156 and the headline
        // starts at 160.
        float textX = x == b.x + 92 * u ? b.x + 76 * u : x + 4 * u;
        Text(list, net, content[AdText.BannerHeadline], [], new RectF(textX, b.y, b.xMax - 160 * u - textX, b.height), 26 * u, Ink, LineAlign.Left);
        var cta = new RectF(b.xMax - 146 * u, cy - 24 * u, 132 * u, 48 * u);
        Shapes.RoundRect(list, cta, 24 * u, Coral);
        Text(list, net, content[AdText.LearnMore], [], Inside(cta), 20 * u, Color.white, LineAlign.Center);
    }

    /// <summary>
    /// Gives null without a path or a loader, and callers then leave the picture out. A path's
    /// first result, null included, is kept for the painter's life, so a file that appears later is
    /// not picked up.
    /// </summary>
    Sprite? Picture(string? path)
    {
        if (path is null || loadSprite is null) return null;
        if (!_pictures.TryGetValue(path, out var sprite)) _pictures[path] = sprite = loadSprite(path);
        return sprite;
    }

    void DrawFullWindowAd(DrawList list, AdScreen net, ShownAd ad, AdOverlayLayout l)
    {
        float u = l.unit, w = l.width, h = l.height;
        bool rewarded = ad.kind == AdPlacementKind.Rewarded;
        list.AddSolid(new RectF(0, 0, w, h), Ink);

        Badge(list, net, new RectF(24 * u, 44 * u, 76 * u, 40 * u), 24 * u);
        float duration = ad.waitSeconds;
        // A wait of zero counts as complete, which also avoids dividing by zero. 2 seconds open of
        // 5 give 0.4.
        float progress = duration <= 0 ? 1f : Math.Clamp(net.secondsOpen / duration, 0f, 1f);
        if (rewarded)
        {
            // Rounded up so the countdown shows 1 until the wait is over: 3.2 seconds open of 5
            // leave 1.8, shown as 2.
            int left = (int)MathF.Ceiling(MathF.Max(0, ad.waitSeconds - net.secondsOpen));
            // Ends 120 units from the right edge, 20 short of the close button's touch area.
            var status = new RectF(116 * u, 44 * u, w - 236 * u, 40 * u);
            if (net.rewardEarned) Text(list, net, content[AdText.RewardEarned], [], status, 28 * u, Green, LineAlign.Left);
            else Text(list, net, content[AdText.RewardIn], [left], status, 28 * u, Color.white, LineAlign.Left);
        }
        var bar = new RectF(24 * u, 116 * u, w - 48 * u, 10 * u);
        Shapes.RoundRect(list, bar, 5 * u, Track);
        // The fill is never narrower than the bar is high, so its round ends keep their shape at
        // the start; at zero progress nothing is drawn.
        if (progress > 0) Shapes.RoundRect(list, bar with { width = MathF.Max(bar.height, bar.width * progress) }, 5 * u, rewarded ? Green : Blue);

        // Close: always there on a rewarded ad (closing early forfeits the reward), only after the wait on an interstitial.
        var close = l.adClose;
        var centre = new Vector2(close.x + close.width / 2, close.y + close.height / 2);
        bool bright = rewarded ? net.rewardEarned : net.canClose;
        Shapes.Disc(list, centre, 30 * u, Color.white.WithAlpha(bright ? 1f : rewarded ? 0.55f : 0.18f));
        // The cross appears only while the screen accepts a close; a waiting interstitial shows
        // just the faint disc.
        if (net.canClose)
        {
            float arm = 11 * u;
            Shapes.Line(list, centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), 5 * u, Ink);
            Shapes.Line(list, centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 5 * u, Ink);
        }

        // Leaves 170 units below for the forfeit line. In a 540 x 960 view the panel runs from y
        // 152 to 790 and that line from 830 to 890.
        var panel = new RectF(32 * u, 152 * u, w - 64 * u, h - 152 * u - 170 * u);
        Shapes.RoundRect(list, panel, 36 * u, rewarded ? Panel : Teal);
        Text(list, net, content[AdText.Title], [], new RectF(panel.x, panel.y + 36 * u, panel.width, 64 * u), 46 * u, Color.white, LineAlign.Center);
        if (Picture(rewarded ? content.rewardedPicture : content.interstitialPicture) is { } picture)
            Creative(list, picture, panel, u);
        var cta = new RectF(w / 2 - 170 * u, panel.yMax - 128 * u, 340 * u, 88 * u);
        Shapes.RoundRect(list, cta, 44 * u, rewarded ? Yellow : Coral);
        Text(list, net, content[rewarded ? AdText.Install : AdText.LearnMore], [], cta, 36 * u, rewarded ? Ink : Color.white, LineAlign.Center);

        if (rewarded && !net.rewardEarned)
            Text(list, net, content[AdText.RewardForfeit], [], new RectF(32 * u, h - 130 * u, w - 64 * u, 60 * u), 26 * u,
                Color.white.WithAlpha(0.75f), LineAlign.Center);
    }

    /// <summary>The advertiser's picture, as large as fits between the title and the call to action.</summary>
    static void Creative(DrawList list, Sprite picture, RectF panel, float u)
    {
        // The title ends 100 units below the panel's top and the button starts 128 above its
        // bottom, so the picture keeps 30 and 22 units clear of them.
        float top = panel.y + 130 * u, bottom = panel.yMax - 150 * u;
        float half = MathF.Min(panel.width - 80 * u, bottom - top) / 2;
        // In a low view the room can shrink to nothing or turn negative; below 80 units across,
        // the picture is dropped.
        if (half < 40 * u) return;
        Image(list, picture, new Vector2(panel.x + panel.width / 2, (top + bottom) / 2), half);
    }

    void DrawTestSuite(DrawList list, AdScreen net, SimulatedAdNetwork suite, AdOverlayLayout l)
    {
        float u = l.unit, w = l.width, h = l.height;
        list.AddSolid(new RectF(0, 0, w, h), Color.FromHex("#0E0C1C").WithAlpha(0.97f));
        Text(list, net, content[AdText.TestSuite], [], new RectF(24 * u, 40 * u, w - 48 * u, 60 * u), 42 * u, Color.white, LineAlign.Center);
        Raw(list, "App ID " + (suite.appId ?? "-"), new RectF(24 * u, 100 * u, w - 48 * u, 36 * u), 22 * u, Grey, LineAlign.Center);
        float y = 156 * u;
        foreach (var (p, state) in suite.placements)
        {
            var row = new RectF(24 * u, y, w - 48 * u, 84 * u);
            // Rows stop 16 units above the close button, and placements past that point are not
            // listed. In a 540 x 960 view the limit is y 816, where the seventh row ends exactly.
            if (row.yMax > l.testSuiteClose.y - 16 * u) break;
            Shapes.RoundRect(list, row, 18 * u, Panel);
            Shapes.RoundRect(list, new RectF(row.x + 12 * u, row.y + 14 * u, 10 * u, row.height - 28 * u), 5 * u, KindColour(p.kind));
            Text(list, net, content[KindText(p.kind)], [], new RectF(row.x + 40 * u, row.y + 8 * u, 240 * u, 36 * u), 26 * u, Color.white, LineAlign.Left);
            Raw(list, p.id, new RectF(row.x + 40 * u, row.y + 44 * u, 240 * u, 30 * u), 22 * u, Grey, LineAlign.Left);
            Shapes.Disc(list, new Vector2(row.xMax - 36 * u, row.y + row.height / 2), 12 * u, StateColour(state));
            Text(list, net, content[StateText(state)], [], new RectF(row.xMax - 280 * u, row.y, 224 * u, row.height), 24 * u, StateColour(state), LineAlign.Right);
            y += 96 * u;
        }
        var close = l.testSuiteClose;
        Shapes.RoundRect(list, close, close.height / 2, Yellow);
        Text(list, net, content[AdText.Close], [], close, 32 * u, Ink, LineAlign.Center);
    }

    /// <summary>
    /// The last arm takes Rewarded and any other kind; KindText must group the kinds the same way,
    /// or bar and label disagree.
    /// </summary>
    static Color KindColour(AdPlacementKind kind) => kind switch
    {
        AdPlacementKind.Banner => Blue,
        AdPlacementKind.Interstitial => Coral,
        _ => Green,
    };

    static AdText KindText(AdPlacementKind kind) => kind switch
    {
        AdPlacementKind.Banner => AdText.Banner,
        AdPlacementKind.Interstitial => AdText.Interstitial,
        _ => AdText.Rewarded,
    };

    static Color StateColour(AdLoadState state) => state switch
    {
        AdLoadState.Loading => Yellow,
        AdLoadState.Loaded => Green,
        AdLoadState.NoFill => Coral,
        AdLoadState.Showing => Blue,
        _ => Grey,
    };

    /// <summary>
    /// A state without its own arm reads as not requested, and StateColour likewise turns it grey;
    /// a new AdLoadState needs an arm in both.
    /// </summary>
    static AdText StateText(AdLoadState state) => state switch
    {
        AdLoadState.Loading => AdText.Loading,
        AdLoadState.Loaded => AdText.Loaded,
        AdLoadState.NoFill => AdText.NoFill,
        AdLoadState.Showing => AdText.Showing,
        _ => AdText.NotRequested,
    };

    void Badge(DrawList list, AdScreen net, RectF box, float size)
    {
        Shapes.RoundRect(list, box, box.height / 2, Yellow);
        Text(list, net, content[AdText.Badge], [], Inside(box), size, Ink, LineAlign.Center);
    }

    /// <summary>The room for a pill's label: inside its round ends, so a long word shrinks before it touches them.</summary>
    static RectF Inside(RectF pill)
    {
        // A 132 x 48 pill gives up 14.4 units at each end, leaving 103.2 for its label.
        float end = pill.height * 0.3f;
        return new RectF(pill.x + end, pill.y, pill.width - 2 * end, pill.height);
    }

    static void Image(DrawList list, Sprite sprite, Vector2 centre, float half)
    {
        float aspect = sprite.rect.height == 0 ? 1 : sprite.rect.width / (float)sprite.rect.height;
        // The longer side spans twice half and the other follows the aspect: with half 23, a 200 x
        // 100 sprite is drawn 46 x 23. A sprite of zero height counts as square.
        float hw = aspect >= 1 ? half : half * aspect, hh = aspect >= 1 ? half / aspect : half;
        list.AddRect(sprite.texture, sprite.rect, new RectF(centre.X - hw, centre.Y - hh, hw * 2, hh * 2), Color.white);
    }

    /// <summary>A text of the overlay's content, looked up in the catalogues.</summary>
    void Text(DrawList list, AdScreen net, string key, object?[] values, RectF box, float size, Color colour, LineAlign align) =>
        _text.Draw(list, net.localize(key, values), box, size, colour, align);

    /// <summary>A text that is data, not interface wording (identifiers).</summary>
    void Raw(DrawList list, string text, RectF box, float size, Color colour, LineAlign align) => _text.Draw(list, text, box, size, colour, align);

    /// <summary>Rounded shapes from a white disc texture and solid quads.</summary>
    static class Shapes
    {
        /// <summary>
        /// Must stay even: RoundRect cuts the disc into four equal quarters for its corners.
        /// </summary>
        const int DiscSize = 128;
        static readonly Texture DiscTexture = MakeDisc();

        static Texture MakeDisc()
        {
            var px = new byte[DiscSize * DiscSize * 4];
            float r = DiscSize / 2f;
            for (int y = 0; y < DiscSize; y++)
                for (int x = 0; x < DiscSize; x++)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    // Coverage is the pixel centre's distance inside the rim, held to 0..1, which
                    // softens the edge over about one pixel. At x 0, y 64 the centre lies 63.502
                    // from the middle, so coverage is 0.498 and alpha 127.
                    float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    int i = (y * DiscSize + x) * 4;
                    // White everywhere, so a tint gives the disc its colour and alpha alone gives
                    // its shape.
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(cover * 255);
                }
            return new Texture(DiscSize, DiscSize, px);
        }

        public static void Disc(DrawList list, Vector2 centre, float r, Color colour) =>
            list.AddRect(DiscTexture, new RectInt(0, 0, DiscSize, DiscSize), new RectF(centre.X - r, centre.Y - r, 2 * r, 2 * r), colour);

        /// <summary>A rectangle with round corners, built from pieces that never overlap (so translucent colours stay even).</summary>
        public static void RoundRect(DrawList list, RectF rect, float radius, Color colour)
        {
            // Half the shorter side is the most a corner can take; beyond it the strips below
            // would get negative sizes. A 100 x 40 box with radius 50 gets 20 and becomes a pill.
            float r = MathF.Min(radius, MathF.Min(rect.width, rect.height) / 2);
            if (r <= 0.5f) { list.AddSolid(rect, colour); return; }
            const int q = DiscSize / 2;
            // A full-height middle column, a strip on each side between the corners, then one disc
            // quarter per corner; they meet edge to edge.
            list.AddSolid(new RectF(rect.x + r, rect.y, rect.width - 2 * r, rect.height), colour);
            list.AddSolid(new RectF(rect.x, rect.y + r, r, rect.height - 2 * r), colour);
            list.AddSolid(new RectF(rect.xMax - r, rect.y + r, r, rect.height - 2 * r), colour);
            list.AddRect(DiscTexture, new RectInt(0, 0, q, q), new RectF(rect.x, rect.y, r, r), colour);
            list.AddRect(DiscTexture, new RectInt(q, 0, q, q), new RectF(rect.xMax - r, rect.y, r, r), colour);
            list.AddRect(DiscTexture, new RectInt(0, q, q, q), new RectF(rect.x, rect.yMax - r, r, r), colour);
            list.AddRect(DiscTexture, new RectInt(q, q, q, q), new RectF(rect.xMax - r, rect.yMax - r, r, r), colour);
        }

        /// <summary>A straight stroke from a to b.</summary>
        public static void Line(DrawList list, Vector2 a, Vector2 b, float thickness, Color colour)
        {
            var d = b - a;
            // Applied left to right: a unit square is stretched to length by thickness, shifted up
            // half its thickness to centre it on the stroke, turned about the origin, then moved
            // to a. Turning after the move would swing the stroke away from a.
            var m = Matrix3x2.CreateScale(d.Length(), thickness) * Matrix3x2.CreateTranslation(0, -thickness / 2)
                    * Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation(a);
            list.Add(Texture.White, new RectInt(0, 0, 1, 1), m, colour);
        }
    }
}
