/*
 * Paints the simulated ad network's overlay afresh on each Draw call, reading the network's
 * current state and adding quads to the draw list without changing that state. The banner, the
 * full-window ad and the test suite go in that order, so the later ones lie over the earlier.
 * Positions and sizes are multiples of the layout's unit, and the close buttons' places come from
 * the layout itself. Wording passes through the network's localize as a key, while identifiers are
 * drawn raw. Nearly every shape is made by the nested Shapes from one disc texture and solid
 * quads; only the text helper and the house ad's sprites are kept between calls.
 */
using System.Numerics;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;

namespace Quenbor.Platform.Services;

/// <summary>Draws the simulated network's banner, full-window ads and test suite from rounded shapes and text.</summary>
internal sealed class AdOverlayPainter(GameEngine engine, IReadOnlyList<string> houseAdPaths, Func<string, Sprite?>? loadSprite)
{
    readonly AdOverlayText _text = new(engine);
    /// <summary>
    /// Null until the first banner is drawn. After that the list is kept even when it is empty, so
    /// pictures that did not load are not asked for again.
    /// </summary>
    List<Sprite>? _houseAd;

    static readonly Color Ink = Color.FromHex("#1B1633");
    static readonly Color Panel = Color.FromHex("#2D2857");
    static readonly Color Track = Color.FromHex("#3D3770");
    static readonly Color Yellow = Color.FromHex("#FFD23F");
    static readonly Color Coral = Color.FromHex("#FF6B6B");
    static readonly Color Green = Color.FromHex("#5BD38A");
    static readonly Color Blue = Color.FromHex("#4D96FF");
    static readonly Color Purple = Color.FromHex("#B37FEB");
    static readonly Color Teal = Color.FromHex("#1F5160");
    static readonly Color Cream = Color.FromHex("#FFF6DF");
    static readonly Color Grey = Color.FromHex("#8A86A6");
    /// <summary>
    /// The order matters: Heap's colour numbers 0 to 4 index this array, and the banner takes the
    /// first four entries for the places that have no picture.
    /// </summary>
    static readonly Color[] Balls = [Coral, Yellow, Green, Blue, Purple];

    public void Draw(DrawList list, SimulatedAdNetwork net)
    {
        // Must come before the first text of the pass, since all the drawing below shares this one
        // text helper.
        _text.BeginFrame();
        var l = net.layout;
        if (net.isBannerVisible) DrawBanner(list, net, l.Banner(net.bannerPosition), l.unit);
        if (net.shown is { } ad) DrawFullWindowAd(list, net, ad, l);
        if (net.isTestSuiteOpen) DrawTestSuite(list, net, l);
    }

    void DrawBanner(DrawList list, SimulatedAdNetwork net, RectF b, float u)
    {
        list.AddSolid(b, Cream);
        float edge = 3 * u;
        // The strip marks the side facing the middle of the view: the top edge of a bottom banner,
        // the bottom edge of any other.
        list.AddSolid(net.bannerPosition == BannerPosition.Bottom ? b with { height = edge } : b with { y = b.yMax - edge, height = edge }, Yellow);
        float cy = b.y + b.height / 2;
        var houseAd = _houseAd ??= LoadHouseAd();
        Badge(list, net, new RectF(b.x + 8 * u, b.y + 8 * u, 44 * u, 22 * u), 15 * u);
        // The house ad: the game's own skins, as a cluster of balls.
        for (int i = 0; i < 4; i++)
        {
            // Centres are 32 units apart and sit in turn 4 units below and above the middle line:
            // 84, 116, 148 and 180 units from the left. The last picture ends at 203, clear of the
            // headline that starts at 216.
            var centre = new Vector2(b.x + 84 * u + i * 32 * u, cy + (i % 2 == 0 ? 4 : -4) * u);
            // With fewer than four sprites the remaining places get plain balls; sprites past the
            // fourth are not drawn.
            if (i < houseAd.Count) Image(list, houseAd[i], centre, 23 * u);
            else Ball(list, centre, 21 * u, Balls[i]);
        }
        // The 376 units taken from the width are the 216 before the headline, the 146 that the
        // button and its margin need, and a gap of 14 between the two.
        Text(list, net, "새 스킨 출시!", [], new RectF(b.x + 216 * u, b.y, b.width - 376 * u, b.height), 26 * u, Ink, LineAlign.Left);
        var cta = new RectF(b.xMax - 146 * u, cy - 24 * u, 132 * u, 48 * u);
        Shapes.RoundRect(list, cta, 24 * u, Coral);
        Text(list, net, "자세히 보기", [], cta, 20 * u, Color.white, LineAlign.Center);
    }

