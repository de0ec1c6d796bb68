using System.Numerics;
using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;

namespace Quenbor.Playerdata;

/// <summary>A strip at the top of the screen that tells the player about their saved data: progress that cannot be saved, for as
/// long as that lasts, and a damaged store or record that was kept aside, for <see cref="TellSeconds"/>.</summary>
/// <remarks>A plain line until the game has notices of its own. Like the start-up error screen it is written in English: it names
/// files on the player's disk. It takes no pointer events, so the game under it plays on.</remarks>
public sealed class SaveNotice(IPreferences prefs) : Behaviour
{
    /// <summary>How long a told line stays on screen, in seconds of real time.</summary>
    public const float TellSeconds = 20;

    const float LineHeight = 46, Padding = 20;
    readonly List<(string line, double until)> _told = new();
    readonly StringBuilder _compose = new();
    RectTransform _strip = null!;
    Text _text = null!;
    string? _shownProblem;
    bool _dirty = true;

    /// <summary>Creates the notice on its own canvas, kept for the whole run; hidden while there is nothing to tell.</summary>
    public static SaveNotice Create(GameEngine engine, IPreferences prefs)
    {
        var canvas = Canvas.Create(engine, "SaveNotice", sortingOrder: 1100);
        engine.DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent(new SaveNotice(prefs));
        var strip = RectTransform.Create("Strip", canvas.transform, new Vector2(0, LineHeight));
        strip.anchorMin = new Vector2(0, 1);
        strip.anchorMax = new Vector2(1, 1);
        strip.pivot = new Vector2(0.5f, 1);
        strip.anchoredPosition = Vector2.Zero;
        var back = strip.gameObject.AddComponent<Image>();
        back.color = new Color(0.11f, 0.09f, 0.16f, 0.9f);
        back.raycastTarget = false;
        var label = RectTransform.CreateStretched("Line", strip.transform, left: Padding, right: Padding);
        notice._text = label.gameObject.AddComponent<Text>();
        notice._text.fontSize = 30;
        notice._text.color = Color.FromHex("#FFD45C");
        notice._text.alignment = TextAnchor.MiddleCenter;
        notice._strip = strip;
        strip.gameObject.SetActive(false);
        return notice;
    }

    /// <summary>The lines on screen now, one per line; empty while the notice is hidden.</summary>
    public string shownText => _strip.gameObject.activeSelf ? _text.text : "";

    /// <summary>Shows a line for <see cref="TellSeconds"/>.</summary>
    public void Tell(string line)
    {
        _told.Add((line, Time.realtimeSinceStartup + TellSeconds));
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
        if (!_dirty && ReferenceEquals(problem, _shownProblem)) return;
        _dirty = false;
        _shownProblem = problem;
        _compose.Clear();
        int lines = 0;
        if (problem is not null) Append(problem, ref lines);
        foreach (var (line, _) in _told) Append(line, ref lines);
        _text.text = _compose.ToString();
        _strip.gameObject.SetActive(lines > 0);
        // Long paths wrap on a narrow window: the strip grows to hold every wrapped line.
        if (lines > 0) _strip.sizeDelta = new Vector2(0, MathF.Max(LineHeight, _text.preferredHeight) + 2 * Padding);
    }

    void Append(string line, ref int lines)
    {
        if (lines++ > 0) _compose.Append('\n');
        _compose.Append(line);
    }
}
