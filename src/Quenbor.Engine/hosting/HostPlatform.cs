using Quenbor.Engine;

namespace Quenbor.Engine.Hosting;

/// <summary>What a host runs the game on besides the engine: settings, services and the systems they add to the frame.</summary>
/// <remarks>The engine knows no platform; a host asks its platform for the frame schedule before the engine exists,
/// for the settings before a window opens, and for the services while the window opens.</remarks>
public interface IHostPlatform
{
    /// <summary>The frame schedule: the engine's own systems with the platform's placed among them.</summary>
    SystemSchedule schedule { get; }

    /// <summary>Reads everything that may refuse the run, before anything else starts, and gives the engine its view
    /// shape and key bindings.</summary>
    IHostStart Prepare(GameEngine engine, HostOptions options);
}

/// <summary>A run whose settings are read and whose services are not started yet.</summary>
public interface IHostStart
{
    /// <summary>The window's frame rate: 0 for the monitor's own.</summary>
    int frameRate { get; }

    /// <summary>The game pauses while its window is out of focus, not only when minimised.</summary>
    bool pauseWhenUnfocused { get; }

    /// <summary>Creates the platform's services and registers them, with its systems, on the engine.</summary>
    /// <remarks>Touches no window or graphics state, so a host may run it while its window opens.</remarks>
    IHostRun Start(bool windowed);
}

/// <summary>The platform's side of a running game, disposed with the host.</summary>
public interface IHostRun : IDisposable
{
    /// <summary>The game asked to quit.</summary>
    bool quitRequested { get; }

    /// <summary>The path of a file in the player's data folder.</summary>
    string DataFile(string name);

    /// <summary>Something disposed when the run ends.</summary>
    void Own(IDisposable owned);
}
