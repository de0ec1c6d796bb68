using System.Globalization;
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>A leaderboard on screen over everything else: the top scores, the player's own line highlighted (and shown
/// below the top when the player ranks lower), and a close button; Escape closes it too. Where the board keeps the
/// replays of its proven rows, each such row offers Watch: a click, or Up/Down (the d-pad) to pick a row and Enter (the
/// gamepad's south button) to watch it.</summary>
public sealed class LeaderboardView : Behaviour
{
    /// <summary>Lines shown.</summary>
    public const int Lines = 10;

    static readonly Color Dim = new(0, 0, 0, 0.55f), Panel = Color.FromHex("#FFF6E9"), Ink = Color.FromHex("#4A3B2A"),
        Mine = Color.FromHex("#FFD9A8"), Accent = Color.FromHex("#FF8A3D"), Quiet = Color.FromHex("#B9A892");

    Transform _list = null!;
    GameServicesTexts _texts = null!;
    Func<string, string> _localize = static s => s;
    Sprite? _round;

    /// <summary>The line under the title: loading, empty, or nothing once filled.</summary>
    public Text status { get; private set; } = null!;

    /// <summary>The rows shown, top first (the player's own line last when it is below the top).</summary>
    public IReadOnlyList<LeaderboardEntry> shown { get; private set; } = [];

    public Button closeButton { get; private set; } = null!;

    /// <summary>The Watch buttons by row shown (null for a row that cannot be watched).</summary>
    public IReadOnlyList<Button?> watchButtons => _watch;

    /// <summary>The row picked by the keys or the pad (-1 when none).</summary>
    public int focus { get; private set; } = -1;

    readonly List<Button?> _watch = new();
    readonly List<Image> _lines = new();
    Action<int>? _onWatch;

    /// <summary>Opens the view in its loading state; <see cref="Show"/> fills it.</summary>
    public static LeaderboardView Open(GameEngine engine, GameServicesTexts texts, Func<string, string> localize)
    {
        var canvas = Canvas.Create(engine, "LeaderboardView", SignInDialog.SortingOrder);
        var root = canvas.transform;
        root.AddImage("Dim", UiPlace.Fill(), Dim).raycastTarget = true;
        var look = engine.services.TryGet<DialogLook>();
        var round = UiShapes.Rounded();
        var panel = root.AddImage("Panel", UiPlace.At(new Vector2(940, 1700)), look is null ? Panel : Color.white, look?.panel ?? round).transform;
        panel.AddText("Title", UiPlace.Top(140, 40), localize(texts.leaderboard), 68, look?.ink ?? Ink);
        var view = canvas.gameObject.AddComponent<LeaderboardView>();
        view._texts = texts;
        view._localize = localize;
        view.status = panel.AddText("Status", UiPlace.Top(90, 185, sideMargin: 40), localize(texts.loading), 40, look?.quietInk ?? Quiet).ShrinkToFit(18);
        view._list = panel.AddRect("Lines", UiPlace.Fill(40, 220, 40, 290)).transform;
        view.closeButton = panel.AddButton("Close", UiPlace.At(new Vector2(360, 120), new Vector2(0.5f, 0), new Vector2(0, 110)),
            look is null ? Accent : Color.white, look?.mainButton ?? round, view.Close, localize(texts.close), 44);
        look?.Rim(view.closeButton);
        view._round = round;
        return view;
    }

    /// <summary>Fills the view with a loaded page; null (the board could not be loaded) shows the failure line.
    /// With <paramref name="watch"/>, each proven row of the top offers Watch, which calls it with the row's place
    /// (1 for the top row).</summary>
    public void Show(LeaderboardPage? page, Action<int>? watch = null)
    {
        if (gameObject.isDestroyed) return;
        if (page is null)
        {
            status.text = _localize(_texts.failed);
            return;
        }
        var rows = page.top.Take(Lines).ToList();
        if (page.player is { } me && !rows.Any(r => r.isPlayer)) rows.Add(me);
        shown = rows;
        _onWatch = watch;
        status.text = rows.Count == 0 ? _localize(_texts.empty) : "";
        const float lineHeight = 100;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // The player's own line below the top sits apart from it, after a gap.
            float gap = i >= Lines || (i == rows.Count - 1 && r.isPlayer && i > 0 && rows[i - 1].rank + 1 < r.rank) ? 40 : 0;
            var line = _list.AddImage($"Line{i}", UiPlace.Top(lineHeight - 12, i * lineHeight + gap), r.isPlayer ? Mine : Color.clear, _round).transform;
            line.AddText("Rank", UiPlace.Span(new Vector2(0, 0), new Vector2(0.16f, 1)), r.rank.ToString(CultureInfo.InvariantCulture), 44, Ink);
            line.AddText("Name", UiPlace.Span(new Vector2(0.18f, 0), new Vector2(0.6f, 1)), r.userName, 42, Ink, TextAnchor.MiddleLeft).ShrinkToFit(24);
            // Only a row of the top has a place on the board to be fetched by.
            bool watchable = watch is not null && r.proven && i < page.top.Count;
            float scoreEnd = watchable ? 0.74f : 0.97f;
            line.AddText("Score", UiPlace.Span(new Vector2(0.5f, 0), new Vector2(scoreEnd, 1)), r.score.ToString("N0", CultureInfo.InvariantCulture), 44, Ink, TextAnchor.MiddleRight);
            Button? button = null;
            if (watchable)
            {
                int place = i + 1;
                button = line.AddButton("Watch", UiPlace.Span(new Vector2(0.76f, 0.08f), new Vector2(1f, 0.92f)), Accent, _round, () => Watch(place));
                button.transform.AddText("Label", UiPlace.Fill(8, 0, 8, 0), _localize(_texts.watch), 36, Color.white).ShrinkToFit(20);
            }
            _lines.Add(line.gameObject.GetComponent<Image>()!);
            _watch.Add(button);
        }
    }

    void Watch(int place)
    {
        if (_onWatch is null || gameObject.isDestroyed) return;
        focus = place - 1;
        ShowFocus();
        _onWatch(place);
    }

    /// <summary>Puts a line under the title: the replay coming, or why it cannot be watched.</summary>
    public void Say(string text)
    {
        if (!gameObject.isDestroyed) status.text = text;
    }

    // The picked row is drawn in the accent, the player's own in its tint, the others clear.
    void ShowFocus()
    {
        for (int i = 0; i < _lines.Count; i++)
            _lines[i].color = i == focus ? Accent.WithAlpha(0.35f) : shown[i].isPlayer ? Mine : Color.clear;
    }

    void MoveFocus(int by)
    {
        var rows = Enumerable.Range(0, _watch.Count).Where(i => _watch[i] is not null).ToList();
        if (rows.Count == 0) return;
        int at = rows.IndexOf(focus);
        focus = at < 0 ? (by > 0 ? rows[0] : rows[^1]) : rows[Math.Clamp(at + by, 0, rows.Count - 1)];
        ShowFocus();
    }

    /// <summary>Removes the view.</summary>
    public void Close()
    {
        if (!gameObject.isDestroyed) engine.Destroy(gameObject);
    }

    protected override void Awake() => engine.input.TakeKeyboard(this);

    protected override void OnDestroy() => engine.input.ReleaseKeyboard(this);

    protected override void Update()
    {
        var input = engine.input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East)) Close();
        else if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown)) MoveFocus(1);
        else if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp)) MoveFocus(-1);
        else if ((input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South)) && focus >= 0 && focus < _watch.Count && _watch[focus] is not null)
            Watch(focus + 1);
    }
}
