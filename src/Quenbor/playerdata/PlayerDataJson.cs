using System.Buffers;
using System.Buffers.Text;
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
    /// base value; unknown members are ignored.</remarks>
    /// <exception cref="JsonException">The text is not JSON, not an object, or a member has the wrong type.</exception>
    public static PlayerData Read(string json)
    {
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(json, utf8);
            return Read(utf8.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <summary>Reads a record from UTF-8 JSON; see <see cref="Read(string)"/>.</summary>
    /// <exception cref="JsonException">Whatever the damage: the reader lets no other exception out.</exception>
    public static PlayerData Read(ReadOnlySpan<byte> utf8)
    {
        try { return ReadRecord(utf8); }
        catch (Exception e) when (e is not (JsonException or OutOfMemoryException))
        {
            // For example an escaped half of a surrogate pair in a member name, which the reader meets while comparing names.
            throw new JsonException($"The player record cannot be read ({e.Message}).", e);
        }
    }

    static PlayerData ReadRecord(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            throw new JsonException("The player record is not a JSON object.");
        var data = new PlayerData(false);
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("sNickName"u8)) data.sNickName = ReadString(ref r, "sNickName");
            else if (r.ValueTextEquals("bNoAds"u8)) data.bNoAds = ReadBool(ref r, "bNoAds");
            else if (r.ValueTextEquals("nBestScore"u8)) data.nBestScore = ReadInt(ref r, "nBestScore");
            else if (r.ValueTextEquals("nSelectSkin"u8)) data.nSelectSkin = ReadInt(ref r, "nSelectSkin");
            else if (r.ValueTextEquals("nSelectBall"u8)) data.nSelectBall = ReadInt(ref r, "nSelectBall");
            else if (r.ValueTextEquals("nRouletteCount"u8)) data.nRouletteCount = ReadInt(ref r, "nRouletteCount");
            else if (r.ValueTextEquals("dic_ItemCnt"u8)) data.dic_ItemCnt = ReadMap(ref r, "dic_ItemCnt");
            else if (r.ValueTextEquals("dic_BuyShop"u8)) data.dic_BuyShop = ReadMap(ref r, "dic_BuyShop");
            else if (r.ValueTextEquals("dic_Item"u8)) data.dic_Item = ReadMap(ref r, "dic_Item");
            else if (r.ValueTextEquals("dic_Skin"u8)) data.dic_Skin = ReadSkins(ref r);
            else if (r.ValueTextEquals("dic_Slot"u8)) data.dic_Slot = ReadSlots(ref r);
            else if (r.ValueTextEquals("nCurSlot"u8)) data.nCurSlot = ReadInt(ref r, "nCurSlot");
            else if (r.ValueTextEquals("fBGMVolume"u8)) data.fBGMVolume = ReadFloat(ref r, "fBGMVolume");
            else if (r.ValueTextEquals("fSNEFVolume"u8)) data.fSNEFVolume = ReadFloat(ref r, "fSNEFVolume");
            else if (r.ValueTextEquals("bNotification"u8)) data.bNotification = ReadBool(ref r, "bNotification");
            else if (r.ValueTextEquals("bVibration"u8)) data.bVibration = ReadBool(ref r, "bVibration");
            else if (r.ValueTextEquals("dic_Shop"u8)) data.dic_Shop = ReadMap(ref r, "dic_Shop");
            else if (r.ValueTextEquals("list_Daily"u8)) data.list_Daily = ReadList(ref r, "list_Daily");
            else if (r.ValueTextEquals("bReducedMotion"u8)) data.bReducedMotion = ReadBool(ref r, "bReducedMotion");
            else if (r.ValueTextEquals("bBallMarks"u8)) data.bBallMarks = ReadBool(ref r, "bBallMarks");
            else r.Skip();
        }
        if (r.TokenType != JsonTokenType.EndObject)
            throw new JsonException("The player record ends before its closing brace.");
        if (r.Read())
            throw new JsonException("The player record has more text after its closing brace.");
        return data;
    }

    static void Next(ref Utf8JsonReader r, JsonTokenType expected, string member, string what)
    {
        if (!r.Read() || r.TokenType != expected)
            throw new JsonException($"The player record's \"{member}\" is {Describe(r.TokenType)}, not {what}.");
    }

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a bool",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => "missing",
    };

    static string ReadString(ref Utf8JsonReader r, string member)
    {
        Next(ref r, JsonTokenType.String, member, "a text");
        return Text(ref r, member);
    }

    /// <summary>The current string; an escaped half of a surrogate pair ("\ud800") is well-formed JSON but no text.</summary>
    static string Text(ref Utf8JsonReader r, string member)
    {
        try { return r.GetString()!; }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"The player record's \"{member}\" holds a text that cannot be read ({e.Message}).", e);
        }
    }

    static bool ReadBool(ref Utf8JsonReader r, string member)
    {
        if (!r.Read() || r.TokenType is not (JsonTokenType.True or JsonTokenType.False))
            throw new JsonException($"The player record's \"{member}\" is {Describe(r.TokenType)}, not a bool.");
        return r.TokenType == JsonTokenType.True;
    }

    static int ReadInt(ref Utf8JsonReader r, string member)
    {
        Next(ref r, JsonTokenType.Number, member, "an integer");
        return IntValue(ref r, member);
    }

    static int IntValue(ref Utf8JsonReader r, string member) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) ? v
            : throw new JsonException($"The player record's \"{member}\" holds {Describe(r.TokenType)} that is not an integer.");

    static float ReadFloat(ref Utf8JsonReader r, string member)
    {
        Next(ref r, JsonTokenType.Number, member, "a number");
        return r.TryGetSingle(out float v) && float.IsFinite(v) ? v
            : throw new JsonException($"The player record's \"{member}\" is out of range for a float.");
    }

    static int Key(ref Utf8JsonReader r, string member)
    {
        if (!r.ValueIsEscaped && Utf8Parser.TryParse(r.ValueSpan, out int key, out int used) && used == r.ValueSpan.Length)
            return key;
        var text = Text(ref r, member);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out key) ? key
            : throw new JsonException($"The player record's \"{member}\" has the key \"{text}\", which is not an integer.");
    }

    static Dictionary<int, int> ReadMap(ref Utf8JsonReader r, string member)
    {
        Next(ref r, JsonTokenType.StartObject, member, "an object");
        return ReadMapBody(ref r, member);
    }

    static Dictionary<int, int> ReadMapBody(ref Utf8JsonReader r, string member)
    {
        var map = new Dictionary<int, int>();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int key = Key(ref r, member);
            r.Read();
            map[key] = IntValue(ref r, member);
        }
        return map;
    }

    static Dictionary<int, ESKIN> ReadSkins(ref Utf8JsonReader r)
    {
        Next(ref r, JsonTokenType.StartObject, "dic_Skin", "an object");
        var map = new Dictionary<int, ESKIN>();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int key = Key(ref r, "dic_Skin");
            r.Read();
            map[key] = (ESKIN)IntValue(ref r, "dic_Skin");
        }
        return map;
    }

    static Dictionary<int, Dictionary<int, int>> ReadSlots(ref Utf8JsonReader r)
    {
        Next(ref r, JsonTokenType.StartObject, "dic_Slot", "an object");
        var slots = new Dictionary<int, Dictionary<int, int>>();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int slot = Key(ref r, "dic_Slot");
            Next(ref r, JsonTokenType.StartObject, "dic_Slot", "an object");
            slots[slot] = ReadMapBody(ref r, "dic_Slot");
        }
        return slots;
    }

    static List<int> ReadList(ref Utf8JsonReader r, string member)
    {
        Next(ref r, JsonTokenType.StartArray, member, "an array");
        var list = new List<int>(4);
        while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(IntValue(ref r, member));
        return list;
    }
}
