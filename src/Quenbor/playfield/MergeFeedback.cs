using System.Numerics;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;

namespace Quenbor.Playfield;

/// <summary>What makes a merge felt: a burst and a flash that grow with the level, a squash of the new ball, a jolt of
/// the view on the big merges, a chord that rises with the level over briefly lowered music, and a floating score sized
/// to what it is worth.</summary>
/// <remarks>Pure presentation on the frame: it reads the balls and never changes them (only their drawn sprite), and
/// draws from its own random generator, so a game plays the same with it, without it and under reduced motion.</remarks>
public sealed class MergeFeedback : Behaviour, ISingleInstance
{
    /// <summary>The smallest level made whose merge jolts the view.</summary>
    public const int PunchFromLevel = 7;

    /// <summary>Seconds the music stays lowered after a merge, and the seconds it takes to come back.</summary>
    public const float DuckHold = 0.4f, DuckRelease = 0.35f;

    /// <summary>Share of its volume the music keeps while a merge chord sounds (about −8 dB).</summary>
    public const float DuckShare = 0.4f;

    /// <summary>A chord that starts within this many seconds of the last one is played at <see cref="OverlapShare"/> of
    /// its volume: chained merges stay as loud together as one, and the mix does not clip.</summary>
    public const float OverlapSeconds = 0.3f, OverlapShare = 0.8f;

    const float SquashSeconds = 0.3f, FlashSeconds = 0.45f;

    public Manager_InGame cRound = null!;
    public ParticleBurst cBurst = null!;
    /// <summary>Soft discs that swell and fade where a merge happened, used in turn.</summary>
    public SpriteRenderer[] cFlash = [];
    public AudioSource cCue = null!;
    /// <summary>Merge chords by the level made, 1 to 11 (11: two level-10 balls vanishing).</summary>
    public AudioClip?[] cMergeClip = new AudioClip?[12];

    readonly List<Squash> _squashes = new();
    readonly float[] _flashAge;
    readonly float[] _flashSize;
    int _nextFlash;
    float _punchAge = float.MaxValue, _punchSize, _duckAge = float.MaxValue;
    readonly GameRandom _random = new(20240);

    sealed class Squash
    {
        public required Controller_Ball ball;
        public float age;
        public Vector2 rest, applied;
    }

    public MergeFeedback()
    {
        _flashAge = new float[8];
        _flashSize = new float[8];
        Array.Fill(_flashAge, float.MaxValue);
    }

    /// <summary>The play scene's feedback, if it has one.</summary>
    public static MergeFeedback? Of(GameEngine engine) => engine.singles.Get<MergeFeedback>();

    /// <summary>A merge made <paramref name="level"/> at the ball (11 for two level-10 balls vanishing).</summary>
    public static void Merged(Controller_Ball ball, int level) => Of(ball.engine)?.OnMerged(ball, level);

    /// <summary>A floating score was shown for removing a ball of <paramref name="level"/>.</summary>
    public static void Scored(ScoreAction? score, int level)
    {
        if (score is null) return;
        score.transform.localScale = new Vector2(ScoreScale(level));
        score.ScoreText.color = ScoreColour(level);
    }

    /// <summary>Size of the floating score against its template: larger for the balls worth more.</summary>
    public static float ScoreScale(int level) => 1.3f + 0.12f * Math.Clamp(level - 1, 0, 10);

    /// <summary>White for the small scores, warm gold from level 5: both read on the pale field inside their dark rim.</summary>
    public static Color ScoreColour(int level) => level >= 5 ? Color.FromHex("#FFD54A") : Color.white;

    /// <summary>Number of sparks thrown for a merge that made <paramref name="level"/>.</summary>
    public static int SparkCount(int level) => 12 + 4 * Math.Clamp(level, 1, 11);

    /// <summary>Seconds the sparks of a merge that made <paramref name="level"/> live: from 0.75 s to 1.25 s.</summary>
    public static float SparkLife(int level) => 0.7f + 0.05f * Math.Clamp(level, 1, 11);

    /// <summary>Largest shift of the view in world units for a merge that made <paramref name="level"/>; 0 below
    /// <see cref="PunchFromLevel"/> and under reduced motion.</summary>
    public static float PunchSize(int level, bool reducedMotion) =>
        reducedMotion || level < PunchFromLevel ? 0 : 0.1f + 0.04f * (Math.Min(level, 11) - PunchFromLevel);

    /// <summary>Share of its volume the music has <paramref name="t"/> seconds after the latest merge.</summary>
    public static float DuckAt(float t) =>
        t < DuckHold ? DuckShare : t >= DuckHold + DuckRelease ? 1 : DuckShare + (1 - DuckShare) * (t - DuckHold) / DuckRelease;

    bool Reduced => !engine.motion.clipMotion;

    bool _printCues;

    /// <summary>With the setting Debug:SoundCues, every merge chord is printed with the wall-clock time it started
    /// ("sound cue: merge L at T", T in Unix seconds), so a recording of the sound server can be lined up with it.</summary>
    protected override void Start() =>
        _printCues = engine.services.TryGet<GameSettings>()?.GetBool("Debug:SoundCues", false) ?? false;