    /// <summary>
    /// A path without a sprite is skipped and the later ones move up, so the list can be shorter
    /// than houseAdPaths. Without a loader it is empty and the banner shows only balls.
    /// </summary>
    List<Sprite> LoadHouseAd()
    {
        var sprites = new List<Sprite>();
        if (loadSprite is not null)
            foreach (var path in houseAdPaths)
                if (loadSprite(path) is { } sprite) sprites.Add(sprite);
        return sprites;
    }

    void DrawFullWindowAd(DrawList list, SimulatedAdNetwork net, ShownAd ad, AdOverlayLayout l)
    {
        float u = l.unit, w = l.width, h = l.height;
        bool rewarded = ad.kind == AdPlacementKind.Rewarded;
        list.AddSolid(new RectF(0, 0, w, h), Ink);

        Badge(list, net, new RectF(24 * u, 44 * u, 76 * u, 40 * u), 24 * u);
        // A rewarded ad counts towards its reward, an interstitial towards the moment it can be
        // closed; the bar below shows whichever applies.
        float duration = rewarded ? net.settings.rewardCountdownSeconds : net.settings.interstitialCloseSeconds;
        // A duration of zero counts as finished, which also avoids dividing by it. With 2 of 5
        // seconds passed the bar is at 0.4.
        float progress = duration <= 0 ? 1f : Math.Clamp(net.secondsOpen / duration, 0f, 1f);
        if (rewarded)
        {
            // Rounded up so that the count does not reach 0 while time remains: 3.2 of 5 seconds
            // leaves 1.8 and shows 2. The clamp keeps it from going negative if the ad stays open
            // longer.
            int left = (int)MathF.Ceiling(MathF.Max(0, net.settings.rewardCountdownSeconds - net.secondsOpen));
            var status = new RectF(116 * u, 44 * u, w - 236 * u, 40 * u);
            if (net.rewardEarned) Text(list, net, "보상 획득!", [], status, 28 * u, Green, LineAlign.Left);
            else Text(list, net, "{0}초 후 보상", [left], status, 28 * u, Color.white, LineAlign.Left);
        }
        var bar = new RectF(24 * u, 116 * u, w - 48 * u, 10 * u);
        Shapes.RoundRect(list, bar, 5 * u, Track);
        // The filled part is at least as wide as the bar is high, so the smallest progress shows
        // as a full round dot; a narrower piece would have its corner radius cut down.
        if (progress > 0) Shapes.RoundRect(list, bar with { width = MathF.Max(bar.height, bar.width * progress) }, 5 * u, rewarded ? Green : Blue);

        // Close: always there on a rewarded ad (closing early forfeits the reward), only after the wait on an interstitial.
        var close = l.AdClose;
        var centre = new Vector2(close.x + close.width / 2, close.y + close.height / 2);
        // Full brightness means that closing costs nothing more: the reward is earned or the wait
        // is over. Before that a rewarded ad's disc is at 0.55, and an interstitial's is at a
        // faint 0.18.
        bool bright = rewarded ? net.rewardEarned : net.canClose;
        Shapes.Disc(list, centre, 30 * u, Color.white.WithAlpha(bright ? 1f : rewarded ? 0.55f : 0.18f));
        // The cross follows canClose, not brightness, so a dimmed rewarded disc still carries it
        // whenever the network allows closing.
        if (net.canClose)
        {
            float arm = 11 * u;
            Shapes.Line(list, centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), 5 * u, Ink);
            Shapes.Line(list, centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 5 * u, Ink);
        }

