using System.Numerics;
using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;

namespace Quenbor.Playerdata;

/// <summary>A strip at the bottom of the screen, just above the banner ad's place, that tells the player about their saved data:
/// progress that cannot be saved, and a damaged store or record that was kept aside, for <see cref="TellSeconds"/>.</summary>
/// <remarks>A plain line until the game has notices of its own. Like the start-up error screen it is written in English: it names
/// files on the player's disk. It sits below the top bar's controls and the score so they stay usable. A problem that lasts
/// (a read-only folder) is told in full for <see cref="FullSeconds"/>, then shrinks to a small mark in the corner; a click on
/// the strip shrinks it at once, a click on the mark tells it in full again. Only the strip itself takes the click.</remarks>
public sealed class SaveNotice(IPreferences prefs) : Behaviour, IPointerClickHandler
{
    /// <summary>How long a told line stays on screen, in seconds of real time.</summary>
    public const float TellSeconds = 20;

    /// <summary>How long a lasting problem is told in full before it shrinks to the mark, in seconds of real time.</summary>
    public const float FullSeconds = 8;

    /// <summary>The mark's words while a lasting problem is shrunk.</summary>
    public const string MarkText = "Progress not saved (click for details)";

    const float LineHeight = 46, Padding = 20, Gap = 12;
    const int MarkFontSize = 24, FullFontSize = 30;
    readonly List<(string line, double until)> _told = new();
    readonly StringBuilder _compose = new();
    Canvas _canvas = null!;
    RectTransform _strip = null!;
    Text _text = null!;
    string? _shownProblem;
    double _fullUntil;
    bool _dirty = true, _shrunk;
    float _bottom = float.NaN;

    /// <summary>Creates the notice on its own canvas, kept for the whole run; hidden while there is nothing to tell.</summary>
    public static SaveNotice Create(GameEngine engine, IPreferences prefs)
    {
        var canvas = Canvas.Create(engine, "SaveNotice", sortingOrder: 1100);
        engine.DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent(new SaveNotice(prefs));
        var strip = RectTransform.Create("Strip", canvas.transform, new Vector2(0, LineHeight));
        var back = strip.gameObject.AddComponent<Image>();
        back.color = new Color(0.11f, 0.09f, 0.16f, 0.9f);
        var label = RectTransform.CreateStretched("Line", strip.transform, left: Padding, right: Padding);
        notice._text = label.gameObject.AddComponent<Text>();
        notice._text.fontSize = FullFontSize;
        notice._text.color = Color.FromHex("#FFD45C");
        notice._text.alignment = TextAnchor.MiddleCenter;
        notice._text.raycastTarget = false;
        notice._strip = strip;
        notice._canvas = canvas;
        strip.gameObject.SetActive(false);
        return notice;
    }

    /// <summary>The lines on screen now, one per line; empty while the notice is hidden.</summary>
    public string shownText => _strip.gameObject.activeSelf ? _text.text : "";

    /// <summary>The strip's rectangle in view pixels (y down); empty while hidden.</summary>
    public RectF shownRect
    {
        get
        {
            if (!_strip.gameObject.activeSelf) return default;
            var r = _strip.rect;
            var m = _canvas.LocalToView(_strip.transform);
            Vector2 a = StrictMath.Transform(new Vector2(r.x, r.y), m), b = StrictMath.Transform(new Vector2(r.xMax, r.yMax), m);
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Shows a line for <see cref="TellSeconds"/>.</summary>
    public void Tell(string line)
    {
        _told.Add((line, Time.realtimeSinceStartup + TellSeconds));
        _dirty = true;
        Refresh();
    }

    /// <summary>A click on the full strip puts the told lines away and shrinks a lasting problem; one on the mark tells it again.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (_shrunk) _fullUntil = Time.realtimeSinceStartup + FullSeconds;
        else
        {
            _told.Clear();
            _fullUntil = 0;
        }
        _dirty = true;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        double now = Time.realtimeSinceStartup;
        for (int i = _told.Count - 1; i >= 0; i--)
            if (_told[i].until <= now)
            {
                _told.RemoveAt(i);
                _dirty = true;
            }
        var problem = prefs.saveProblem;
        if (problem != _shownProblem)
        {
            // A new problem (or a new reason) is told in full again.
            _fullUntil = problem is null ? 0 : now + FullSeconds;
            _shownProblem = problem;
            _dirty = true;
        }
        bool shrink = problem is not null && _told.Count == 0 && now >= _fullUntil;
        if (shrink != _shrunk) _dirty = true;
        PlaceAboveBanner();
        if (!_dirty) return;
        _dirty = false;
        _shrunk = shrink;
        _compose.Clear();
        int lines = 0;
        if (shrink) Append(MarkText, ref lines);
        else
        {
            if (problem is not null) Append(problem, ref lines);
            foreach (var (line, _) in _told) Append(line, ref lines);
        }
        _text.text = _compose.ToString();
        _strip.gameObject.SetActive(lines > 0);
        if (lines == 0) return;
        if (shrink)
        {
            _text.fontSize = MarkFontSize;
            // Measured on one line: the strip is sized to the mark, not the mark wrapped to the strip.
            _text.horizontalOverflow = HorizontalWrapMode.Overflow;
            _strip.anchorMin = _strip.anchorMax = _strip.pivot = Vector2.Zero;
            _strip.sizeDelta = new Vector2(_text.preferredWidth + 2 * Padding, LineHeight);
        }
        else
        {
            _text.fontSize = FullFontSize;
            _text.horizontalOverflow = HorizontalWrapMode.Wrap;
            _strip.anchorMin = Vector2.Zero;
            _strip.anchorMax = new Vector2(1, 0);
            _strip.pivot = new Vector2(0.5f, 0);
            // Long paths wrap on a narrow window: the strip grows to hold every wrapped line.
            _strip.sizeDelta = new Vector2(0, MathF.Max(LineHeight, _text.preferredHeight) + 2 * Padding);
        }
        _bottom = float.NaN;
        PlaceAboveBanner();
    }

    /// <summary>Keeps the strip just above the place of the bottom banner ad, which is sized by the view's width.</summary>
    void PlaceAboveBanner()
    {
        float bottom = new AdOverlayLayout(engine.screen.width, engine.screen.height).Banner(BannerPosition.Bottom).height / _canvas.scaleFactor + Gap;
        if (bottom == _bottom) return;
        _bottom = bottom;
        _strip.anchoredPosition = new Vector2(_shrunk ? Gap : 0, bottom);
    }

    void Append(string line, ref int lines)
    {
        if (lines++ > 0) _compose.Append('\n');
        _compose.Append(line);
    }
}
