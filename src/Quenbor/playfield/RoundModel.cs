using Quenbor.Engine;

namespace Quenbor.Playfield;

/// <summary>The numbers of the round's rules that do not depend on the scene.</summary>
public static class RoundRules
{
    /// <summary>Highest level a new ball may have, however far the game has come.</summary>
    public const int MaxNextLevel = 5;

    /// <summary>What a ball removed with score is worth at <paramref name="_nLevel"/>: 2, 4, …, 1024 from level 1 on.</summary>
    public static int ScoreOf(int _nLevel) => 1 << _nLevel;

    /// <summary>Gold paid at the end of a combo of <paramref name="_nCombo"/> counted merges: 1 for 1–2, 2 for 3–4, 3 from 5.</summary>
    public static int GoldFor(int _nCombo) => _nCombo <= 2 ? 1 : _nCombo <= 4 ? 2 : 3;
}

/// <summary>One game as plain state and rules: the score, the ball on the dropper and the next one, the dropped-ball and
/// finish lists, the combo window, the per-game item counters, the kept ball and the story. It knows no scene: the round
/// controller advances it by the physics tick, the balls and the items call its operations, and the controller turns its
/// events into what the player sees and hears.</summary>
/// <typeparam name="TBall">What the scene calls a ball. The model keeps balls in order and tells them apart, and never
/// looks inside one, so it takes them as they are rather than as ids or through an interface: the controller's lists stay
/// lists of its own balls, with no lookup or cast on the hot paths (the hash, the bot, every contact), and a test plays a
/// round with plain objects.</typeparam>
/// <remarks>Of the engine it uses only the plain <see cref="Observable{T}"/> for its score, no scene object, transform
/// or behaviour. Time comes from the step count it is given, never from the frame, so a game goes the
/// same way at any frame rate; random draws come from the generator it is given, so a seed replays it.</remarks>
public sealed class RoundModel<TBall> where TBall : class
{
    readonly Func<int> _tick;
    readonly Func<float> _step;
    readonly Func<int, int, int> _range;

    /// <param name="tick">Physics steps run so far: the game's clock.</param>
    /// <param name="step">Seconds of one physics step.</param>
    /// <param name="range">A uniform random integer from the first bound up to, not including, the second.</param>
    public RoundModel(Func<int> tick, Func<float> step, Func<int, int, int> range)
    {
        _tick = tick;
        _step = step;
        _range = range;
    }

    // A timer counts steps from its start: the difference of two absolute times would round by their size, which
    // depends on how long the run went before the game, so a replay would meet a window's end a step off its recording.
    float SecondsSince(int _nTick) => (_tick() - _nTick) * _step();

    // ---------------------------------------------------------------- rules of the physics row

    /// <summary>The next ball comes <see cref="fCreateDelay"/> after the release (true) or after the first landing (false).</summary>
    public bool bCreateDirect { get; private set; } = true;
    /// <summary>Seconds between that moment and the next ball.</summary>
    public float fCreateDelay { get; private set; } = 0.5f;
    /// <summary>Length of the combo window in seconds.</summary>
    public float fComboTime { get; private set; } = 1;

    // ---------------------------------------------------------------- state

    /// <summary>A game has started.</summary>
    public bool bGamePlaying { get; private set; }
    /// <summary>The game is over: touches, items and new balls are refused.</summary>
    public bool bGameOver { get; private set; }
    /// <summary>This game has been continued once.</summary>
    public bool bContinue { get; private set; }

    /// <summary>Score of this game; views watch it.</summary>
    public readonly Observable<int> score = new(0);
    public int nScore => score.value;
    /// <summary>The score's two parts: what removed balls were worth, and the combo bonuses.</summary>
    public int nScoreBalls { get; private set; }
    public int nScoreCombo { get; private set; }
    /// <summary>Best score known to this game.</summary>
    public int nMaxScore { get; private set; }
    /// <summary>Gold earned in this game.</summary>
    public int nGold { get; private set; }

    /// <summary>Highest level reached in this game.</summary>
    public int nMaxLevel { get; private set; }
    /// <summary>Highest level the next ball may have: <see cref="nMaxLevel"/> limited to 0..<see cref="RoundRules.MaxNextLevel"/>.</summary>
    public int nCurLevel { get; private set; }
    /// <summary>Level of the next ball. Settable so that a test or a benchmark can lay out a board.</summary>
    public int nNextBall { get; set; }
    /// <summary>Level of the ball on the dropper.</summary>
    public int nCurrentBall { get; private set; }
    /// <summary>The ball on the dropper; none while the next one is awaited.</summary>
    public TBall? cLastBall { get; private set; }
    /// <summary>Balls released into the box and not removed.</summary>
    public readonly List<TBall> list_Ball = new();
    /// <summary>Balls registered with the second warning zone.</summary>
    public readonly List<TBall> list_Finish = new();

