using System.Numerics;

namespace Quenbor.Engine.Input;

/// <summary>Something drawn over the interface that takes the pointer where it covers the view (an ad on screen).</summary>
/// <remarks>Registered as an engine service; the interface's pointer routing sends nothing below it.</remarks>
public interface IPointerOverlay
{
    /// <summary>Whether a press at a view pixel belongs to the overlay.</summary>
    bool BlocksPointerAt(Vector2 viewPixel);
}
