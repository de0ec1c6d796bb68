namespace Quenbor.Engine.Hosting;

/// <summary>Whether the game fills the monitor or sits in a window; the window host keeps it with the window's place for the next run.</summary>
public interface IDisplayMode
{
    /// <summary>Filling the monitor (borderless, at the monitor's own resolution); set to switch at the next frame.</summary>
    bool fullscreen { get; set; }
}

/// <summary>The display mode of a run without a window: it remembers what was asked.</summary>
public sealed class RecordingDisplayMode : IDisplayMode
{
    public bool fullscreen { get; set; }
}
