using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>Beside the Daily button on the start screen: the player's best of the day and how the day's board stands
/// (the player's rank on it, or its top score), from the game services' board of the day (the server's when signed in
/// to one, this machine's otherwise) and the day's best kept on this machine. A click opens the day's board.</summary>
/// <remarks>The board is asked for whenever the start screen comes up (after each game too) and when the date turns.</remarks>
public sealed class DayBoardPanel : Behaviour
{
    public Text TXT_Best = null!, TXT_Board = null!;
    public Button BTN_Board = null!;

    string _day = "";
    string? _language;
    DateTime _date;
    int _asked;
    long _best, _rank, _topScore;
    string? _topName;

    /// <summary>The day the panel shows.</summary>
    public string day => _day;

    /// <summary>The player's best of the day shown (0: none yet).</summary>
    public long best => _best;

    /// <summary>The player's rank on the day's board (0: not on it).</summary>
    public long rank => _rank;

    protected override void Start()
    {
        BTN_Board.onClick.AddListener(Click_Board);
        Ask();
    }

    // Each time the start screen comes up again (after a game), once built.
    protected override void OnEnable()
    {
        if (TXT_Best is not null) Ask();
    }

    public void Click_Board()
    {
        if (!PopupManager.PopUpCheck() || engine.services.TryGet<IGameServices>() is not { } games) return;
        PopupSound.Play(ESFX.Click);
        games.ShowLeaderboard(DailyRun.Board(Today()));
    }

    string Today() => DailyRun.Day(new DateTimeOffset(engine.deviceClock.UtcNow, TimeSpan.Zero));

    void Ask()
    {
        _date = engine.deviceClock.UtcNow.Date;
        _day = Today();
        _best = engine.services.TryGet<IPreferences>() is { } prefs ? ProvenRound.DailyBest(prefs, _day) : 0;
        _rank = 0;
        _topScore = 0;
        _topName = null;
        Show();
        if (engine.services.TryGet<IGameServices>() is not { } games) return;
        int asked = ++_asked;
        string day = _day;
        games.LoadScores(DailyRun.Board(day), 1, page =>
        {
            // A later question (the date turned, the screen came up again) has the say.
            if (asked != _asked || page is null || gameObject.isDestroyed) return;
            if (page.player is { } me)
            {
                _rank = me.rank;
                _best = Math.Max(_best, me.score);
            }
            if (page.top is [var top, ..])
            {
                _topScore = top.score;
                _topName = top.userName;
            }
            Show();
        });
    }

    void Show()
    {
        _language = engine.services.TryGet<Localization>()?.currentCode;
        TXT_Best.text = _best > 0 ? QZ_Util.GetString("오늘의 최고 점수: {0}", QZ_Util.GetCommaText(_best)) : QZ_Util.GetString("오늘은 아직 기록이 없습니다");
        TXT_Board.text = _rank > 0 ? QZ_Util.GetString("오늘의 순위: {0}", QZ_Util.GetCommaText(_rank))
            : _topName is not null ? QZ_Util.GetString("오늘의 1위: {0}", $"{_topName} {QZ_Util.GetCommaText(_topScore)}")
            : QZ_Util.GetString("오늘의 순위표");
    }

    protected override void Update()
    {
        // The words follow the language, the figures the date.
        if (engine.deviceClock.UtcNow.Date != _date) Ask();
        else if (!ReferenceEquals(engine.services.TryGet<Localization>()?.currentCode, _language)) Show();
    }

    /// <summary>Builds the panel at <paramref name="at"/> under <paramref name="parent"/>, on a kit panel.</summary>
    public static DayBoardPanel Build(Transform parent, Sprite? panel, Vector2 at, Vector2 size, Color ink)
    {
        var back = RectTransform.Create("DayBoard", parent, size, at).gameObject.AddComponent<Image>();
        back.sprite = panel;
        back.type = ImageType.Sliced;
        back.raycastTarget = true;
        var view = back.gameObject.AddComponent<DayBoardPanel>();
        view.BTN_Board = back.gameObject.AddComponent<Button>();
        view.BTN_Board.targetGraphic = back;
        Text Line(string name, float y, int fontSize)
        {
            var t = RectTransform.Create(name, back.transform, new Vector2(size.X - 36, size.Y / 2 - 6), new Vector2(0, y)).gameObject.AddComponent<Text>();
            t.fontSize = fontSize;
            t.color = ink;
            t.alignment = TextAnchor.MiddleCenter;
            t.ShrinkToFit(Math.Max(10, fontSize / 3));
            return t;
        }
        view.TXT_Best = Line("TXT_Best", size.Y / 4 - 2, 30);
        view.TXT_Board = Line("TXT_Board", -size.Y / 4 + 2, 26);
        return view;
    }
}
