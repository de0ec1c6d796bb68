namespace Quenbor.Engine.Hosting;

/// <summary>Whether the game fills the monitor or sits in a window; the window host keeps it with the window's place for the next run.</summary>
public interface IDisplayMode
{
    /// <summary>Filling the monitor (borderless, at the monitor's own resolution): set it to switch at the next frame;
    /// it changes too when the player switches with F11 or Alt+Enter, so whatever shows it binds to it.</summary>
    Observable<bool> fullscreen { get; }
}

/// <summary>The display mode of a run without a window: it remembers what was asked.</summary>
public sealed class RecordingDisplayMode : IDisplayMode
{
    public Observable<bool> fullscreen { get; } = new(false);
}
