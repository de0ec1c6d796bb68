namespace Quenbor.Platform.Desktop.Services;

/// <summary>The device's vibration motor.</summary>
public interface IVibration
{
    /// <summary>Vibrates for a number of milliseconds.</summary>
    void Vibrate(int milliseconds);
}

/// <summary>The desktop has no motor: each request is kept (for tests and diagnostics) and nothing moves.</summary>
public sealed class RecordingVibration : IVibration
{
    readonly List<int> _requests = new();

    /// <summary>Every requested length, in milliseconds, in order.</summary>
    public IReadOnlyList<int> requests => _requests;

    public void Vibrate(int milliseconds)
    {
        if (milliseconds > 0) _requests.Add(milliseconds);
    }
}
