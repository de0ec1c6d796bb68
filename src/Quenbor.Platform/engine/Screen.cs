namespace Quenbor.Platform.Engine;

/// <summary>The game view in pixels (portrait, letterboxed inside the window).</summary>
public sealed class Screen
{
    /// <summary>Reference proportions of the portrait view: 9 wide, 19 high.</summary>
    public const float ReferenceAspect = 9f / 19f;

    public int width { get; private set; } = 540;
    public int height { get; private set; } = 1140;

    public void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
