using System.Text;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The translations of one gettext PO file: msgid → msgstr, plus the header fields.</summary>
/// <remarks>
/// Untranslated (empty) and fuzzy entries are left out, as gettext itself does. An entry with a context
/// (msgctxt) is kept under the key "context\u0004msgid", the way compiled catalogues store it, so it never
/// answers a look-up without that context. Plural entries keep their first form.
/// </remarks>
public sealed class PoCatalog
{
    /// <summary>Separates a context from its msgid in a key.</summary>
    public const char ContextSeparator = '\u0004';

    readonly Dictionary<string, string> _entries;

    PoCatalog(Dictionary<string, string> entries, Dictionary<string, string> header)
    {
        _entries = entries;
        this.header = header;
    }

    /// <summary>Fields of the header entry (the msgstr of msgid ""), such as "Language".</summary>
    public IReadOnlyDictionary<string, string> header { get; }

    /// <summary>Every translated entry, msgid → msgstr.</summary>
    public IReadOnlyDictionary<string, string> entries => _entries;

    public bool TryGet(string msgid, out string msgstr) => _entries.TryGetValue(msgid, out msgstr!);

    /// <summary>Reads a PO text. Throws <see cref="FormatException"/> naming the line of the first error.</summary>
    public static PoCatalog Parse(string text, string sourceName = "catalogue")
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var parser = new Parser(text, sourceName);
        foreach (var e in parser.Entries())
        {
            if (e.msgid.Length == 0 && e.context is null)
            {
                ReadHeader(e.msgstr, header);
                continue;
            }
            if (e.fuzzy || e.msgstr.Length == 0) continue;
            var key = e.context is null ? e.msgid : e.context + ContextSeparator + e.msgid;
            if (!entries.TryAdd(key, e.msgstr))
                throw new FormatException($"{sourceName}:{e.line}: msgid \"{e.msgid}\" appears twice.");
        }
        return new PoCatalog(entries, header);
    }

    static void ReadHeader(string msgstr, Dictionary<string, string> header)
    {
        foreach (var line in msgstr.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) header[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
    }

    sealed record Entry(int line, string? context, string msgid, string msgstr, bool fuzzy);

    /// <summary>Line-by-line reader of the PO grammar: comments, keywords, and continued quoted strings.</summary>
    sealed class Parser(string text, string sourceName)
    {
        enum Target { None, Context, Id, Str, Ignored }

        readonly string[] _lines = text.Replace("\r\n", "\n").Split('\n');
        int _index;

        // The entry being read, and where the next continued string goes.
        int _entryLine;
        string? _context, _msgid, _msgstr;
        bool _fuzzy, _plural;
        Target _target;
        readonly StringBuilder _text = new();

        public IEnumerable<Entry> Entries()
        {
            for (_index = 0; _index < _lines.Length; _index++)
            {
                var line = _lines[_index].Trim();
                if (_index == 0) line = line.TrimStart('\uFEFF');
                if (line.Length == 0) continue;
                if (line[0] == '#')
                {
                    // A comment after a msgstr begins the next entry.
                    if (HasMsgstr && Flush() is { } e) yield return e;
                    if (line.StartsWith("#,", StringComparison.Ordinal) && line.Contains("fuzzy", StringComparison.Ordinal)) _fuzzy = true;
                    continue;
                }
                if (line[0] == '"')
                {
                    if (_target == Target.None) throw Error("a quoted string without a keyword before it");
                    _text.Append(Unquote(line));
                    continue;
                }
                int space = line.IndexOfAny([' ', '\t']);
                if (space < 0) throw Error($"\"{line}\" is not a keyword followed by a string");
                var keyword = line[..space];
                var value = Unquote(line[(space + 1)..].Trim());
                // A msgctxt or msgid after a msgstr begins the next entry.
                if (keyword is "msgctxt" or "msgid" && HasMsgstr && Flush() is { } next) yield return next;
                Store();
                switch (keyword)
                {
                    case "msgctxt":
                        Require(_context is null && _msgid is null, keyword);
                        _entryLine = _index + 1;
                        _target = Target.Context;
                        break;
                    case "msgid":
                        Require(_msgid is null, keyword);
                        if (_context is null) _entryLine = _index + 1;
                        _target = Target.Id;
                        break;
                    case "msgid_plural":
                        Require(_msgid is not null && _msgstr is null && !_plural, keyword);
                        _plural = true;
                        _target = Target.Ignored; // look-ups use the singular source only
                        break;
                    case "msgstr":
                    case "msgstr[0]":
                        Require(_msgid is not null && _msgstr is null && (keyword == "msgstr") != _plural, keyword);
                        _target = Target.Str;
                        break;
                    default:
                        if (!keyword.StartsWith("msgstr[", StringComparison.Ordinal)) throw Error($"unknown keyword \"{keyword}\"");
                        Require(_plural && _msgstr is not null, keyword);
                        _target = Target.Ignored; // further plural forms are not used
                        break;
                }
                _text.Append(value);
            }
            if (Flush() is { } last) yield return last;
        }

        /// <summary>The entry has its msgstr, stored or still being gathered from continued lines.</summary>
        bool HasMsgstr => _msgstr is not null || _target == Target.Str;

        void Require(bool ok, string keyword)
        {
            if (!ok) throw Error($"\"{keyword}\" out of place");
        }

        /// <summary>Moves the text gathered so far into the field it belongs to.</summary>
        void Store()
        {
            var s = _text.ToString();
            switch (_target)
            {
                case Target.Context: _context = s; break;
                case Target.Id: _msgid = s; break;
                case Target.Str: _msgstr = s; break;
            }
            _text.Clear();
            _target = Target.None;
        }

        Entry? Flush()
        {
            Store();
            Entry? e = null;
            if (_msgid is not null)
            {
                if (_msgstr is null) throw new FormatException($"{sourceName}:{_entryLine}: msgid without msgstr.");
                e = new Entry(_entryLine, _context, _msgid, _msgstr, _fuzzy);
            }
            else if (_context is not null) throw new FormatException($"{sourceName}:{_entryLine}: msgctxt without msgid.");
            _context = _msgid = _msgstr = null;
            _fuzzy = _plural = false;
            return e;
        }

        string Unquote(string s)
        {
            if (s.Length < 2 || s[0] != '"' || s[^1] != '"') throw Error("a string must be enclosed in double quotes");
            var sb = new StringBuilder(s.Length);
            for (int i = 1; i < s.Length - 1; i++)
            {
                char ch = s[i];
                if (ch == '"') throw Error("an unescaped double quote inside a string");
                if (ch != '\\') { sb.Append(ch); continue; }
                if (++i >= s.Length - 1) throw Error("a backslash at the end of a string");
                sb.Append(s[i] switch
                {
                    'n' => '\n',
                    't' => '\t',
                    'r' => '\r',
                    '"' => '"',
                    '\\' => '\\',
                    _ => throw Error($"unknown escape \\{s[i]}"),
                });
            }
            return sb.ToString();
        }

        FormatException Error(string what) => new($"{sourceName}:{_index + 1}: {what}.");
    }
}
