/*
 * Fills one record, writes it as JSON text, damages that text in one place at a time and checks
 * that the rest still reads back unchanged. Edit first walks the parsed text to collect its paths,
 * then walks it again for each damaged version. PlayerDataJson.Read and PlayerDataCheck.Mend turn
 * the damaged text into a record, and Flatten lays the records out as path-to-text maps that are
 * compared key by key. Edit and Flatten must therefore spell paths alike. The two theories at the
 * end pin exact results for chosen texts and use Read without Mend.
 */
using Quenbor.Foundation;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quenbor.Playerdata;
using Xunit.Abstractions;

namespace Quenbor.Tests.Playerdata;

/// <summary>A stored record damaged in one place costs the player that one value and nothing else: every member, map
/// entry and list element of a well-played record is replaced in turn by every kind of wrong value, and every object
/// gets an unknown member nested deep.</summary>
public class RecordMendTests(ITestOutputHelper output)
{
    /// <summary>
    /// Raw JSON texts, so a string carries its own quotes. Several numbers lie just past a range:
    /// 2147483648 is int.MaxValue + 1, and 3.5e38 is above the largest float, about 3.4e38. Some
    /// entries suit some fields, such as "true" for a bool; Holds sorts those out.
    /// </summary>
    static readonly string[] WrongValues =
    [
        "true", "false", "1", "0", "-1", "2147483648", "-2147483649", "99999999999999999999", "3.5e38", "-3.5e38", "1e400", "3.5",
        "\"\\ud800\"", "\"\\udc00x\"", "\"12\"", "\"\"", "null", "{}", "[]", """{"zz":{"deep":[1,{"x":null}]}}""", "[1,[2,[3]]]",
    ];

    const string Unknown = """ "zz_unknown":{"a":[1,{"b":{"c":"\ud800"}}],"d":null} """;

    /// <summary>
    /// A lost value is noticed only if it differs from the default that replaces it, so new fields
    /// should get unusual values here. A damaged nBestScore, for instance, reads as 2000, which
    /// cannot be mistaken for 12345.
    /// </summary>
    static PlayerData PlayedRecord()
    {
        var d = new PlayerData(true)
        {
            bNoAds = true, nBestScore = 12_345, nSelectSkin = 2, nSelectBall = 3, nRouletteCount = 1, fBGMVolume = 0.5f, fSNEFVolume = 0.25f,
            bNotification = false, bVibration = false, bReducedMotion = true, bBallMarks = true,
        };
        d.dic_Item[20001] = 777;
        d.dic_Item[10001] = 9;
        d.dic_Item[10005] = 2;
        d.dic_ItemCnt[3] = 4;
        d.dic_BuyShop[105] = 2;
        d.dic_BuyShop[201] = 1;
        d.dic_Skin[2] = ESKIN.SKIN;
        d.dic_Skin[3] = ESKIN.BALL;
        // Slot 1 is indexed without being added, so a new record must already hold a map for it.
        d.dic_Slot[1][1] = 1000301;
        d.dic_Slot[1][91] = 1000291;
        d.dic_Shop[7] = 1;
        d.list_Daily.AddRange([2024, 5, 1, 23]);
        return d;
    }

    /// <summary>Every value of a record by its path ("nBestScore", "dic_Item[20001]", "dic_Slot[1][91]", "list_Daily[2]").</summary>
    static Dictionary<string, string> Flatten(PlayerData d)
    {
        // Floats are written the same way whatever the machine's culture, and Holds parses them
        // with the same one.
        var inv = CultureInfo.InvariantCulture;
        var f = new Dictionary<string, string>
        {
            ["sNickName"] = d.sNickName, ["bNoAds"] = d.bNoAds.ToString(), ["nBestScore"] = d.nBestScore.ToString(inv),
            ["nSelectSkin"] = d.nSelectSkin.ToString(inv), ["nSelectBall"] = d.nSelectBall.ToString(inv),
            ["nRouletteCount"] = d.nRouletteCount.ToString(inv), ["nCurSlot"] = d.nCurSlot.ToString(inv),
            ["fBGMVolume"] = d.fBGMVolume.ToString(inv), ["fSNEFVolume"] = d.fSNEFVolume.ToString(inv),
            ["bNotification"] = d.bNotification.ToString(), ["bVibration"] = d.bVibration.ToString(),
            ["bReducedMotion"] = d.bReducedMotion.ToString(), ["bBallMarks"] = d.bBallMarks.ToString(),
        };
        // Convert.ToInt32 lets maps of enums, such as dic_Skin, share this helper with maps of
        // ints. The entry dic_BuyShop[105] = 2 becomes the key "dic_BuyShop[105]" with the text
        // "2".
        void Map<T>(string name, Dictionary<int, T> map)
        {
            foreach (var (k, v) in map) f[$"{name}[{k}]"] = Convert.ToInt32(v, inv).ToString(inv);
        }
        Map("dic_ItemCnt", d.dic_ItemCnt);
        Map("dic_BuyShop", d.dic_BuyShop);
        Map("dic_Item", d.dic_Item);
        Map("dic_Skin", d.dic_Skin);
        Map("dic_Shop", d.dic_Shop);
        foreach (var (slot, entries) in d.dic_Slot) Map($"dic_Slot[{slot}]", entries);
        for (int i = 0; i < d.list_Daily.Count; i++) f[$"list_Daily[{i}]"] = d.list_Daily[i].ToString(inv);
        return f;
    }

