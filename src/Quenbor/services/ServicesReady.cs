using Quenbor.Foundation;

namespace Quenbor.Services;

/// <summary>Whether the cloud suite is usable, as the update check found it: sign-in waits for <see cref="bDecided"/>
/// and loads the player's cloud record only when <see cref="bServicesReady"/> is set.</summary>
/// <remarks>An unusable suite is decided too, so sign-in never waits for ever: it hears "unavailable" and the record
/// loads locally.</remarks>
public sealed class ServicesReady : Singleton<ServicesReady>
{
    /// <summary>The cloud suite answered that it is usable.</summary>
    public bool bServicesReady { get; private set; }

    /// <summary>The check has answered, one way or the other.</summary>
    public bool bDecided { get; private set; }

    /// <summary>Runs once when the check answers, with <see cref="bServicesReady"/>; at once for a listener that comes later.</summary>
    public void WhenDecided(BoolDelegate _cFunc)
    {
        if (bDecided) _cFunc(bServicesReady);
        else _onDecided += _cFunc;
    }

    BoolDelegate? _onDecided;

    /// <summary>The suite is usable.</summary>
    public void SetReady() => Decide(true);

    /// <summary>The suite is not usable this run.</summary>
    public void SetUnavailable() => Decide(false);

    void Decide(bool _bReady)
    {
        if (bDecided) return;
        bDecided = true;
        bServicesReady = _bReady;
        var call = _onDecided;
        _onDecided = null;
        call?.Invoke(_bReady);
    }
}