        // Leaves 152 units above for the badge, status and bar, and 170 below, where the warning
        // about losing the reward is written.
        var panel = new RectF(32 * u, 152 * u, w - 64 * u, h - 152 * u - 170 * u);
        Shapes.RoundRect(list, panel, 36 * u, rewarded ? Panel : Teal);
        Text(list, net, "테스트 광고", [], new RectF(panel.x, panel.y + 36 * u, panel.width, 64 * u), 46 * u, Color.white, LineAlign.Center);
        Creative(list, panel, u, rewarded);
        var cta = new RectF(w / 2 - 170 * u, panel.yMax - 128 * u, 340 * u, 88 * u);
        Shapes.RoundRect(list, cta, 44 * u, rewarded ? Yellow : Coral);
        Text(list, net, rewarded ? "설치하기" : "자세히 보기", [], cta, 36 * u, rewarded ? Ink : Color.white, LineAlign.Center);

        if (rewarded && !net.rewardEarned)
            Text(list, net, "지금 닫으면 보상을 받을 수 없습니다", [], new RectF(32 * u, h - 130 * u, w - 64 * u, 60 * u), 26 * u,
                Color.white.WithAlpha(0.75f), LineAlign.Center);
    }

    /// <summary>The balls of the advertiser's heap: place across the box, row from the bottom, size and colour.</summary>
    static readonly (float x, float row, float scale, int colour)[] Heap =
    [
        (-0.62f, 0, 1.00f, 0), (0.08f, 0, 1.25f, 3), (0.70f, 0, 0.85f, 1),
        (-0.30f, 1, 0.90f, 2), (0.42f, 1, 0.75f, 4), (-0.72f, 1.1f, 0.55f, 1),
        (0.05f, 1.9f, 0.65f, 2), (0.66f, 1.8f, 0.50f, 2),
    ];

    /// <summary>The same heap on a rewarded ad, its top ball in the reward's colour.</summary>
    static readonly (float x, float row, float scale, int colour)[] RewardedHeap = [.. Heap[..6], Heap[6] with { colour = 0 }, Heap[7]];

    /// <summary>The simulated advertiser's picture: an open box with a heap of coloured balls.</summary>
    static void Creative(DrawList list, RectF panel, float u, bool rewarded)
    {
        // The picture lies between the title, which ends 100 units below the panel's top, and the
        // button, which starts 128 units above its bottom. Moving either means changing these
        // margins too.
        float cx = panel.x + panel.width / 2, top = panel.y + 150 * u, bottom = panel.yMax - 170 * u;
        // On a low panel the picture is left out altogether, while the title and button stay.
        if (bottom - top < 120 * u) return;
        float boxW = MathF.Min(panel.width - 80 * u, (bottom - top) * 0.9f), wall = 12 * u;
        var box = new RectF(cx - boxW / 2, top, boxW, bottom - top);
        var glass = Color.white.WithAlpha(0.08f);
        list.AddSolid(box, glass);
        list.AddSolid(new RectF(box.x - wall, box.y, wall, box.height + wall), Cream);
        list.AddSolid(new RectF(box.xMax, box.y, wall, box.height + wall), Cream);
        list.AddSolid(new RectF(box.x, box.yMax, box.width, wall), Cream);
        // A heap that settles from big to small, as balls do after merging.
        float r0 = boxW / 7.5f;
        // An x of -1 or 1 puts a ball's centre one r0 from the wall, and rows are 1.55 r0 apart,
        // less than a full ball's diameter, so they nestle. With boxW 300, r0 is 40: x 0.70 lies
        // 77 right of the middle, and row 1 lies 102 above the floor.
        foreach (var (x, row, scale, colour) in rewarded ? RewardedHeap : Heap)
        {
            float r = r0 * scale;
            var c = new Vector2(cx + x * (boxW / 2 - r0), box.yMax - r0 - row * r0 * 1.55f);
            // Leaves out a ball that would reach the rim. The present heap stays below it: its
            // highest ball tops out near 4.6 r0, and r0 is at most 0.12 of the box's height. The
            // test matters once rows are added or the proportions change.
            if (c.Y - r > box.y) Ball(list, c, r, Balls[colour]);
        }
        // The next ball waiting above the box.
        Ball(list, new Vector2(cx + boxW * 0.18f, top - r0 * 0.2f), r0 * 0.7f, rewarded ? Yellow : Purple);
    }

    void DrawTestSuite(DrawList list, SimulatedAdNetwork net, AdOverlayLayout l)
    {
        float u = l.unit, w = l.width, h = l.height;
        list.AddSolid(new RectF(0, 0, w, h), Color.FromHex("#0E0C1C").WithAlpha(0.97f));
        Text(list, net, "테스트 모음", [], new RectF(24 * u, 40 * u, w - 48 * u, 60 * u), 42 * u, Color.white, LineAlign.Center);
        // Drawn raw because an identifier has no catalogue entry; a missing one shows as a dash.
        Raw(list, "App ID " + (net.appId ?? "-"), new RectF(24 * u, 100 * u, w - 48 * u, 36 * u), 22 * u, Grey, LineAlign.Center);
        float y = 156 * u;
        foreach (var (p, state) in net.placements)
        {
            var row = new RectF(24 * u, y, w - 48 * u, 84 * u);
            // Rows that would come within 16 units of the close button are dropped, with nothing
            // to show that more exist. Rows end at 240, 336, 432 and so on, so a button at 660
            // units leaves room for five.
            if (row.yMax > l.TestSuiteClose.y - 16 * u) break;
            Shapes.RoundRect(list, row, 18 * u, Panel);
            Shapes.RoundRect(list, new RectF(row.x + 12 * u, row.y + 14 * u, 10 * u, row.height - 28 * u), 5 * u, KindColour(p.kind));
            Text(list, net, KindKey(p.kind), [], new RectF(row.x + 40 * u, row.y + 8 * u, 240 * u, 36 * u), 26 * u, Color.white, LineAlign.Left);
            Raw(list, p.id, new RectF(row.x + 40 * u, row.y + 44 * u, 240 * u, 30 * u), 22 * u, Grey, LineAlign.Left);
            Shapes.Disc(list, new Vector2(row.xMax - 36 * u, row.y + row.height / 2), 12 * u, StateColour(state));
            // Right-aligned to end 56 units from the row's edge, 8 units short of the state's
            // disc.
            Text(list, net, StateKey(state), [], new RectF(row.xMax - 280 * u, row.y, 224 * u, row.height), 24 * u, StateColour(state), LineAlign.Right);
            y += 96 * u;
        }
        var close = l.TestSuiteClose;
        Shapes.RoundRect(list, close, close.height / 2, Yellow);
        Text(list, net, "닫기", [], close, 32 * u, Ink, LineAlign.Center);
    }

    static Color KindColour(AdPlacementKind kind) => kind switch
    {
        AdPlacementKind.Banner => Blue,
        AdPlacementKind.Interstitial => Coral,
        _ => Green,
    };

    /// <summary>
    /// These strings are lookup keys for localize, so changing one here also means changing it
    /// where the texts are kept. The last arm takes every kind not named, as in KindColour, so a
    /// new kind needs an arm in both.
    /// </summary>
    static string KindKey(AdPlacementKind kind) => kind switch
    {
        AdPlacementKind.Banner => "배너 광고",
        AdPlacementKind.Interstitial => "전면 광고",
        _ => "보상형 광고",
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
    /// Keys for localize, matched arm for arm with StateColour; any state not named reads as not
    /// requested and is grey.
    /// </summary>
    static string StateKey(AdLoadState state) => state switch
    {
        AdLoadState.Loading => "불러오는 중",
        AdLoadState.Loaded => "준비 완료",
        AdLoadState.NoFill => "광고 없음",
        AdLoadState.Showing => "표시 중",
        _ => "요청 안 함",
    };

    /// <summary>
    /// Both box and size arrive already multiplied by the unit. The radius of half the height makes
    /// the badge a pill.
    /// </summary>
    void Badge(DrawList list, SimulatedAdNetwork net, RectF box, float size)
    {
        Shapes.RoundRect(list, box, box.height / 2, Yellow);
        Text(list, net, "광고", [], box, size, Ink, LineAlign.Center);
    }

    /// <summary>A ball with a soft highlight, so that a disc reads as a ball.</summary>
    static void Ball(DrawList list, Vector2 centre, float r, Color colour)
    {
        Shapes.Disc(list, centre, r, colour);
        // Offset up and to the left; its far edge reaches about 0.79 of the radius, so the
        // highlight stays inside the ball.
        Shapes.Disc(list, centre + new Vector2(-r * 0.32f, -r * 0.34f), r * 0.32f, Color.white.WithAlpha(0.35f));
    }

    static void Image(DrawList list, Sprite sprite, Vector2 centre, float half)
    {
        // A sprite without height is treated as square to avoid dividing by zero.
        float aspect = sprite.rect.height == 0 ? 1 : sprite.rect.width / (float)sprite.rect.height;
        // The longer side spans twice half and the other follows the proportions: at half 23, a
        // sprite twice as wide as high gets 23 by 11.5 as its half sizes.
        float hw = aspect >= 1 ? half : half * aspect, hh = aspect >= 1 ? half / aspect : half;
        list.AddRect(sprite.texture, sprite.rect, new RectF(centre.X - hw, centre.Y - hh, hw * 2, hh * 2), Color.white);
    }

    /// <summary>A catalogue text, looked up by key.</summary>
    void Text(DrawList list, SimulatedAdNetwork net, string key, object?[] values, RectF box, float size, Color colour, LineAlign align) =>
        _text.Draw(list, net.localize(key, values), box, size, colour, align);

    /// <summary>A text that is data, not interface wording (identifiers).</summary>
    void Raw(DrawList list, string text, RectF box, float size, Color colour, LineAlign align) => _text.Draw(list, text, box, size, colour, align);

    /// <summary>Rounded shapes from a white disc texture and solid quads.</summary>
    static class Shapes
    {
        /// <summary>
        /// Kept even so that RoundRect can cut the disc into four equal quarters on whole pixels.
        /// </summary>
        const int DiscSize = 128;
        static readonly Texture DiscTexture = MakeDisc();

        static Texture MakeDisc()
        {
            // Four bytes per pixel, with the alpha last. The colour is white throughout and only
            // the alpha carries the shape, so the colour given when drawing sets the tint.
            var px = new byte[DiscSize * DiscSize * 4];
            float r = DiscSize / 2f;
            for (int y = 0; y < DiscSize; y++)
                for (int x = 0; x < DiscSize; x++)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    // Distance is measured from the pixel's centre, and cover falls from 1 to 0
                    // over the last pixel before the rim, which smooths the edge. A pixel 63.4
                    // from the centre of this disc of radius 64 gets 0.6, an alpha of 153.
                    float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    int i = (y * DiscSize + x) * 4;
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
            // Capped at half the shorter side, so a larger radius gives a pill, or a circle when
            // the sides are equal.
            float r = MathF.Min(radius, MathF.Min(rect.width, rect.height) / 2);
            // Corners this small would not show, and the same test catches empty rectangles before
            // the pieces are worked out.
            if (r <= 0.5f) { list.AddSolid(rect, colour); return; }
            const int q = DiscSize / 2;
            // A middle column of full height, two side strips between the corners, then a quarter
            // disc in each corner. For 100 by 40 with radius 10 these are 80 by 40, twice 10 by
            // 20, and four times 10 by 10, which fill the rectangle exactly.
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
            // The factors apply from left to right: stretch a unit square to length by thickness,
            // shift it by half the thickness to centre it on the line, turn it, then move it to a.
            // From (0, 0) to (3, 4) the length is 5, and the middle of the far edge goes to (5, 0)
            // and then to (3, 4). Turning before centring would push the stroke off the line.
            var m = Matrix3x2.CreateScale(d.Length(), thickness) * Matrix3x2.CreateTranslation(0, -thickness / 2)
                    * Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation(a);
            list.Add(Texture.White, new RectInt(0, 0, 1, 1), m, colour);
        }
    }
}
