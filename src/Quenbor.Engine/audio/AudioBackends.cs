using Quenbor.Engine;
using Raylib_cs;

namespace Quenbor.Engine.Audio;

/// <summary>Plays clips: through the sound device in the window, or only on record in tests.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip from the beginning; returns a voice to stop or query.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Seconds into its clip that a voice has played (within the clip for a loop); 0 for a stopped voice.</summary>
    double Position(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Holds every voice where it is (the game stands still) or lets them all go on; voices started while
    /// held wait too.</summary>
    void SetPaused(bool paused);
    /// <summary>Called once a frame (streams refill here).</summary>
    void Update(double realSeconds);
}

/// <summary>One thing that was played, as the recording back end saw it.</summary>
public readonly record struct PlayedClip(string clip, float volume, bool loop, double at);

/// <summary>Plays nothing and records every play; a voice plays for its clip's length in real time.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    sealed class Voice(AudioClip clip, bool loop)
    {
        public readonly AudioClip clip = clip;
        public readonly bool loop = loop;
        public double position;
        public bool ended => !loop && position >= clip.length;
    }

    readonly Dictionary<int, Voice> _voices = new();
    int _next = 1;
    double _now;
    bool _paused;

    public List<PlayedClip> played { get; } = new();

    /// <summary>Voices that would be heard now.</summary>
    public int audibleCount => _paused ? 0 : _voices.Values.Count(v => !v.ended);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int v = _next++;
        _voices[v] = new Voice(clip, loop);
        played.Add(new PlayedClip(clip.name, volume, loop, _now));
        return v;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.ended;

    public double Position(int voice) => _voices.TryGetValue(voice, out var v) ? Within(v.position, v.clip.length, v.loop) : 0;

    /// <summary>A play position folded into the clip: a loop starts again, a single play stays at its end.</summary>
    internal static double Within(double position, float length, bool loop) =>
        length <= 0 ? position : loop ? position % length : Math.Min(position, length);

    public void SetVolume(int voice, float volume) { }

    public void SetPaused(bool paused) => _paused = paused;

    public void Update(double realSeconds)
    {
        _now += realSeconds;
        if (_paused) return;
        foreach (var v in _voices.Values) v.position += realSeconds;
    }
}

/// <summary>The sound device through Raylib; silent (after one console line) when the machine has none.</summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    readonly Dictionary<string, Sound> _sounds = new();
    readonly Dictionary<int, Voice> _voices = new();
    int _next = 1;
    bool _paused;

    abstract record Voice
    {
        /// <summary>Seconds the voice has sounded: Raylib tells a stream's place but not a sound's.</summary>
        public double played;
    }
    sealed record SoundVoice(Sound alias, float length) : Voice;
    sealed record MusicVoice(Music music) : Voice;

    public RaylibAudioBackend()
    {
        // Without any device the sound library's attempts fill the console with dozens of lines from the system's
        // sound layer: where none can exist the game does not try, and says so once.
        if (SoundDeviceLikely()) Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) DevConsole.Warn("No sound device: the game goes on silently.");
        else Raylib.AttachAudioMixedProcessor(Limiter);
    }

    // Held for as long as the process runs: the sound library calls it from its own thread.
    static readonly AudioCallback<float> Limiter = static buffer =>
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = SoftLimit(buffer[i]);
    };

    /// <summary>Where the mix's peaks start to be rounded off.</summary>
    public const float LimitKnee = 0.7f;

    /// <summary>What the loudest peak is rounded off to: below full scale by enough that the sound server's resampling,
    /// which overshoots a little on steep edges, never clips either.</summary>
    public const float LimitCeiling = 0.9f;

    /// <summary>The whole mix passes through this: untouched up to <see cref="LimitKnee"/>, above it rounded off towards
    /// <see cref="LimitCeiling"/>. Effects that meet at their peaks (a merge's chord over a landing) then never clip.</summary>
    public static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimitKnee) return x;
        const float room = LimitCeiling - LimitKnee;
        return MathF.CopySign(LimitKnee + room * MathF.Tanh((a - LimitKnee) / room), x);
    }

    /// <summary>False only on Linux with neither a sound server (PulseAudio, PipeWire) nor a sound card to reach.</summary>
    static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
            return true;
        return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
    }

    public bool ready { get; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!ready || clip.file.Length == 0) return 0;
        int id = _next++;
        if (loop)
        {
            var music = Raylib.LoadMusicStream(clip.file);
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            if (_paused) Raylib.PauseMusicStream(music);
            _voices[id] = new MusicVoice(music);
        }
        else
        {
            if (!_sounds.TryGetValue(clip.file, out var sound)) _sounds[clip.file] = sound = Raylib.LoadSound(clip.file);
            // An alias shares the samples, so the same effect can overlap itself.
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            if (_paused) Raylib.PauseSound(alias);
            _voices[id] = new SoundVoice(alias, clip.length);
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    static void Release(Voice v)
    {
        switch (v)
        {
            case SoundVoice s: Raylib.StopSound(s.alias); Raylib.UnloadSoundAlias(s.alias); break;
            case MusicVoice m: Raylib.StopMusicStream(m.music); Raylib.UnloadMusicStream(m.music); break;
        }
    }

    // A held voice still counts as playing: it goes on when the game does.
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (_paused || v switch
    {
        SoundVoice s => (bool)Raylib.IsSoundPlaying(s.alias),
        MusicVoice m => (bool)Raylib.IsMusicStreamPlaying(m.music),
        _ => false,
    });

    public double Position(int voice) => _voices.TryGetValue(voice, out var v) ? v switch
    {
        MusicVoice m => Raylib.GetMusicTimePlayed(m.music),
        SoundVoice s => RecordingAudioBackend.Within(s.played, s.length, false),
        _ => 0,
    } : 0;

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v is SoundVoice s) Raylib.SetSoundVolume(s.alias, volume);
        else if (v is MusicVoice m) Raylib.SetMusicVolume(m.music, volume);
    }

    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        foreach (var v in _voices.Values)
        {
            switch (v)
            {
                case SoundVoice s when paused: Raylib.PauseSound(s.alias); break;
                case SoundVoice s: Raylib.ResumeSound(s.alias); break;
                case MusicVoice m when paused: Raylib.PauseMusicStream(m.music); break;
                case MusicVoice m: Raylib.ResumeMusicStream(m.music); break;
            }
        }
    }

    readonly List<int> _finished = new();

    public void Update(double realSeconds)
    {
        // A held sound reports itself as not playing; it has not finished.
        if (!ready || _paused) return;
        foreach (var (id, v) in _voices)
        {
            v.played += realSeconds;
            if (v is MusicVoice m) Raylib.UpdateMusicStream(m.music);
            else if (v is SoundVoice s && !(bool)Raylib.IsSoundPlaying(s.alias)) _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (ready) Raylib.CloseAudioDevice();
    }
}
