/*
 * Builds one overview picture from the PNG files a writer has recorded. It sizes the grid from the
 * picture count, decodes each file from the writer's folder, and draws it in recording order, left
 * to right and then down. The pictures must therefore still be on disk when this runs.
 */
using Quenbor.AssetGen.Art;
using SkiaSharp;

namespace Quenbor.AssetGen;

/// <summary>One PNG showing every picture written, scaled into labelled cells on a checkered ground.</summary>
public static class ContactSheet
{
    const int Cell = 150, Label = 26, Columns = 12, Pad = 8;

    /// <summary>Reads back every picture the writer wrote and lays them out.</summary>
    public static void Write(AssetWriter writer, string file)
    {
        // Rounds up: 13 pictures give 24 / 12 = 2 rows, and none give 0 rows, leaving a sheet only
        // 8 pixels high.
        int rows = (writer.images.Count + Columns - 1) / Columns;
        int width = Columns * (Cell + Pad) + Pad, height = rows * (Cell + Label + Pad) + Pad;
        using var sheet = Ink.Picture(width, height, c =>
        {
            c.Clear(new SKColor(0x2E, 0x26, 0x3A));
            using var font = new SKFont(Fonts.Round, 12);
            using var text = Ink.Fill(SKColors.White);
            using var light = Ink.Fill(new SKColor(0xEE, 0xE8, 0xF2));
            using var dark = Ink.Fill(new SKColor(0xD6, 0xCE, 0xDE));
            for (int i = 0; i < writer.images.Count; i++)
            {
                var path = writer.images[i];
                // Index 13 falls in column 1 of row 1, so x = 8 + 158 = 166 and y = 8 + 184 = 192.
                float x = Pad + i % Columns * (Cell + Pad), y = Pad + i / Columns * (Cell + Label + Pad);
                var cell = new SKRect(x, y, x + Cell, y + Cell);
                for (int cy = 0; cy < Cell; cy += 15)
                    for (int cx = 0; cx < Cell; cx += 15)
                        c.DrawRect(x + cx, y + cy, 15, 15, (cx + cy) / 15 % 2 == 0 ? light : dark);
                using var image = SKImage.FromEncodedData(Path.Combine(writer.root, path + ".png"));
                // The cap of 1 keeps small pictures at their own size; a 300×600 one gets 0.25 and
                // is drawn 75×150.
                float s = Math.Min(1f, Math.Min(Cell / (float)image.Width, Cell / (float)image.Height));
                float w = image.Width * s, h = image.Height * s;
                c.DrawImage(image, new SKRect(cell.MidX - w / 2, cell.MidY - h / 2, cell.MidX + w / 2, cell.MidY + h / 2),
                    new SKSamplingOptions(SKCubicResampler.Mitchell));
                // Drops the first folder; without a slash IndexOf gives -1, so the whole path
                // stays.
                var name = path[(path.IndexOf('/') + 1)..];
                // Keeps the tail, where names differ, at 24 characters with the ellipsis.
                if (name.Length > 24) name = "…" + name[^23..];
                c.DrawText(name, cell.MidX, y + Cell + 17, SKTextAlign.Center, font, text);
            }
        });
        // The full path is taken first so that a bare file name also has a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"contact sheet: {file} ({width}x{height})");
    }
}
