using Quenbor.Engine;

namespace Quenbor.Playfield;

/// <summary>A fingerprint of the play field: two runs with the same hash ended in the same state.</summary>
/// <remarks>It covers the score and the round's flags, the ball on the dropper, every ball of the dropped-ball list and
/// of the finish list (by its place in the pool), and of each listed ball its level, position, rotation and velocity.
/// Numbers enter bit for bit, so the least difference in the simulation shows.</remarks>
public static class PlayfieldHash
{
    /// <summary>The hash of the round of an engine as 16 hex digits (that of an empty field between scenes).</summary>
    public static string Of(GameEngine engine)
    {
        var h = new Fnv64();
        if (engine.singles.Get<Manager_InGame>() is { } round)
        {
            h.Add(round.nScore);
            h.Add(round.bGamePlaying ? 1 : 0);
            h.Add(round.bGameOver ? 1 : 0);
            h.Add(round.bContinue ? 1 : 0);
            h.Add(round.nNextBall);
            h.Add(round.nCurLevel);
            h.Add(round.cLastBall is { } held ? round.BallPool.IndexOf(held) : -1);
            if (round.cLastBall is { } last) Add(ref h, last);
            h.Add(round.list_Ball.Count);
            foreach (var ball in round.list_Ball)
            {
                h.Add(round.BallPool.IndexOf(ball));
                Add(ref h, ball);
            }
            h.Add(round.list_Finish.Count);
            foreach (var ball in round.list_Finish) h.Add(round.BallPool.IndexOf(ball));
        }
        return h.value.ToString("x16");
    }

    static void Add(ref Fnv64 h, Controller_Ball ball)
    {
        h.Add(ball.nLevel);
        var t = ball.transform;
        h.Add(t.position.X);
        h.Add(t.position.Y);
        h.Add(t.rotation);
        h.Add(ball.cRigid.velocity.X);
        h.Add(ball.cRigid.velocity.Y);
        h.Add(ball.cRigid.angularVelocity);
    }
}

/// <summary>64-bit FNV-1a over whole numbers, floats (by their bits) and text.</summary>
public struct Fnv64()
{
    /// <summary>The hash so far.</summary>
    public ulong value { get; private set; } = 14695981039346656037;

    public void Add(int n)
    {
        for (int i = 0; i < 4; i++, n >>= 8) AddByte((byte)n);
    }

    public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

    public void Add(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            AddByte((byte)c);
            AddByte((byte)(c >> 8));
        }
    }

    void AddByte(byte b) => value = (value ^ b) * 1099511628211;
}
