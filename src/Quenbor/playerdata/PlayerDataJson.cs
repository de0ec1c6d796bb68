using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quenbor.Playerdata;

/// <summary>The JSON text of a <see cref="PlayerData"/>: one object without white space, members in field order,
/// maps as objects with decimal keys, floats always with a fractional part (1.0). The desktop settings follow the
/// last member only while they are on, so a record that uses none of them is the very text every other copy of the game
/// writes and reads.</summary>
/// <remarks>
/// Written and read by hand: a general serializer would not keep the member order, would write 1 for 1.0 and would
/// allocate far more for the 10,002 item entries. One instance reuses its buffers, so keep one per owner
/// (the player state service saves on every coin).
/// </remarks>
public sealed class PlayerDataJson
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Our own writer produces well-formed JSON; skipping the checks keeps the hot save path short.
        SkipValidation = true,
        // The display name is any text; keep letters as they are and escape only what JSON requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonEncodedText
        sNickName = JsonEncodedText.Encode("sNickName"), bNoAds = JsonEncodedText.Encode("bNoAds"),
        nBestScore = JsonEncodedText.Encode("nBestScore"), nSelectSkin = JsonEncodedText.Encode("nSelectSkin"),
        nSelectBall = JsonEncodedText.Encode("nSelectBall"), nRouletteCount = JsonEncodedText.Encode("nRouletteCount"),
        dic_ItemCnt = JsonEncodedText.Encode("dic_ItemCnt"), dic_BuyShop = JsonEncodedText.Encode("dic_BuyShop"),
        dic_Item = JsonEncodedText.Encode("dic_Item"), dic_Skin = JsonEncodedText.Encode("dic_Skin"),
        dic_Slot = JsonEncodedText.Encode("dic_Slot"), nCurSlot = JsonEncodedText.Encode("nCurSlot"),
        fBGMVolume = JsonEncodedText.Encode("fBGMVolume"), fSNEFVolume = JsonEncodedText.Encode("fSNEFVolume"),
        bNotification = JsonEncodedText.Encode("bNotification"), bVibration = JsonEncodedText.Encode("bVibration"),
        dic_Shop = JsonEncodedText.Encode("dic_Shop"), list_Daily = JsonEncodedText.Encode("list_Daily"),
        bReducedMotion = JsonEncodedText.Encode("bReducedMotion"), bBallMarks = JsonEncodedText.Encode("bBallMarks");

    readonly ArrayBufferWriter<byte> _buffer = new(192 * 1024);
    readonly Utf8JsonWriter _writer;

    public PlayerDataJson() => _writer = new Utf8JsonWriter(_buffer, WriterOptions);

    /// <summary>The JSON text of a record.</summary>
    public string Write(PlayerData data) => Encoding.UTF8.GetString(WriteUtf8(data));

    /// <summary>The JSON of a record as UTF-8, valid until the next write on this instance.</summary>
    public ReadOnlySpan<byte> WriteUtf8(PlayerData data)
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        var w = _writer;
        w.WriteStartObject();
        w.WriteString(sNickName, data.sNickName);
        w.WriteBoolean(bNoAds, data.bNoAds);
        w.WriteNumber(nBestScore, data.nBestScore);
        w.WriteNumber(nSelectSkin, data.nSelectSkin);
        w.WriteNumber(nSelectBall, data.nSelectBall);
        w.WriteNumber(nRouletteCount, data.nRouletteCount);
        WriteMap(w, dic_ItemCnt, data.dic_ItemCnt);
        WriteMap(w, dic_BuyShop, data.dic_BuyShop);
        WriteMap(w, dic_Item, data.dic_Item);
        w.WriteStartObject(dic_Skin);
        foreach (var (key, flags) in data.dic_Skin)
        {
            WriteKey(w, key);
            w.WriteNumberValue((int)flags);
        }
        w.WriteEndObject();
        w.WriteStartObject(dic_Slot);
        foreach (var (slot, entries) in data.dic_Slot)
        {
            WriteKey(w, slot);
            WriteMapBody(w, entries);
        }
        w.WriteEndObject();
        w.WriteNumber(nCurSlot, data.nCurSlot);
        WriteFloat(w, fBGMVolume, data.fBGMVolume);
        WriteFloat(w, fSNEFVolume, data.fSNEFVolume);
        w.WriteBoolean(bNotification, data.bNotification);
        w.WriteBoolean(bVibration, data.bVibration);
        WriteMap(w, dic_Shop, data.dic_Shop);
        w.WriteStartArray(list_Daily);
        foreach (var v in data.list_Daily) w.WriteNumberValue(v);
        w.WriteEndArray();
        if (data.bReducedMotion) w.WriteBoolean(bReducedMotion, true);
        if (data.bBallMarks) w.WriteBoolean(bBallMarks, true);
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    static void WriteMap(Utf8JsonWriter w, JsonEncodedText name, Dictionary<int, int> map)
    {
        w.WritePropertyName(name);
        WriteMapBody(w, map);
    }

    static void WriteMapBody(Utf8JsonWriter w, Dictionary<int, int> map)
    {
        w.WriteStartObject();
        foreach (var (key, value) in map)
        {
            WriteKey(w, key);
            w.WriteNumberValue(value);
        }
        w.WriteEndObject();
    }

    static void WriteKey(Utf8JsonWriter w, int key)
    {
        Span<byte> digits = stackalloc byte[11];
        key.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        w.WritePropertyName(digits[..n]);
    }

    static void WriteFloat(Utf8JsonWriter w, JsonEncodedText name, float value)
    {
        if (!float.IsFinite(value))
            throw new InvalidOperationException($"The player record's {name} is {value}, which has no JSON form.");
        // The shortest text that reads back as the same float, with ".0" added where it has no fractional part.
        Span<byte> text = stackalloc byte[40];
        value.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        if (text[..n].IndexOf((byte)'.') < 0)
        {
            int e = text[..n].IndexOfAny((byte)'E', (byte)'e');
            if (e < 0) e = n;
            text[e..n].CopyTo(text[(e + 2)..]);
            text[e] = (byte)'.';
            text[e + 1] = (byte)'0';
            n += 2;
        }
        w.WritePropertyName(name);
        w.WriteRawValue(text[..n], skipInputValidation: true);
    }

    /// <summary>Reads a record from its JSON text onto a base record (<c>new PlayerData(false)</c>).</summary>
    /// <remarks>A member replaces its field as a whole (maps and lists are not merged); a missing member keeps the
    /// base value; unknown members are skipped. A member that cannot be used (the wrong type, a number beyond its type,
    /// a text that is no text) takes its base value, an entry of a map that cannot be used is left out, and every other
    /// member is kept: the name of each such mend goes to <paramref name="mended"/>.</remarks>
    /// <exception cref="JsonException">The text is not JSON, not an object, or holds none of the record's members.</exception>
    public static PlayerData Read(string json, List<string>? mended = null)
    {
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(json, utf8);
            return Read(utf8.AsSpan(0, n), mended);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <summary>Reads a record from UTF-8 JSON; see <see cref="Read(string, List{string})"/>.</summary>
    /// <exception cref="JsonException">Whatever the damage: the reader lets no other exception out.</exception>
    public static PlayerData Read(ReadOnlySpan<byte> utf8, List<string>? mended = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 256 }); }
        catch (Exception e) when (e is not (JsonException or OutOfMemoryException))
        {
            throw new JsonException($"The player record cannot be read ({e.Message}).", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The player record is not a JSON object.");
            var reading = new Reading(mended ?? new());
            var data = new PlayerData(false);
            int known = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
                if (reading.Member(data, member)) known++;
            if (known == 0) throw new JsonException("The player record holds none of its members.");
            return data;
        }
    }

    /// <summary>One reading of a record: each member on its own, so that damage to one costs only that one.</summary>
    readonly struct Reading(List<string> mended)
    {
        /// <summary>Reads one member onto the record; false when the name is none of the record's.</summary>
        public bool Member(PlayerData d, JsonProperty m)
        {
            string name;
            // A name holding half a surrogate pair cannot even be compared: it is no member of ours.
            try { name = m.Name; }
            catch (InvalidOperationException) { return false; }
            var v = m.Value;
            switch (name)
            {
                case "sNickName": d.sNickName = Text(v, name) ?? "GUEST"; break;
                case "bNoAds": d.bNoAds = Bool(v, name, false); break;
                case "nBestScore": d.nBestScore = Int(v, name) ?? 2000; break;
                case "nSelectSkin": d.nSelectSkin = Int(v, name) ?? 1; break;
                case "nSelectBall": d.nSelectBall = Int(v, name) ?? 1; break;
                case "nRouletteCount": d.nRouletteCount = Int(v, name) ?? 0; break;
                case "dic_ItemCnt": d.dic_ItemCnt = Map(v, name) ?? new(); break;
                case "dic_BuyShop": d.dic_BuyShop = Map(v, name) ?? new(); break;
                case "dic_Item": d.dic_Item = Map(v, name) ?? new(); break;
                case "dic_Skin": d.dic_Skin = Skins(v) ?? new PlayerData(false).dic_Skin; break;
                case "dic_Slot": d.dic_Slot = Slots(v) ?? new PlayerData(false).dic_Slot; break;
                case "nCurSlot": d.nCurSlot = Int(v, name) ?? 1; break;
                case "fBGMVolume": d.fBGMVolume = Float(v, name) ?? 1; break;
                case "fSNEFVolume": d.fSNEFVolume = Float(v, name) ?? 1; break;
                case "bNotification": d.bNotification = Bool(v, name, true); break;
                case "bVibration": d.bVibration = Bool(v, name, true); break;
                case "dic_Shop": d.dic_Shop = Map(v, name) ?? new(); break;
                case "list_Daily": d.list_Daily = List(v, name) ?? new(); break;
                case "bReducedMotion": d.bReducedMotion = Bool(v, name, false); break;
                case "bBallMarks": d.bBallMarks = Bool(v, name, false); break;
                default: return false;
            }
            return true;
        }

        void Mended(string what) => mended.Add(what);

        string? Text(JsonElement v, string name)
        {
            if (v.ValueKind == JsonValueKind.String)
                try { return v.GetString(); }
                catch (InvalidOperationException) { } // half a surrogate pair: well-formed JSON, but no text
            Mended(name);
            return null;
        }

        /// <summary>true or false; 1 and 0 are taken for them, as a hand edit or another writer may put them.</summary>
        bool Bool(JsonElement v, string name, bool fallback)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.Number when v.TryGetInt32(out int n) && n is 0 or 1:
                    Mended(name);
                    return n == 1;
                default:
                    Mended(name);
                    return fallback;
            }
        }

        /// <summary>A whole number; one beyond the int range is held at its end, one with a fraction is cut to its whole part.</summary>
        int? Int(JsonElement v, string name)
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                Mended(name);
                return null;
            }
            if (v.TryGetInt32(out int n)) return n;
            Mended(name);
            return v.TryGetDouble(out double x) && double.IsFinite(x) ? (int)Math.Clamp(Math.Truncate(x), int.MinValue, int.MaxValue)
                : Negative(v) ? int.MinValue : int.MaxValue;
        }

        /// <summary>A number in float range; beyond it, held at the float's end (the volumes are then held at 0 to 1).</summary>
        float? Float(JsonElement v, string name)
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                Mended(name);
                return null;
            }
            if (v.TryGetDouble(out double x) && x is <= float.MaxValue and >= float.MinValue) return (float)x;
            Mended(name);
            return Negative(v) ? float.MinValue : float.MaxValue;
        }

        /// <summary>Whether a number too large for a double is negative.</summary>
        static bool Negative(JsonElement v) => v.GetRawText().StartsWith('-');

        int? Key(JsonProperty entry, string member)
        {
            try
            {
                if (int.TryParse(entry.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key)) return key;
                Mended($"{member}[\"{Printable(entry.Name)}\"]");
            }
            catch (InvalidOperationException) { Mended($"{member}[?]"); }
            return null;
        }

        /// <summary>An entry's value: a whole number, else the entry is left out.</summary>
        int? EntryValue(JsonElement v, string what) => v.ValueKind == JsonValueKind.Number ? Int(v, what) : Refused(what);

        int? Refused(string what)
        {
            Mended(what);
            return null;
        }

        Dictionary<int, int>? Map(JsonElement v, string name)
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                Mended(name);
                return null;
            }
            var map = new Dictionary<int, int>();
            foreach (var entry in v.EnumerateObject())
                if (Key(entry, name) is { } key && EntryValue(entry.Value, $"{name}[{key}]") is { } n) map[key] = n;
            return map;
        }

        Dictionary<int, ESKIN>? Skins(JsonElement v)
        {
            if (Map(v, "dic_Skin") is not { } map) return null;
            var skins = new Dictionary<int, ESKIN>(map.Count);
            foreach (var (key, n) in map)
            {
                // Only the two ownership bits mean anything.
                var flags = (ESKIN)(n & (int)(ESKIN.BALL | ESKIN.SKIN));
                if ((int)flags != n) Mended($"dic_Skin[{key}]");
                skins[key] = flags;
            }
            return skins;
        }

        Dictionary<int, Dictionary<int, int>>? Slots(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                Mended("dic_Slot");
                return null;
            }
            var slots = new Dictionary<int, Dictionary<int, int>>();
            foreach (var entry in v.EnumerateObject())
                if (Key(entry, "dic_Slot") is { } slot && Map(entry.Value, $"dic_Slot[{slot}]") is { } map) slots[slot] = map;
            return slots;
        }

        /// <summary>A list of whole numbers; an element that is none becomes 0, so the others keep their places.</summary>
        List<int>? List(JsonElement v, string name)
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                Mended(name);
                return null;
            }
            var list = new List<int>(v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                list.Add(EntryValue(item, $"{name}[{i}]") ?? 0);
                i++;
            }
            return list;
        }

        /// <summary>A key as it may be shown: control characters and anything past 20 characters left out.</summary>
        static string Printable(string key)
        {
            var clean = new string(key.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).Take(20).ToArray());
            return clean.Length < key.Length ? clean + "…" : clean;
        }
    }
}
