/*
 * Tests how audio sources keep time against engine frames, and how clips get their length and
 * loudness from WAV files. The source tests install a RecordingAudioBackend on a fresh engine
 * before creating a source, then advance time by calling RunFrame in steps of 1/60 s, so the
 * expected positions follow from frame counts and not from the wall clock. The backend's played
 * list and audibleCount show what reached it. The WAV tests write small files into the temporary
 * folder and delete them in a finally block.
 */
using Quenbor.Engine.Audio;
using Quenbor.Engine;

namespace Quenbor.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void A_source_plays_from_the_start_stops_and_knows_when_its_clip_ended()
    {
        var e = new GameEngine();
        var backend = new RecordingAudioBackend();
        AudioSystem.Install(e, backend);
        var src = new GameObject(e, "sfx").AddComponent<AudioSource>();
        src.clip = new AudioClip("Click", "", length: 0.5f);
        src.volume = 0.8f;
        src.Play();
        Assert.True(src.isPlaying);
        // 20 frames are 0.33 s, inside the 0.5 s clip; the next 20 bring it to 0.67 s, past the
        // end.
        for (int i = 0; i < 20; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.True(src.isPlaying);
        for (int i = 0; i < 20; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.False(src.isPlaying);

        var music = new GameObject(e, "bgm").AddComponent<AudioSource>();
        music.clip = new AudioClip("BGM_Lobby", "", length: 0.1f);
        music.loop = true;
        music.Play();
        music.Play(); // again from the start: one voice, not two
        // 30 frames are 0.5 s, five times the clip's 0.1 s, so only looping can keep the source
        // playing.
        for (int i = 0; i < 30; i++) e.RunFrame(1f / 60, 1.0 / 60);
        Assert.True(music.isPlaying);
        music.gameObject.SetActive(false);
        Assert.False(music.isPlaying);

        // The backend lists a start for each Play call, so the restarted music appears twice.
        Assert.Equal([("Click", 0.8f, false), ("BGM_Lobby", 1f, true), ("BGM_Lobby", 1f, true)],
            backend.played.Select(p => (p.clip, p.volume, p.loop)));
    }

    [Fact]
    public void A_source_tells_where_it_plays_in_its_clip_and_how_loud_the_clip_is_there()
    {
        // A mono 16-bit clip: 0.1 s of silence, then 0.1 s of a square wave at half scale, 8 kHz.
        var file = Path.Combine(Path.GetTempPath(), $"quenbor-level-{Guid.NewGuid():N}.wav");
        // 1600 samples at 8000 Hz last 0.2 s. 16384 is half of 32768, and as the wave only flips
        // its sign, its RMS is 0.5 too.
        var samples = Enumerable.Range(0, 1600).Select(i => (short)(i < 800 ? 0 : (i % 2 == 0 ? 16384 : -16384))).ToArray();
        using (var w = new BinaryWriter(File.Create(file)))
        {
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            // BinaryWriter takes each field's width from the argument type, so the two-byte fields
            // need their short casts.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var v in samples) w.Write(v);
        }
        try
        {
            var e = new GameEngine();
            AudioSystem.Install(e, new RecordingAudioBackend());
            var src = new GameObject(e, "music").AddComponent<AudioSource>();
            src.clip = AudioClip.FromFile(file);
            src.loop = true;
            src.volume = 0.5f;
            Assert.Equal(0, src.level); // not playing
            src.Play();
            for (int i = 0; i < 3; i++) e.RunFrame(1f / 60, 1.0 / 60);
            Assert.Equal(0.05f, src.time, 0.001f);
            Assert.Equal(0, src.level);
            // Nine frames in all make 0.15 s, the middle of the loud half and well away from the
            // change at 0.1 s.
            for (int i = 0; i < 6; i++) e.RunFrame(1f / 60, 1.0 / 60);
            Assert.Equal(0.15f, src.time, 0.001f);
            Assert.Equal(0.25f, src.level, 0.001f); // RMS 0.5 at volume 0.5
            // 15 frames make 0.25 s, and taking off the 0.2 s clip leaves 0.05 s into the second
            // pass.
            for (int i = 0; i < 6; i++) e.RunFrame(1f / 60, 1.0 / 60);
            Assert.Equal(0.05f, src.time, 0.001f); // the loop started again
            Assert.Equal(0, AudioClip.FromFile(file + ".missing").LevelAt(0.1f));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Music_and_effects_stand_still_while_the_game_is_paused_or_covered_and_go_on_from_where_they_were()
    {
        var e = new GameEngine();
        var backend = new RecordingAudioBackend();
        AudioSystem.Install(e, backend);
        var music = new GameObject(e, "bgm").AddComponent<AudioSource>();
        music.clip = new AudioClip("BGM_Lobby", "", length: 0.1f);
        music.loop = true;
        music.Play();
        var sfx = new GameObject(e, "sfx").AddComponent<AudioSource>();
        sfx.clip = new AudioClip("Click", "", length: 0.5f);
        sfx.Play();
        // Rounds to whole frames because a float product can land just under an integer, where the
        // cast alone would drop a frame; Run(0.2f) is 12 frames.
        void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) e.RunFrame(1f / 60, 1.0 / 60); }

        Run(0.2f);
        Assert.Equal(2, backend.audibleCount);

        // Minimised: silent for as long as it lasts, and both voices are still there, not ended.
        e.SetPaused(true);
        // Two seconds is far more than the 0.3 s the effect has left, so it would end here if
        // paused time counted.
        Run(2f);
        Assert.Equal(0, backend.audibleCount);
        Assert.True(music.isPlaying && sfx.isPlaying);
        e.SetPaused(false);
        Run(0.2f);
        Assert.Equal(2, backend.audibleCount); // the effect has 0.1 s left: paused time did not use it up

        // Covered by a full-window ad, and minimised under it: sound comes back only when both are over.
        var ad = new object();
        e.Freeze(ad);
        Run(1f);
        Assert.Equal(0, backend.audibleCount);
        e.SetPaused(true);
        // Pause and freeze are separate holds: lifting the freeze while still paused must leave
        // both voices silent.
        e.Thaw(ad);
        Run(1f);
        Assert.Equal(0, backend.audibleCount);
        e.SetPaused(false);
        Run(0.2f);
        Assert.Equal(1, backend.audibleCount); // the effect ended after its 0.5 s of play, the music goes on
        Assert.False(sfx.isPlaying);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void The_length_of_a_wav_clip_comes_from_its_header()
    {
        var file = Path.Combine(Path.GetTempPath(), $"quenbor-{Guid.NewGuid():N}.wav");
        const int rate = 22050, seconds = 2;
        using (var w = new BinaryWriter(File.Create(file)))
        {
            int data = rate * 2 * seconds;
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        }
        try { Assert.Equal(2f, AudioClip.FromFile(file).length, 3); }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_damaged_wav_header_gives_an_unknown_length_instead_of_hanging()
    {
        var file = Path.Combine(Path.GetTempPath(), $"quenbor-{Guid.NewGuid():N}.wav");
        using (var w = new BinaryWriter(File.Create(file)))
        {
            w.Write("RIFF"u8); w.Write(100); w.Write("WAVE"u8);
            // A chunk spans 8 header bytes plus its size, so a size of -8 moves a reader forward
            // by 0 bytes.
            w.Write("junk"u8); w.Write(-8); // would step back onto itself for ever
            w.Write(new byte[40]);
        }
        try { Assert.Equal(0f, AudioClip.FromFile(file).length); }
        finally { File.Delete(file); }
    }
}
