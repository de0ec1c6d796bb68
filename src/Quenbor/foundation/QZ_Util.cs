using System.Globalization;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;

namespace Quenbor.Foundation;

/// <summary>How <see cref="QZ_Util.SetEvent"/> sends its data.</summary>
public enum EAnalType { DEFAULT = 0, DIC = 1 }

/// <summary>Shared helpers: analytics events, interface texts, number texts, item identifiers and the game font.</summary>
/// <remarks>The analytics service and the localization facility are those registered on the engine running on the
/// calling thread; without them events go nowhere and every key comes back as itself.</remarks>
public static class QZ_Util
{
    /// <summary>Resource path of the game's font.</summary>
    public const string sFontPath = "Font/Cafe24Supermagic-Bold-v1.0";

    /// <summary>Reused by the list-based <see cref="LogEvent(string, List{KeyValuePair{string, string}})"/> forms.</summary>
    static readonly List<AnalyticsParameter> _pList = new();

    static GameEngine? Engine => GameEngine.Running;
    static Localization? Texts => Engine?.services.TryGet<Localization>();

    // ---- analytics ----

    /// <summary>Sends the event without parameters.</summary>
    public static void LogEvent(string eventName) => Send(eventName, []);

    /// <summary>Sends the event with one integer parameter.</summary>
    public static void LogEvent(string eventName, string _pName, int _pValue) => Send(eventName, [new AnalyticsParameter(_pName, (long)_pValue)]);

    /// <summary>Sends the event with one floating-point parameter.</summary>
    public static void LogEvent(string eventName, string _pName, float _pValue) => Send(eventName, [new AnalyticsParameter(_pName, (double)_pValue)]);

    /// <summary>Sends the event with one text parameter.</summary>
    public static void LogEvent(string eventName, string _pName, string _pValue) => Send(eventName, [new AnalyticsParameter(_pName, _pValue)]);

    /// <summary>Sends the event with the given parameters.</summary>
    public static void LogEvent(string eventName, AnalyticsParameter[] _pArray) => Send(eventName, _pArray);

    /// <summary>Sends the event with one text parameter per pair, in list order.</summary>
    public static void LogEvent(string eventName, List<KeyValuePair<string, string>> _list) => SendPairs(eventName, _list);

    /// <summary>Sends the event with one text parameter per pair, in array order.</summary>
    public static void LogEvent(string eventName, KeyValuePair<string, string>[] _list) => SendPairs(eventName, _list);

    /// <summary>Sends the event with one text parameter per entry, in the map's order.</summary>
    public static void LogEvent(string eventName, Dictionary<string, string> _list) => SendPairs(eventName, _list);

    /// <summary>DEFAULT: the event without parameters; DIC: one text parameter per map entry (each value must be text); other values: nothing.</summary>
    public static void SetEvent(string _sEvent, EAnalType _eType, Dictionary<string, object> _dic)
    {
        switch (_eType)
        {
            case EAnalType.DEFAULT:
                LogEvent(_sEvent);
                break;
            case EAnalType.DIC:
                var pairs = new List<KeyValuePair<string, string>>(_dic.Count);
                foreach (var (name, value) in _dic)
                    pairs.Add(new(name, value as string ?? throw new ArgumentException($"The value of \"{name}\" must be text.", nameof(_dic))));
                LogEvent(_sEvent, pairs);
                break;
        }
    }

    static void SendPairs(string eventName, IEnumerable<KeyValuePair<string, string>> pairs)
    {
        AnalyticsParameter[] parameters;
        // The list is shared; a caller off the main thread must not see another call's pairs.
        lock (_pList)
        {
            _pList.Clear();
            foreach (var (name, value) in pairs) _pList.Add(new AnalyticsParameter(name, value));
            parameters = _pList.ToArray();
        }
        Send(eventName, parameters);
    }

    static void Send(string eventName, AnalyticsParameter[] parameters) =>
        Engine?.services.TryGet<IAnalytics>()?.LogEvent(eventName, parameters);

    // ---- texts ----