    /// <summary>A ball is kept in reserve, of level <see cref="nSaveBall"/>.</summary>
    public bool bKeep { get; private set; }
    public int nSaveBall { get; private set; }
    /// <summary>An item has changed the ball on the dropper; cleared when it is released.</summary>
    public bool bUseItem { get; private set; }
    /// <summary>Uses granted by an ad in this game, by item kind.</summary>
    public readonly Dictionary<int, int> dic_ItemCnt = new();

    /// <summary>A combo window is open.</summary>
    public bool bCombo { get; private set; }
    /// <summary>Merges counted in the open combo window after the first.</summary>
    public int nComboCnt { get; private set; }
    /// <summary>Game time of the last merge in the window.</summary>
    public float fComboTimer { get; private set; }
    // The step of that merge, from which the window's end is counted.
    int _nComboTick;
    /// <summary>Sum of the values of the counted merges.</summary>
    public int nAddScore { get; private set; }

    /// <summary>The story of this game, for its result.</summary>
    public readonly RoundStory cStory = new();

    // ---------------------------------------------------------------- events

    /// <summary>The next ball was drawn (its level).</summary>
    public event Action<int>? NextDrawn;
    /// <summary>Two balls merged: the survivor and the level it is growing to.</summary>
    public event Action<TBall, int>? Merged;
    /// <summary>A merge counted in the open combo window (the step's index from 0).</summary>
    public event Action<int>? ComboStepped;
    /// <summary>A combo window closed with counted merges: their count, the bonus scored and the gold earned.</summary>
    public event Action<int, int, int>? ComboEnded;
    /// <summary>A ball was registered with the second warning zone.</summary>
    public event Action? FinishWarned;
    /// <summary>The finish list became empty.</summary>
    public event Action? FinishCleared;
    /// <summary>The game ended; true when it had been continued before (no further continue).</summary>
    public event Action<bool>? GameEnded;

    // ---------------------------------------------------------------- the game's course

    /// <summary>Takes the physics row's rules of the game.</summary>
    public void SetRules(bool _bCreateDirect, float _fCreateDelay, float _fComboTime)
    {
        bCreateDirect = _bCreateDirect;
        fCreateDelay = _fCreateDelay;
        fComboTime = _fComboTime;
    }

    /// <summary>The play field stands again: empty lists, and the player's best score to beat.</summary>
    public void Open(int _nBestScore)
    {
        list_Ball.Clear();
        list_Finish.Clear();
        nMaxScore = _nBestScore;
    }

    /// <summary>The game starts; <paramref name="_nBestBefore"/> is the best score it is measured against.</summary>
    public void Start(int _nBestBefore)
    {
        cStory.nStartBest = _nBestBefore;
        bGamePlaying = true;
    }

    /// <summary>One physics step: the combo window closes when its time is up (game over or not), and the game's clock
    /// runs while it is played.</summary>
    public void Tick(float _fStep)
    {
        ComboEndCheck();
        if (bGamePlaying && !bGameOver) cStory.fSeconds += _fStep;
    }

    /// <summary><paramref name="_cBall"/> comes to the dropper as the next ball; a new next ball is drawn. Returns the level
    /// the ball takes.</summary>
    public int NextBall(TBall _cBall)
    {
        cLastBall = _cBall;
        int level = nCurrentBall = nNextBall;
        DrawNext();
        return level;
    }

    /// <summary>Draws the next ball from level 0 to <see cref="nCurLevel"/>.</summary>
    public void DrawNext()
    {
        nNextBall = _range(0, nCurLevel + 1);
        NextDrawn?.Invoke(nNextBall);
    }

    /// <summary>The ball on the dropper is released into the box (there must be one); returns it.</summary>
    public TBall Release()
    {
        var ball = cLastBall!;
        list_Ball.Add(ball);
        if (bCreateDirect) cLastBall = null;
        bUseItem = false;
        return ball;
    }

    /// <summary>A released ball touched something for the first time: when the next ball waits for the landing, and
    /// this is the ball it waits for, it may come (a late landing of an older ball must not bring a second one).</summary>
    public void FirstLanding(TBall _cBall)
    {
        if (!bCreateDirect && cLastBall == _cBall) cLastBall = null;
    }

    /// <summary>Lets the next ball come when it waits for the first landing.</summary>
    public void LastBallNull()
    {
        if (!bCreateDirect) cLastBall = null;
    }

    /// <summary>Takes a ball off the dropped-ball list.</summary>
    public void BallDelete(TBall _cBall) => list_Ball.Remove(_cBall);

    /// <summary>A ball in the second warning zone joins the finish list (once).</summary>
    public void Finish2(TBall _cBall)
    {
        if (!list_Finish.Contains(_cBall)) list_Finish.Add(_cBall);
        FinishWarned?.Invoke();
    }

