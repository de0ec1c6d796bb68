/*
 * Tests three helpers: a seeded character substitution, the decryption of stored texts by pass
 * phrase, and a queue that carries callbacks to the engine thread. The substitution tests use
 * fixed Random seeds, so their tables repeat from run to run. The decryption tests hold an entered
 * engine for the length of each test, and one builds its ciphertext with the platform's own AES.
 * The queue tests post callbacks and then call RunFrame, which is what makes them run.
 */
using System.Security.Cryptography;
using System.Text;
using Quenbor.Diagnostics;
using Quenbor.Engine;

namespace Quenbor.Tests.Diagnostics;

public sealed class CryptographyTests
{
    static string AllAscii => new(Enumerable.Range(0, 128).Select(i => (char)i).ToArray());

    [Fact]
    public void The_substitution_is_a_permutation_of_0_to_127_and_round_trips_any_ascii_text()
    {
        var crypt = new Cryptography(new Random(7));
        // 128 images covering the whole range mean no two characters share one, so decoding is
        // unambiguous.
        Assert.Equal(Enumerable.Range(0, 128).Select(i => (char)i), crypt.enDctn.Values.Order());
        foreach (var (plain, image) in crypt.enDctn) Assert.Equal(plain, crypt.deDctn[image]);

        var rng = new Random(3);
        string[] texts = [AllAscii, "", "logmail@quenbor.test", new string(Enumerable.Range(0, 500).Select(_ => (char)rng.Next(0, 128)).ToArray())];
        foreach (var text in texts)
        {
            var encoded = crypt.Encode(text);
            Assert.Equal(text.Length, encoded.Length);
            Assert.Equal(text, crypt.Decode(encoded));
        }
        // An identity table would pass the checks above; this one rules it out.
        Assert.NotEqual(AllAscii, crypt.Encode(AllAscii));
    }

    [Fact]
    public void A_character_above_127_leaves_the_text_unchanged_and_the_next_call_starts_empty()
    {
        var errors = new List<string>();
        // LineWritten is a static event, so lines from other code can arrive too, perhaps on other
        // threads: the prefix filters them out and the lock guards the list.
        void OnLine(string level, string message) { if (level == "error" && message.StartsWith("Can not be", StringComparison.Ordinal)) lock (errors) errors.Add(message); }
        var crypt = new Cryptography(new Random(1));
        DevConsole.LineWritten += OnLine;
        try
        {
            Assert.Equal("pässword", crypt.Encode("pässword"));
            Assert.Equal("abc\u0080", crypt.Decode("abc\u0080"));
            // Characters left over from the failed calls would show here as extra text before xyz.
            Assert.Equal("xyz", crypt.Decode(crypt.Encode("xyz")));
        }
        finally { DevConsole.LineWritten -= OnLine; }

        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Can not be encoded value. \n", errors[0]);
        Assert.StartsWith("Can not be decoded value. \n", errors[1]);
        Assert.DoesNotContain("pässword", errors[0]);
    }

    [Fact]
    public void Each_generator_gives_its_own_substitution()
    {
        Assert.NotEqual(new Cryptography(new Random(1)).Encode(AllAscii), new Cryptography(new Random(2)).Encode(AllAscii));
        Assert.Equal(new Cryptography(new Random(5)).Encode(AllAscii), new Cryptography(new Random(5)).Encode(AllAscii));
    }
}

/// <remarks>The pass phrase belongs to a run: each test enters an engine of its own.</remarks>
public sealed class MyAESTests : IDisposable
{
    const string Phrase = "0123456789abcdef-and-the-rest-33!";

    readonly IDisposable _running = new GameEngine().Enter();

    public void Dispose() => _running.Dispose();

