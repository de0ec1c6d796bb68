using Quenbor.Engine;

namespace Quenbor.Engine.Audio;

/// <summary>Plays a clip from its object: loop flag, volume, play from the start, stop.</summary>
public sealed class AudioSource : Behaviour
{
    int _voice;
    float _volume = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) AudioSystem.Of(engine).backend.SetVolume(_voice, _volume);
        }
    }

    public bool isPlaying => _voice != 0 && AudioSystem.Of(engine).backend.IsPlaying(_voice);

    /// <summary>Seconds into the clip that the source has played (0 when stopped).</summary>
    public float time => _voice == 0 ? 0 : (float)AudioSystem.Of(engine).backend.Position(_voice);

    /// <summary>How loud the clip is where the source plays now, scaled by its volume (0..1 RMS); 0 when it is silent.</summary>
    public float level => isPlaying && clip is not null ? clip.LevelAt(time) * _volume : 0;

    /// <summary>Plays the clip from the start, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (clip is null) return;
        _voice = AudioSystem.Of(engine).backend.Play(clip, _volume, loop);
    }

    /// <summary>Plays a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip one, float volumeScale = 1f) =>
        AudioSystem.Of(engine).backend.Play(one, _volume * volumeScale, false);

    public void Stop()
    {
        if (_voice == 0) return;
        AudioSystem.Of(engine).backend.Stop(_voice);
        _voice = 0;
    }

    protected override void OnDisable() => Stop();
}

/// <summary>Owns the audio back end of an engine and updates it each frame; while the game stands still (paused or
/// covered) every voice is held where it is.</summary>
public sealed class AudioSystem : IEngineSystem
{
    readonly GameEngine _engine;
    bool _held;

    AudioSystem(GameEngine engine, IAudioBackend backend)
    {
        _engine = engine;
        this.backend = backend;
    }

    public IAudioBackend backend { get; }

    /// <summary>Installs a back end on an engine (the host does this once).</summary>
    public static AudioSystem Install(GameEngine engine, IAudioBackend backend)
    {
        var s = new AudioSystem(engine, backend);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The engine's audio system; a recording one when the host installed none.</summary>
    public static AudioSystem Of(GameEngine engine) => engine.GetSystem<AudioSystem>() ?? Install(engine, new RecordingAudioBackend());

    void IEngineSystem.OnInput()
    {
        bool still = _engine.isStandingStill;
        if (still == _held) return;
        _held = still;
        backend.SetPaused(still);
    }

    void IEngineSystem.OnEndOfFrame() => backend.Update(_engine.time.unscaledDeltaTime);
}
