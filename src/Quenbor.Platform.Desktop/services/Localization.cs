using System.Globalization;
using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Resources;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The interface texts of one language at a time, read from the PO catalogue <c>Lang/{code}</c>.</summary>
/// <remarks>Keys are the msgids of the catalogues. Until a language is loaded every key is unknown.</remarks>
public sealed class Localization
{
    /// <summary>The language codes that have a catalogue.</summary>
    public static readonly IReadOnlyList<string> Codes =
        ["en", "ko", "de", "ja", "zh-TW", "hi-IN", "fr", "es", "pt", "it", "ru", "ur", "th", "vi", "fil"];

    /// <summary>Resource folder of the catalogues.</summary>
    public const string Folder = "Lang/";

    readonly ResourceLoader _resources;
    readonly Dictionary<string, PoCatalog> _loaded = new(StringComparer.Ordinal);
    PoCatalog? _catalog;

    public Localization(ResourceLoader resources) => _resources = resources;

    /// <summary>Code of the loaded language, or null before the first successful load.</summary>
    public string? currentCode { get; private set; }

    readonly Dictionary<PoCatalog, Dictionary<string, string>> _reverse = new();

    /// <summary>Makes the language of a code current. On an unknown code or an unreadable catalogue it logs why,
    /// keeps the current language and returns false.</summary>
    public bool Load(string code)
    {
        var canonical = Codes.FirstOrDefault(c => string.Equals(c, code, StringComparison.OrdinalIgnoreCase));
        if (canonical is null)
        {
            DevConsole.Error($"No catalogue for the language code \"{code}\".");
            return false;
        }
        if (!_loaded.TryGetValue(canonical, out var catalog))
        {
            var asset = _resources.LoadText(Folder + canonical);
            if (asset is null) return false; // the loader has said which file is missing
            try { catalog = PoCatalog.Parse(asset.text, Folder + canonical); }
            catch (FormatException e)
            {
                DevConsole.Error($"Catalogue unreadable: {e.Message}");
                return false;
            }
            _loaded[canonical] = catalog;
        }
        _catalog = catalog;
        currentCode = canonical;
        return true;
    }

    /// <summary>Whether the current language translates the key.</summary>
    public bool HasKey(string key) => _catalog is not null && _catalog.TryGet(key, out _);

    /// <summary>The key whose text in the current language is <paramref name="text"/>; null when no key has that text.</summary>
    /// <remarks>Lets a screen already shown in one language be written again in another. A text shared by several keys
    /// gives one of them, all of which read alike in this language.</remarks>
    public string? KeyOf(string text)
    {
        if (_catalog is null) return null;
        if (!_reverse.TryGetValue(_catalog, out var map))
        {
            map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in _catalog.entries) map.TryAdd(value, key);
            _reverse[_catalog] = map;
        }
        return map.TryGetValue(text, out var found) ? found : null;
    }

    /// <summary>The key's text in the current language, or the key itself when it has none.</summary>
    public string GetText(string key) => _catalog is not null && _catalog.TryGet(key, out var text) ? text : key;

    /// <summary>The key's text with its numbered placeholders filled.</summary>
    public string Format(string key, params object?[] values) => FormatText(GetText(key), values);

    /// <summary>Fills "{0}", "{1}", … (optionally "{0:format}") with the values, formatted with the invariant culture.</summary>
    /// <remarks>"{{" and "}}" stand for single braces. A placeholder without a value and any other brace stay as they are,
    /// so a text never fails to format.</remarks>
    public static string FormatText(string format, IReadOnlyList<object?> values)
    {
        if (format.AsSpan().IndexOfAny('{', '}') < 0) return format;
        var sb = new StringBuilder(format.Length + 16);
        for (int i = 0; i < format.Length; i++)
        {
            char ch = format[i];
            if ((ch == '{' || ch == '}') && i + 1 < format.Length && format[i + 1] == ch)
            {
                sb.Append(ch);
                i++;
                continue;
            }
            if (ch == '{' && TryPlaceholder(format, i, values, sb, out int end))
            {
                i = end;
                continue;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Reads "{index}" or "{index:format}" at <paramref name="start"/> and appends its value.</summary>
    static bool TryPlaceholder(string s, int start, IReadOnlyList<object?> values, StringBuilder sb, out int end)
    {
        end = s.IndexOf('}', start + 1);
        if (end < 0) return false;
        var inner = s.AsSpan(start + 1, end - start - 1);
        int colon = inner.IndexOf(':');
        var number = colon < 0 ? inner : inner[..colon];
        if (number.Length == 0 || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= values.Count)
            return false;
        var value = values[index];
        string? itemFormat = colon < 0 ? null : inner[(colon + 1)..].ToString();
        sb.Append(value is IFormattable f ? f.ToString(itemFormat, CultureInfo.InvariantCulture) : value?.ToString());
        return true;
    }
}
