/*
 * Draws the interface pictures in code and hands them out as named parts. All is an iterator: a
 * bitmap is drawn when the caller reaches it, and a second enumeration draws new ones, which the
 * caller then owns. The private methods fall into two groups: stretchable pieces and controls that
 * open their own canvas, and icon painters that Small calls with the origin moved to the centre.
 * Shapes are layered from back to front, often a wide dark stroke first and a narrower coloured
 * one over it, which leaves an even outline.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>The interface kit: nine-slice panels and buttons, toggles, slider parts, badges, the dimming backdrop, small icons.</summary>
public static class UiKit
{
    /// <summary>One kit picture with its nine-slice border in pixels (0: not sliced).</summary>
    public sealed record Part(string name, int border, SKBitmap bitmap);

    /// <summary>Every part, in the order the contact sheet shows them.</summary>
    public static IEnumerable<Part> All()
    {
        // The border has to contain the rounded corner, or stretching would distort it. Here the
        // rectangle starts at 4 and the radius is 56, so the curve ends at 60, inside the border
        // of 64. Change radius and border together.
        yield return new("Panel", 64, Panel(192, 56, Palette.Cream, 8, lip: 10));
        yield return new("Panel_Inner", 40, Inset(128, 34));
        yield return new("Button", 48, Button(Palette.Orange));
        yield return new("Button_Green", 48, Button(Palette.Green));
        yield return new("Button_Gray", 48, Button(Palette.Gray));
        yield return new("Button_Blue", 48, Button(Palette.Blue));
        yield return new("Button_Red", 48, Button(Palette.Red));
        yield return new("Tab_On", 40, Tab(Palette.Orange, true));
        yield return new("Tab_Off", 40, Tab(Palette.CreamDeep, false));
        yield return new("Toggle_On", 0, Toggle(true));
        yield return new("Toggle_Off", 0, Toggle(false));
        // Slider_Back and Slider_Fill come from the same method, so their outlines coincide when
        // one lies over the other.
        yield return new("Slider_Back", 20, Bar(Ink.Dark(Palette.CreamDeep, 0.25f), inset: true));
        yield return new("Slider_Fill", 20, Bar(Palette.Orange, inset: false));
        yield return new("Slider_Handle", 0, Knob());
        yield return new("Badge", 0, Badge());
        // A single flat colour can be stretched to any size without a border. Alpha 170 of 255
        // lets a third of the scene through.
        yield return new("Dim", 0, Ink.Picture(16, 16, c => c.Clear(Palette.Line.WithAlpha(170))));
        yield return new("Close", 0, Close());
        yield return new("Check", 0, Check());
        yield return new("Lock", 0, Lock());
        yield return new("Icon_Ad", 0, Small(AdMark));
        yield return new("Icon_Settings", 0, Small(Gear));
        yield return new("Icon_Shop", 0, Small(Bag));
        yield return new("Icon_Roulette", 0, Small(MiniWheel));
        yield return new("Icon_Inventory", 0, Small(Shirt));
        yield return new("Icon_Guide", 0, Small(QuestionMark));
        yield return new("Icon_Ranking", 0, Small(Trophy));
        yield return new("Icon_Music", 0, Small(Note));
        yield return new("Icon_Sound", 0, Small(Speaker));
    }

    static SKBitmap Panel(int size, float radius, SKColor colour, float line, float lip) => Ink.Picture(size, size, c =>
    {
        var r = new SKRect(line / 2, line / 2, size - line / 2, size - line / 2);
        using var body = Shapes.RoundRect(r, radius);
        // The darker tone fills the whole body; the lighter face drawn next stops short by the lip
        // height, so a dark edge stays visible at the bottom and the panel looks thick.
        using (var p = Ink.Fill(Ink.Dark(colour, 0.16f))) c.DrawPath(body, p);
        using (var top = Shapes.RoundRect(new SKRect(r.Left, r.Top, r.Right, r.Bottom - lip), radius))
        using (var p = Ink.Vertical(r.Top, r.Bottom, Ink.Light(colour, 0.4f), colour)) c.DrawPath(top, p);
        using var o = Ink.Stroke(Palette.Line, line);
        c.DrawPath(body, o);
    });

    static SKBitmap Inset(int size, float radius) => Ink.Picture(size, size, c =>
    {
        var r = new SKRect(3, 3, size - 3, size - 3);
        using (var p = Ink.Fill(Palette.CreamDeep)) c.DrawRoundRect(r, radius, radius, p);
        using (var shade = Ink.Stroke(Ink.Dark(Palette.CreamDeep, 0.15f), 6))
        {
            // The clip keeps the shadow inside the field. Its rectangle is moved down 3 px at the
            // top and 10 at the bottom, so the stroke shows as 6 px along the top and 3 px at the
            // sides, and falls outside at the bottom. That makes the field look sunken.
            c.Save();
            c.ClipRoundRect(new SKRoundRect(r, radius), antialias: true);
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 10), radius, radius, shade);
            c.Restore();
        }
        using var o = Ink.Stroke(Palette.Line.WithAlpha(90), 4);
        c.DrawRoundRect(r, radius, radius, o);
    });

    static SKBitmap Button(SKColor colour) => Ink.Picture(192, 112, c =>
    {
        var r = new SKRect(5, 5, 187, 107);
        using (var lip = Ink.Fill(Ink.Dark(colour, 0.3f))) c.DrawRoundRect(r, 42, 42, lip);
        // The face ends at y 95 and the darker base at 107, which leaves a 12 px lip below.
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - 12);
        using (var p = Ink.Vertical(face.Top, face.Bottom, Ink.Light(colour, 0.3f), colour)) c.DrawRoundRect(face, 42, 42, p);
        // The highlight lies between y 14 and 30, within the top border slice of 48, so a taller
        // button does not stretch its height.
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(110))) c.DrawRoundRect(new SKRect(30, 14, 162, 30), 8, 8, shine);
        using var o = Ink.Stroke(Palette.Line, 8);
        c.DrawRoundRect(r, 44, 44, o);
    });

    static SKBitmap Tab(SKColor colour, bool on) => Ink.Picture(160, 96, c =>
    {
        // The rectangle reaches y 112 in a picture 96 high, so the bottom edge and its outline are
        // cut off and the tab stays open towards what lies below it. The gradient ends at 92 to
        // show its full range in the visible part.
        var r = new SKRect(4, 4, 156, 112);
        // An active tab runs from a lighter tone to its colour, an inactive one from its colour to
        // a slightly darker tone.
        using (var p = Ink.Vertical(r.Top, 92, on ? Ink.Light(colour, 0.3f) : colour, on ? colour : Ink.Dark(colour, 0.08f))) c.DrawRoundRect(r, 34, 34, p);
        using var o = Ink.Stroke(Palette.Line, 8);
        c.DrawRoundRect(r, 34, 34, o);
    });

    static SKBitmap Toggle(bool on) => Ink.Picture(160, 88, c =>
    {
        var track = new SKRect(5, 9, 155, 79);
        var colour = on ? Palette.Green : Palette.Gray;
        using (var p = Ink.Vertical(track.Top, track.Bottom, Ink.Dark(colour, 0.15f), colour)) c.DrawRoundRect(track, 35, 35, p);
        using (var o = Ink.Stroke(Palette.Line, 7)) c.DrawRoundRect(track, 35, 35, o);
        using var font = new SKFont(Fonts.Round, 26);
        using (var t = Ink.Fill(SKColors.White)) c.DrawText(on ? "ON" : "OFF", on ? 54 : 108, 54, SKTextAlign.Center, font, t);
        // The knob covers x 86 to 150 when on and 10 to 74 when off, and the word is centred on
        // the free side, at 54 or 108. Move the two together.
        using var knob = Shapes.Circle(on ? 118 : 42, 44, 32);
        Ink.Sticker(c, knob, Palette.White, 7);
    });

    static SKBitmap Bar(SKColor colour, bool inset) => Ink.Picture(128, 40, c =>
    {
        var r = new SKRect(3, 3, 125, 37);
        // Radius 17 is half the height of 34, which gives fully round ends. They finish at 3 + 17
        // = 20, exactly the border given in All.
        using (var p = inset ? Ink.Fill(colour) : Ink.Vertical(r.Top, r.Bottom, Ink.Light(colour, 0.35f), colour)) c.DrawRoundRect(r, 17, 17, p);
        if (!inset) using (var shine = Ink.Fill(SKColors.White.WithAlpha(110))) c.DrawRoundRect(new SKRect(18, 9, 110, 15), 3, 3, shine);
        using var o = Ink.Stroke(Palette.Line, 5);
        c.DrawRoundRect(r, 17, 17, o);
    });

    static SKBitmap Knob() => Ink.Picture(72, 72, c =>
    {
        // Radius 30 plus half of the 7 px outline makes 33.5, which fits the 36 px from centre to
        // edge.
        using var k = Shapes.Circle(36, 36, 30);
        Ink.Sticker(c, k, Palette.White, 7);
        using var dot = Ink.Fill(Palette.Orange);
        c.DrawCircle(36, 38, 10, dot);
    });

    static SKBitmap Badge() => Ink.Picture(64, 64, c =>
    {
        using var b = Shapes.Circle(32, 32, 27);
        Ink.Sticker(c, b, Palette.Red, 6);
    });

    static SKBitmap Close() => Ink.Picture(112, 112, c =>
    {
        // The disc sits 2 px above the middle: with its outline it leaves 2 px free at the top and
        // 6 at the bottom, where the shadow needs room.
        using var b = Shapes.Circle(56, 54, 48);
        Ink.Shadow(c, b, 5, 60);
        Ink.Sticker(c, b, Palette.Red, 8);
        using var outline = Ink.Stroke(Palette.Line, 24);
        using var x = Ink.Stroke(SKColors.White, 13);
        // Both arms are drawn dark before either is drawn white. Finishing one arm at a time would
        // lay the second arm's dark edge across the first white one.
        foreach (var p in new[] { outline, x })
        {
            c.DrawLine(38, 36, 74, 72, p);
            c.DrawLine(74, 36, 38, 72, p);
        }
    });

    static SKBitmap Check() => Ink.Picture(96, 96, c =>
    {
        // The path stays open and is only stroked; widths 26 and 14 leave a 6 px outline on each
        // side.
        using var path = Shapes.Build(b => { b.MoveTo(18, 50); b.LineTo(40, 72); b.LineTo(80, 24); });
        using (var o = Ink.Stroke(Palette.Line, 26)) c.DrawPath(path, o);
        using var p = Ink.Stroke(Palette.Green, 14);
        c.DrawPath(path, p);
    });

    static SKBitmap Lock() => Ink.Picture(96, 96, c =>
    {
        // Starting at 180 degrees and sweeping 180 follows the upper half of the oval, from the
        // left side over the top to the right.
        using (var shackle = Ink.Stroke(Palette.Line, 20)) c.DrawArc(new SKRect(26, 8, 70, 56), 180, 180, false, shackle);
        using (var shackle = Ink.Stroke(Palette.Gray, 9)) c.DrawArc(new SKRect(26, 8, 70, 56), 180, 180, false, shackle);
        using var body = Shapes.RoundRect(new SKRect(14, 38, 82, 90), 14);
        Ink.Sticker(c, body, Palette.Gold, 7);
        using var hole = Ink.Fill(Palette.Line);
        // A circle and a narrow slot of the same colour merge into a keyhole; the slot spans x 45
        // to 51, centred under the circle at 48.
        c.DrawCircle(48, 60, 8, hole);
        c.DrawRect(45, 62, 6, 14, hole);
    });

    /// <summary>A 128-pixel icon drawn in -64..64 units.</summary>
    static SKBitmap Small(Action<SKCanvas> draw) => Ink.Picture(128, 128, c => { c.Translate(64, 64); draw(c); });

    static void AdMark(SKCanvas c)
    {
        using var screen = Shapes.RoundRect(new SKRect(-56, -40, 56, 40), 14);
        Ink.Sticker(c, screen, Palette.Level[5], 7);
        // The triangle reaches further right than left, so its centre of mass, (-10 - 10 + 22) /
        // 3, falls close to 0 and it looks centred.
        using var play = Shapes.Rounded([new(-10, -20), new(22, 0), new(-10, 20)], 4);
        Ink.Sticker(c, play, Palette.White, 5, gloss: false);
        using var feet = Ink.Stroke(Palette.Line, 8);
        c.DrawLine(-24, 42, -32, 56, feet);
        c.DrawLine(24, 42, 32, 56, feet);
    }

    static void Gear(SKCanvas c)
    {
        var teeth = new List<SKPoint>();
        for (int i = 0; i < 32; i++)
        {
            // Points are 11.25 degrees apart, and the half step turns the whole wheel slightly.
            double a = i * Math.PI / 16 + Math.PI / 32;
            // Points come in pairs on the same radius: 0 and 1 at 56, 2 and 3 at 42, and so on.
            // Four points make one tooth and one gap, so 32 points give eight teeth.
            float r = (i / 2) % 2 == 0 ? 56 : 42;
            teeth.Add(new SKPoint(r * (float)Math.Cos(a), r * (float)Math.Sin(a)));
        }
        using var gear = Shapes.Rounded(teeth, 4);
        Ink.Sticker(c, gear, Palette.Gray, 7);
        // The hole is a cream disc painted on top, not a transparent opening.
        using var hole = Shapes.Circle(0, 0, 16);
        Ink.Sticker(c, hole, Palette.Cream, 6, gloss: false);
    }

    static void Bag(SKCanvas c)
    {
        // The handle is drawn first because its ends, at y -32, meet the bag's top edge at -30,
        // and the bag then covers the join.
        using (var handle = Ink.Stroke(Palette.Line, 16)) c.DrawArc(new SKRect(-26, -58, 26, -6), 180, 180, false, handle);
        using (var handle = Ink.Stroke(Palette.Level[9], 7)) c.DrawArc(new SKRect(-26, -58, 26, -6), 180, 180, false, handle);
        using var bag = Shapes.Rounded([new(-48, -30), new(48, -30), new(56, 56), new(-56, 56)], 12);
        Ink.Sticker(c, bag, Palette.Level[8], 7);
        using var star = Shapes.Rounded(Shapes.Star(0, 14, 20, 5, 0.5f), 3);
        Ink.Sticker(c, star, Palette.Gold, 4, gloss: false);
    }

    static void MiniWheel(SKCanvas c)
    {
        var face = new SKRect(-54, -54, 54, 54);
        var colours = new[] { Palette.Level[0], Palette.Cream, Palette.Level[5], Palette.Cream, Palette.Level[2], Palette.Cream, Palette.Level[7], Palette.Cream };
        // Subtracting 22.5, half a sector, centres sector 0 on the top, from -112.5 to -67.5
        // degrees, right under the pin.
        for (int k = 0; k < 8; k++)
            using (var p = Ink.Fill(colours[k])) c.DrawArc(face, -90 + 45 * k - 22.5f, 45, true, p);
        using var o = Ink.Stroke(Palette.Line, 7);
        c.DrawCircle(0, 0, 54, o);
        using var hub = Shapes.Circle(0, 0, 12);
        Ink.Sticker(c, hub, Palette.Gold, 5, gloss: false);
        // The pin points down, with its tip at y -40, inside the wheel's rim at -54.
        using var pin = Shapes.Rounded([new(-12, -62), new(12, -62), new(0, -40)], 3);
        Ink.Sticker(c, pin, Palette.Red, 5, gloss: false);
    }

    static void Shirt(SKCanvas c)
    {
        // Points run down the left side and back up the right as mirrored pairs, with the neckline
        // at (0, -38) closing the loop. Change both points of a pair to keep the shirt symmetric.
        var pts = new SKPoint[] { new(-20, -50), new(-58, -32), new(-46, -4), new(-32, -10), new(-32, 54), new(32, 54), new(32, -10), new(46, -4), new(58, -32), new(20, -50), new(0, -38) };
        using var shirt = Shapes.Rounded(pts, 6);
        Ink.Sticker(c, shirt, Palette.Level[4], 7);
        using var dot = Ink.Fill(Palette.White);
        c.DrawCircle(0, 8, 9, dot);
    }

    /// <summary>How to play: a question mark on a round sticker.</summary>
    static void QuestionMark(SKCanvas c)
    {
        using var disc = Shapes.Circle(0, 0, 54);
        Ink.Sticker(c, disc, Palette.Level[5], 7);
        using var hook = Shapes.Build(b =>
        {
            b.MoveTo(-20, -14);
            b.CubicTo(-20, -44, 22, -44, 22, -18);
            b.CubicTo(22, -2, 0, 0, 0, 14);
        });
        // The hook and the dot each get a dark layer 6 px wider on every side than the white one.
        // The dot's dark disc starts at y 22, below the hook's end at 14.
        using (var outline = Ink.Stroke(Palette.Line, 24)) c.DrawPath(hook, outline);
        using (var ink = Ink.Stroke(Palette.White, 12)) c.DrawPath(hook, ink);
        using (var outline = Ink.Fill(Palette.Line)) c.DrawCircle(0, 34, 12, outline);
        using var dot = Ink.Fill(Palette.White);
        c.DrawCircle(0, 34, 6, dot);
    }

    static void Trophy(SKCanvas c)
    {
        // Handles are whole rings; the cup drawn afterwards hides their inner parts.
        using (var handles = Ink.Stroke(Palette.Line, 16)) { c.DrawCircle(-38, -24, 16, handles); c.DrawCircle(38, -24, 16, handles); }
        using (var handles = Ink.Stroke(Palette.Gold, 7)) { c.DrawCircle(-38, -24, 16, handles); c.DrawCircle(38, -24, 16, handles); }
        using var cup = Shapes.Build(b =>
        {
            b.MoveTo(-40, -50); b.LineTo(40, -50); b.CubicTo(40, 10, 20, 18, 0, 18); b.CubicTo(-20, 18, -40, 10, -40, -50); b.Close();
        });
        Ink.Sticker(c, cup, Palette.Gold, 7);
        // Each piece overlaps the one before it: the stem starts at y 14 above the cup's base at
        // 18, and the foot at 34 above the stem's end at 36, so no gaps open between them.
        using var stem = Shapes.RoundRect(new SKRect(-10, 14, 10, 36), 3);
        Ink.Sticker(c, stem, Palette.Gold, 6, gloss: false);
        using var foot = Shapes.RoundRect(new SKRect(-34, 34, 34, 56), 8);
        Ink.Sticker(c, foot, Palette.Level[9], 7, gloss: false);
    }

    static void Note(SKCanvas c)
    {
        // All three dark lines go down before the coloured ones, so the colour runs unbroken
        // through the corners. The note heads come last and cover the lower ends of the stems.
        using var stem = Ink.Stroke(Palette.Line, 18);
        c.DrawLine(-8, 36, -8, -44, stem);
        c.DrawLine(-8, -44, 38, -54, stem);
        c.DrawLine(38, -54, 38, 24, stem);
        using var inner = Ink.Stroke(Palette.Level[6], 7);
        c.DrawLine(-8, 36, -8, -44, inner);
        c.DrawLine(-8, -44, 38, -54, inner);
        c.DrawLine(38, -54, 38, 24, inner);
        using (var head = Shapes.Oval(-24, 38, 22, 17)) Ink.Sticker(c, head, Palette.Level[6], 7);
        using (var head = Shapes.Oval(22, 26, 22, 17)) Ink.Sticker(c, head, Palette.Level[6], 7);
    }

    static void Speaker(SKCanvas c)
    {
        using var body = Shapes.Rounded([new(-52, -18), new(-24, -18), new(8, -46), new(8, 46), new(-24, 18), new(-52, 18)], 6);
        Ink.Sticker(c, body, Palette.Level[6], 7);
        using var wave = Ink.Stroke(Palette.Line, 8);
        // Sweeping 100 degrees from -50 centres each arc on the right-hand direction. The two
        // reach x 40 and 56, so they read as waves spreading from the cone.
        c.DrawArc(new SKRect(-4, -26, 40, 26), -50, 100, false, wave);
        c.DrawArc(new SKRect(-12, -46, 56, 46), -50, 100, false, wave);
    }
}