    /// <summary>The record's text with the value at <paramref name="target"/> replaced by raw JSON, or with an unknown
    /// member added to the object at <paramref name="target"/>; every path of the text is reported to <paramref name="paths"/>.</summary>
    static string Edit(JsonElement root, string? target, string? raw, bool addUnknown, List<(string path, bool isObject)>? paths = null)
    {
        var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which pushes its last bytes into the
        // buffer before ToArray reads it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
        {
            void Value(JsonElement e, string path)
            {
                // Reported before any replacement. With a null target no path matches, so a
                // listing pass visits the whole tree and changes nothing.
                paths?.Add((path, e.ValueKind == JsonValueKind.Object));
                if (path == target && !addUnknown)
                {
                    // Written unchecked, so that lone surrogates and 1e400 arrive as they stand.
                    // The return leaves out the children of the replaced value.
                    w.WriteRawValue(raw!, skipInputValidation: true);
                    return;
                }
                switch (e.ValueKind)
                {
                    case JsonValueKind.Object:
                        w.WriteStartObject();
                        foreach (var m in e.EnumerateObject())
                        {
                            w.WritePropertyName(m.Name);
                            // Members of the root keep their bare name and deeper ones are
                            // bracketed: "dic_Slot", then "dic_Slot[1]", then "dic_Slot[1][91]",
                            // as in Flatten.
                            Value(m.Value, path.Length == 0 ? m.Name : $"{path}[{m.Name}]");
                        }
                        if (path == target && addUnknown)
                        {
                            // The bytes below go to the stream directly, past the writer. Without
                            // this flush they would land ahead of the part of the object the
                            // writer still holds. The comma is added only when the object already
                            // has members, since an empty one would otherwise start with a comma.
                            w.Flush();
                            buffer.Write(Encoding.UTF8.GetBytes((e.EnumerateObject().Any() ? "," : "") + Unknown));
                        }
                        w.WriteEndObject();
                        break;
                    case JsonValueKind.Array:
                        w.WriteStartArray();
                        int i = 0;
                        foreach (var item in e.EnumerateArray()) Value(item, $"{path}[{i++}]");
                        w.WriteEndArray();
                        break;
                    default:
                        e.WriteTo(w);
                        break;
                }
            }
            Value(root, "");
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    [Fact]
    public void A_single_damaged_value_costs_no_other_value_of_the_record()
    {
        var record = PlayedRecord();
        var before = Flatten(record);
        using var doc = JsonDocument.Parse(new PlayerDataJson().Write(record));
        var paths = new List<(string path, bool isObject)>();
        // Only the list of paths is wanted here; the returned text is dropped.
        Edit(doc.RootElement, null, null, false, paths);

        var edits = new List<(string target, string? raw)>();
        foreach (var (path, isObject) in paths)
        {
            // The root has the empty path and is not replaced, as nothing would be left to
            // compare; it only gets the unknown member.
            if (path.Length > 0) edits.AddRange(WrongValues.Select(v => (path, (string?)v)));
            // A null raw marks an unknown-member edit. It is not the same as the text "null" in
            // WrongValues, which puts a JSON null in the value's place.
            if (isObject) edits.Add((path, null));
        }
        int failed = 0;
        var failures = new List<string>();
        foreach (var (target, raw) in edits)
        {
            var text = Edit(doc.RootElement, target, raw, raw is null);
            var mended = new List<string>();
            Dictionary<string, string> after;
            try
            {
                // Read and Mend add to the same list, so a value may be named by either. An
                // exception counts as a failure of this edit alone and the loop goes on.
                var read = PlayerDataJson.Read(text, mended);
                PlayerDataCheck.Mend(read, mended);
                after = Flatten(read);
            }
            catch (Exception e)
            {
                failed++;
                failures.Add($"{target} = {raw}: {e.GetType().Name} {e.Message}");
                continue;
            }
            // The edited value and whatever lies under it may change. The added "[" keeps
            // neighbours apart: for dic_Item, "dic_Item[20001]" is excused but "dic_ItemCnt[3]" is
            // not. With the root as target nothing is excused.
            bool Edited(string key) => target.Length > 0 && (key == target || key.StartsWith(target + "[", StringComparison.Ordinal));
            var lost = before.Where(kv => !Edited(kv.Key) && (!after.TryGetValue(kv.Key, out var v) || v != kv.Value)).Select(kv => kv.Key).ToList();
            // A wrong value is named in what was mended; a value the field can hold is simply read (an unknown member is
            // skipped without a word).
            bool told = raw is null || mended.Count > 0 || Holds(after.GetValueOrDefault(target), raw);
            if (lost.Count == 0 && told) continue;
            failed++;
            failures.Add($"{target} = {raw ?? "(unknown member)"}: lost {string.Join(", ", lost)}{(told ? "" : ", not named as mended")}");
        }
        output.WriteLine($"single-value edits of the record tried: {edits.Count}, costing another value or untold: {failed}");
        // Guards against passing because hardly anything was tried. A path gives 21 wrong values,
        // so this takes roughly 48 paths.
        Assert.True(edits.Count > 1000, $"only {edits.Count} edits");
        Assert.True(failed == 0, string.Join("\n", failures.Take(20)));
    }

    /// <summary>Whether a "wrong" value was one the field can hold after all (true for a bool, 1 for a count, an empty map).</summary>
    static bool Holds(string? read, string raw)
    {
        // Settled before read is looked at, because a map or list has no key of its own in Flatten
        // and read is null there.
        if (raw is "{}" or "[]") return true;
        using var doc = JsonDocument.Parse(raw);
        var e = doc.RootElement;
        // Numbers are compared as doubles, and bools through ToString, since Flatten writes "True"
        // and not "true". A JSON null or a filled object or array never counts as held, so it must
        // be named as mended.
        return read is not null && e.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => read == e.GetBoolean().ToString(),
            JsonValueKind.Number => e.TryGetDouble(out var x) && double.TryParse(read, CultureInfo.InvariantCulture, out var y) && x == y,
            JsonValueKind.String => read == e.GetString(),
            _ => false,
        };
    }

    /// <summary>
    /// Text that is no number gives the default 2000, while 3000000000 and 1.5e30 are held at
    /// int.MaxValue. A key that is no number is named with its quotes and its neighbour 9 survives.
    /// The expected 0 for true also fits a missing entry, as GetValueOrDefault gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData("""{"nBestScore":"lots","dic_Item":{"20001":5000}}""", "nBestScore", 2000, 5000)]
    [InlineData("""{"nBestScore":3000000000,"dic_Item":{"20001":5000}}""", "nBestScore", int.MaxValue, 5000)]
    [InlineData("""{"nBestScore":7,"dic_Item":{"20001":1.5e30,"10001":4}}""", "dic_Item[20001]", 7, int.MaxValue)]
    [InlineData("""{"nBestScore":7,"dic_Item":{"gold":3,"20001":9}}""", "dic_Item[\"gold\"]", 7, 9)]
    [InlineData("""{"nBestScore":7,"dic_Item":{"20001":true}}""", "dic_Item[20001]", 7, 0)]
    public void A_wrong_value_takes_its_default_or_is_held_at_its_range_and_is_named(string text, string named, int best, int gold)
    {
        var mended = new List<string>();
        var d = PlayerDataJson.Read(text, mended);
        Assert.Equal((best, gold), (d.nBestScore, d.dic_Item.GetValueOrDefault(20001)));
        Assert.Contains(named, mended);
    }

    /// <summary>
    /// Only 1 and 0 are converted; 2 and "no" fall back to the defaults, false for bNoAds and true
    /// for bVibration. Both members are named either way, in the order of the text, even when the
    /// number was understood.
    /// </summary>
    [Theory]
    [InlineData("""{"bNoAds":1,"bVibration":0}""", true, false)]
    [InlineData("""{"bNoAds":2,"bVibration":"no"}""", false, true)]
    public void A_bool_written_as_one_or_zero_is_read_as_true_or_false(string text, bool noAds, bool vibration)
    {
        var mended = new List<string>();
        var d = PlayerDataJson.Read(text, mended);
        Assert.Equal((noAds, vibration), (d.bNoAds, d.bVibration));
        Assert.Equal(["bNoAds", "bVibration"], mended);
    }
}