    /// <summary>The interface text of a key in the current language, its numbered placeholders filled with the values.</summary>
    /// <remarks>Line breaks in the key are ignored; an unknown key is its own text. In the result "∇" becomes a line break
    /// and the full-width comma an ordinary one.</remarks>
    public static string GetString(string _sKey, params object?[] _sValue)
    {
        var key = _sKey.Replace("\r", "").Replace("\n", "");
        var texts = Texts;
        bool known = texts is not null && texts.HasKey(key);
        string result;
        if (_sValue is { Length: > 0 })
            result = known ? texts!.Format(key, _sValue) : Localization.FormatText(key, _sValue);
        else
            result = known ? texts!.GetText(key) : key;
        return result.Replace('∇', '\n').Replace('，', ',');
    }

    /// <summary>The number with digit groups of three: 2000 → "2,000", −1234567 → "-1,234,567".</summary>
    public static string GetCommaText(long _n) => _n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The item identifier of an item kind; every value other than KEEP … PACKAGE gives gold.</summary>
    public static int ReturnItem(int _eID) => (EITEM)_eID switch
    {
        EITEM.KEEP => (int)EITEM_ID.KEEP,
        EITEM.UP => (int)EITEM_ID.UP,
        EITEM.DELETE_ALL => (int)EITEM_ID.DELETE_ALL,
        EITEM.SHAKE => (int)EITEM_ID.SHAKE,
        EITEM.PACKAGE => (int)EITEM_ID.PACKAGE,
        _ => (int)EITEM_ID.GOLD,
    };

    // ---- font ----

    /// <summary>Applies the game font (wrapping lines) to every active text of the scene, or of a subtree (its root included).</summary>
    /// <param name="_b">Has no effect: the font is applied in every language.</param>
    public static void TextChanger(bool _b, Transform? _trm)
    {
        var font = GameFont();
        foreach (var t in ActiveTexts(_trm)) UseGameFont(t, font);
    }

    /// <summary>Applies the game font to every active text of the scene and translates each text again from its current text.</summary>
    /// <param name="_e">Has no effect: the texts follow the language the localization facility has loaded.</param>
    public static void LanguageChanger(ELANG _e)
    {
        var font = GameFont();
        foreach (var t in ActiveTexts(null))
        {
            UseGameFont(t, font);
            t.text = GetString(t.text);
        }
    }

    /// <summary>Switches the loaded language with <paramref name="switchLanguage"/> and writes every active text of the scene
    /// again in the new one: a text showing a translation of the old language takes the new translation of its key, a text
    /// holding a key is translated, and every text takes the game font.</summary>
    /// <returns>What <paramref name="switchLanguage"/> returned; nothing is rewritten when it is false.</returns>
    public static bool SwitchLanguage(Func<bool> switchLanguage)
    {
        var texts = Texts;
        var shown = ActiveTexts(null);
        // The keys are read in the old language: once the new one is loaded a shown translation no longer names its key.
        var keys = shown.Select(t => t.text.Replace('\n', '∇')).Select(s => texts?.KeyOf(s)).ToList();
        if (!switchLanguage()) return false;
        var font = GameFont();
        for (int i = 0; i < shown.Count; i++)
        {
            UseGameFont(shown[i], font);
            shown[i].text = GetString(keys[i] ?? shown[i].text);
        }
        return true;
    }

    /// <summary>The game font from the running engine's resources; null without them, so texts keep the font they have.</summary>
    static Font? GameFont() => Engine?.services.TryGet<ResourceLoader>()?.Load<Font>(sFontPath);

    static void UseGameFont(Text t, Font? font)
    {
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        if (font is not null) t.font = font;
    }

    static List<Text> ActiveTexts(Transform? root)
    {
        var found = root is not null
            ? root.gameObject.GetComponentsInChildren<Text>()
            : Engine?.Objects.FindObjectsOfType<Text>() ?? [];
        // A disabled text component on an active object is not active either.
        found.RemoveAll(static t => !t.isActiveAndEnabled);
        return found;
    }
}