    [Fact]
    public void Deciphers_the_older_form_with_the_first_16_characters_of_the_pass_phrase()
    {
        // Written independently: AES-CBC, zero vector, PKCS#7, base64 with "@" for "+".
        using var aes = Aes.Create();
        // Sixteen ASCII characters give 16 key bytes, which makes this AES-128 despite the 256 in
        // the name of the method under test.
        aes.Key = Encoding.ASCII.GetBytes("0123456789abcdef");
        string plain = "비밀 secret ~+/=";
        string stored = "";
        for (int pad = 0; !stored.Contains('@'); pad++) // a text whose base64 has a "+", so the "@" form is exercised
            stored = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain + new string(' ', pad)), new byte[16], PaddingMode.PKCS7)).Replace('+', '@');

        MyAES.password = Phrase;
        Assert.Equal("0123456789abcdef", MyAES.key);
        // Compares only the start, because the loop may have added trailing spaces to the plain
        // text.
        Assert.StartsWith(plain, MyAES.AESDecrypt256(stored));
        MyAES.password = "0123456789abcdef-but-another-end!";
        Assert.StartsWith(plain, MyAES.AESDecrypt256(stored)); // only the first 16 characters are the key
    }

    [Theory]
    [InlineData("")]
    [InlineData("fifteen-chars!!")]
    [InlineData("sixteen-chars-\u00e9!")]
    public void A_pass_phrase_too_short_or_not_ascii_is_refused_and_the_previous_one_stays(string phrase)
    {
        // A valid phrase goes in first, so the refused assignment has something to preserve. The
        // refused ones have 0, 15 and 16 characters; the last is long enough, so only its
        // non-ASCII letter can cause the refusal.
        MyAES.password = Phrase;
        Assert.Throws<ArgumentException>(() => MyAES.password = phrase);
        Assert.Equal(Phrase, MyAES.password);
    }
}

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Callbacks_posted_from_other_threads_run_in_order_on_the_engine_thread_at_the_next_frame()
    {
        var engine = new GameEngine();
        var queue = MainThreadQueue.Of(engine);
        int engineThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int value, int thread, FramePhase phase)>();
        var poster = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A for loop has one variable shared by its lambdas; without this copy the
                // callbacks would all read 100 once the loop is over.
                int v = i;
                queue.Post(() => ran.Add((v, Environment.CurrentManagedThreadId, engine.phase)));
            }
        });
        poster.Start();
        // Join makes certain that all 100 posts are done, so the empty list proves that posting
        // alone runs nothing.
        poster.Join();
        Assert.Empty(ran);
        Assert.Equal(100, queue.pendingCount);

        engine.RunFrame(1 / 60f, 1 / 60.0);

        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.value));
        Assert.All(ran, r => Assert.Equal((engineThread, FramePhase.Input), (r.thread, r.phase)));
        Assert.Equal(0, queue.pendingCount);
    }

    [Fact]
    public void A_callback_that_posts_again_runs_the_new_one_a_frame_later_and_a_throwing_one_stops_no_other()
    {
        var engine = new GameEngine();
        var queue = MainThreadQueue.Of(engine);
        var ran = new List<string>();
        queue.Post(() => { ran.Add("first"); queue.Post(() => ran.Add("posted by first")); });
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add("after the throw"));

        // The callback posted by first waits for the next frame, so one that keeps reposting
        // itself cannot trap a single frame.
        engine.RunFrame(1 / 60f, 1 / 60.0);
        Assert.Equal(["first", "after the throw"], ran);
        Assert.IsType<InvalidOperationException>(Assert.Single(engine.exceptions));

        engine.RunFrame(1 / 60f, 1 / 60.0);
        Assert.Equal(["first", "after the throw", "posted by first"], ran);
    }

    [Fact]
    public void Callbacks_arrive_while_the_game_stands_still()
    {
        var engine = new GameEngine();
        var queue = MainThreadQueue.Of(engine);
        bool ran = false;
        // The pause comes before the post and is not lifted, so the callback has to run within a
        // paused frame.
        engine.SetPaused(true);
        queue.Post(() => ran = true);
        engine.RunFrame(1 / 60f, 1 / 60.0);
        Assert.True(ran);
    }
}