    /// <summary>Takes a ball off the finish list.</summary>
    public void Finish2Out(TBall _cBall)
    {
        list_Finish.Remove(_cBall);
        if (list_Finish.Count == 0) FinishCleared?.Invoke();
    }

    /// <summary>A ball of <paramref name="_nLevel"/> was removed with score; returns what it added (nothing at level 0).</summary>
    public int BallScored(int _nLevel)
    {
        if (_nLevel < 1) return 0;
        int value = RoundRules.ScoreOf(_nLevel);
        nScoreBalls += value;
        score.value += value;
        return value;
    }

    /// <summary><paramref name="_cBall"/> absorbed a ball of <paramref name="_nOldLevel"/> and grows to the next level:
    /// a combo step of that merge's value, and a line of the story.</summary>
    public void Merge(TBall _cBall, int _nOldLevel)
    {
        Merged?.Invoke(_cBall, _nOldLevel + 1);
        ComboCheck(RoundRules.ScoreOf(_nOldLevel));
        cStory.Merged(_nOldLevel + 1);
    }

    /// <summary>A ball reached <paramref name="_nLevel"/>; later balls may come up to the game's highest level, at most
    /// <see cref="RoundRules.MaxNextLevel"/>.</summary>
    public void LevelReached(int _nLevel)
    {
        nMaxLevel = Math.Max(nMaxLevel, _nLevel);
        nCurLevel = Math.Clamp(nMaxLevel, 0, RoundRules.MaxNextLevel);
    }

    /// <summary>Ends the game; false when it was over already.</summary>
    public bool GameOver()
    {
        if (bGameOver) return false;
        bGameOver = true;
        GameEnded?.Invoke(bContinue);
        return true;
    }

    /// <summary>The game goes on after its first end; there is no second continue.</summary>
    public void Continue()
    {
        bContinue = true;
        bGameOver = false;
    }

    /// <summary>Raises the best score known to this game; false when <paramref name="_nBest"/> does not beat it.</summary>
    public bool RaiseBest(int _nBest)
    {
        if (nMaxScore >= _nBest) return false;
        nMaxScore = _nBest;
        return true;
    }

    // ---------------------------------------------------------------- combos

    /// <summary>A merge of value <paramref name="_nScore"/>: the first opens the combo window (and is not counted), every
    /// further one within the window counts and extends it.</summary>
    public void ComboCheck(int _nScore)
    {
        _nComboTick = _tick();
        float t = (float)(_nComboTick * (double)_step());
        if (!bCombo)
        {
            nAddScore = 0;
            nComboCnt = 0;
            bCombo = true;
            fComboTimer = t;
            cStory.Combo(1);
            return;
        }
        nAddScore += _nScore;
        nComboCnt += 1;
        cStory.Combo(nComboCnt + 1);
        fComboTimer = t;
        ComboStepped?.Invoke(nComboCnt - 1);
    }

    // The count and the sum stay as they are until the next window opens.
    void ComboEndCheck()
    {
        if (!bCombo || SecondsSince(_nComboTick) < fComboTime) return;
        bCombo = false;
        if (nComboCnt < 1) return;
        int bonus = nComboCnt * nAddScore, gold = RoundRules.GoldFor(nComboCnt);
        nScoreCombo += bonus;
        nGold += gold;
        score.value += bonus;
        ComboEnded?.Invoke(nComboCnt, bonus, gold);
    }

    // ---------------------------------------------------------------- items

    /// <summary>An item changed the ball on the dropper: no further item on it until it is released.</summary>
    public void UseOnDropper() => bUseItem = true;

    /// <summary>The dropper's ball of <paramref name="_nDropperLevel"/> goes into reserve and the next ball takes its
    /// place; returns that level. The caller draws a new next ball (<see cref="DrawNext"/>) once the dropper shows it.</summary>
    public int Keep(int _nDropperLevel)
    {
        bKeep = true;
        nSaveBall = _nDropperLevel;
        return nCurrentBall = nNextBall;
    }

    /// <summary>The kept ball returns to the dropper in place of the ball there; returns its level.</summary>
    public int TakeBack()
    {
        bKeep = false;
        return nCurrentBall = nSaveBall;
    }

    /// <summary>Uses of an item granted by an ad in this game.</summary>
    public int CheckItemCount(int _nItem) => dic_ItemCnt.GetValueOrDefault(_nItem);

    /// <summary>Counts one more use granted by an ad; returns the new count.</summary>
    public int AddItemCount(int _nItem) => dic_ItemCnt[_nItem] = CheckItemCount(_nItem) + 1;

    /// <summary>Sets every counter back to 0 (the entries stay).</summary>
    public void ItemCountClear()
    {
        foreach (var key in dic_ItemCnt.Keys.ToList()) dic_ItemCnt[key] = 0;
    }
}
