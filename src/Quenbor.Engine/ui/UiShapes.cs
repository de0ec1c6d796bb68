using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>Shapes drawn in code for interfaces that have no artwork of their own (the platform's dialogs, test scenes).</summary>
public static class UiShapes
{
    /// <summary>A white rounded square with nine-slice borders at its corners' radius, to be tinted and stretched.</summary>
    public static Sprite Rounded(int size = 96, int radius = 36)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(radius - d + 0.5f, 0, 1) * 255);
            }
        return new Sprite(new Texture(size, size, px), "Rounded", border: new Border(radius, radius, radius, radius));
    }
}