    void OnMerged(Controller_Ball ball, int level)
    {
        var at = ball.transform.position;
        float size = MathF.Max(0.3f, ball.transform.localScale.X);
        cBurst.random = _random;
        cBurst.transform.position = at;
        cBurst.transform.localScale = new Vector2(size);
        cBurst.lifetime = SparkLife(level);
        cBurst.minSpeed = 2f;
        cBurst.maxSpeed = 4.5f + 0.3f * level;
        cBurst.Emit(SparkCount(level));
        Flash(at, size * Controller_Ball.ColliderDiameter * (1.1f + 0.05f * level));
        if (!Reduced && ball.isActiveAndEnabled) StartSquash(ball);
        float punch = PunchSize(level, Reduced);
        if (punch > 0 && (punch > _punchSize || _punchAge > 0.12f))
        {
            _punchSize = punch;
            _punchAge = 0;
        }
        PlayChord(level);
    }

    void Flash(Vector2 at, float diameter)
    {
        if (cFlash.Length == 0) return;
        int i = _nextFlash;
        _nextFlash = (_nextFlash + 1) % cFlash.Length;
        cFlash[i].transform.position = at;
        _flashAge[i] = 0;
        _flashSize[i] = diameter;
        cFlash[i].gameObject.SetActive(true);
    }

    void StartSquash(Controller_Ball ball)
    {
        foreach (var s in _squashes)
            if (s.ball == ball)
            {
                s.age = 0;
                return;
            }
        var rest = ball.cSpritePlay.transform.localScale;
        _squashes.Add(new Squash { ball = ball, rest = rest, applied = rest });
    }

    void PlayChord(int level)
    {
        if (cMergeClip[Math.Clamp(level, 1, 11)] is not { } clip) return;
        var data = TopData.Instance.cPlayerData;
        cCue.volume = data.fSNEFVolume;
        cCue.PlayOneShot(clip, _duckAge < OverlapSeconds ? OverlapShare : 1);
        _duckAge = 0;
        if (_printCues) Console.WriteLine(FormattableString.Invariant($"sound cue: merge {level} at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:F3}"));
    }

    /// <summary>How far the new ball's sprite is squashed <paramref name="t"/> seconds after its merge: wide and low
    /// at once, then a damped wobble back to round.</summary>
    public static Vector2 SquashAt(float t)
    {
        if (t >= SquashSeconds) return Vector2.One;
        float f = 0.18f * MathF.Exp(-t / 0.09f) * MathF.Cos(MathF.Tau * t / 0.2f);
        return new Vector2(1 + f, 1 - f);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        UpdateSquashes(dt);
        UpdateFlashes(dt);
        UpdatePunch(dt);
        UpdateDuck(dt);
    }

    void UpdateSquashes(float dt)
    {
        for (int i = _squashes.Count - 1; i >= 0; i--)
        {
            var s = _squashes[i];
            var sprite = s.ball.cSpritePlay.transform;
            if (!s.ball.isActiveAndEnabled)
            {
                _squashes.RemoveAt(i);
                continue;
            }
            // The ball sets its sprite's own scale when it takes its new row: that is the shape to come back to.
            if (sprite.localScale != s.applied) s.rest = sprite.localScale;
            s.age += dt;
            var k = SquashAt(s.age);
            s.applied = s.rest * k;
            sprite.localScale = s.applied;
            if (k == Vector2.One) _squashes.RemoveAt(i);
        }
    }

    void UpdateFlashes(float dt)
    {
        for (int i = 0; i < cFlash.Length; i++)
        {
            if (_flashAge[i] == float.MaxValue) continue;
            _flashAge[i] += dt;
            float t = _flashAge[i] / FlashSeconds;
            var flash = cFlash[i];
            if (t >= 1)
            {
                _flashAge[i] = float.MaxValue;
                flash.gameObject.SetActive(false);
                continue;
            }
            float grow = Reduced ? 1 : 0.7f + 0.6f * t;
            flash.drawSize = new Vector2(_flashSize[i] * grow);
            flash.color = Color.FromHex("#FFF4C8").WithAlpha(0.6f * (1 - t) * (1 - t));
        }
    }

    void UpdatePunch(float dt)
    {
        var cam = Camera.Main(engine);
        if (cam is null) return;
        if (_punchAge == float.MaxValue || _punchSize <= 0)
        {
            cam.drawOffset = Vector2.Zero;
            return;
        }
        _punchAge += dt;
        cam.drawOffset = PunchAt(_punchAge, _punchSize);
        if (cam.drawOffset == Vector2.Zero) _punchAge = float.MaxValue;
    }

    /// <summary>The view's shift <paramref name="t"/> seconds into a punch of <paramref name="size"/>: a drop, then a
    /// quick damped bounce, over a quarter of a second.</summary>
    public static Vector2 PunchAt(float t, float size)
    {
        const float seconds = 0.25f;
        if (t >= seconds || size <= 0) return Vector2.Zero;
        float f = size * MathF.Exp(-t / 0.07f) * MathF.Cos(MathF.Tau * t / 0.12f);
        return new Vector2(0.35f * f, -f);
    }

    void UpdateDuck(float dt)
    {
        if (_duckAge == float.MaxValue) return;
        _duckAge += dt;
        float share = DuckAt(_duckAge);
        cRound.cBGM.volume = TopData.Instance.cPlayerData.fBGMVolume * share;
        if (share >= 1) _duckAge = float.MaxValue;
    }
}
