using System.Globalization;
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>A leaderboard on screen over everything else: the top scores, the player's own line highlighted (and shown
/// below the top when the player ranks lower), and a close button; Escape closes it too.</summary>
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
        view.status = panel.AddText("Status", UiPlace.Top(80, 190), localize(texts.loading), 40, look?.quietInk ?? Quiet);
        view._list = panel.AddRect("Lines", UiPlace.Fill(40, 220, 40, 290)).transform;
        view.closeButton = panel.AddButton("Close", UiPlace.At(new Vector2(360, 120), new Vector2(0.5f, 0), new Vector2(0, 110)),
            look is null ? Accent : Color.white, look?.mainButton ?? round, view.Close, localize(texts.close), 44);
        look?.Rim(view.closeButton);
        view._round = round;
        return view;
    }

    /// <summary>Fills the view with a loaded page; null (the board could not be loaded) shows the failure line.</summary>
    public void Show(LeaderboardPage? page)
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
        status.text = rows.Count == 0 ? _localize(_texts.empty) : "";
        const float lineHeight = 100;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // The player's own line below the top sits apart from it, after a gap.
            float gap = i >= Lines || (i == rows.Count - 1 && r.isPlayer && i > 0 && rows[i - 1].rank + 1 < r.rank) ? 40 : 0;
            var line = _list.AddImage($"Line{i}", UiPlace.Top(lineHeight - 12, i * lineHeight + gap), r.isPlayer ? Mine : Color.clear, _round).transform;
            line.AddText("Rank", UiPlace.Span(new Vector2(0, 0), new Vector2(0.16f, 1)), r.rank.ToString(CultureInfo.InvariantCulture), 44, Ink);
            line.AddText("Name", UiPlace.Span(new Vector2(0.18f, 0), new Vector2(0.66f, 1)), r.userName, 42, Ink, TextAnchor.MiddleLeft);
            line.AddText("Score", UiPlace.Span(new Vector2(0.66f, 0), new Vector2(0.97f, 1)), r.score.ToString("N0", CultureInfo.InvariantCulture), 44, Ink, TextAnchor.MiddleRight);
        }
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
        if (engine.input.GetKeyDown(Key.Escape)) Close();
    }
}
