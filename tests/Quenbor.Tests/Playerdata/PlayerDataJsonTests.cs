/*
 * Holds the save record's JSON form to exact text and checks how the reader treats short, odd or
 * broken input. PlayerDataJson.Write is an instance call and Read a static one, so most tests
 * write a PlayerData, read the text back and compare. Read starts from the base record, replaces
 * the members it finds, and has two ways to fail: a JsonException for text that is no record at
 * all, or a mended member whose path goes into the caller's list. The last test throws thousands
 * of damaged records at Read to show that no third outcome exists.
 */
using System.Text.Json;
using Quenbor.Playerdata;

namespace Quenbor.Tests.Playerdata;

public class PlayerDataJsonTests
{
    /// <summary>
    /// The expected text character for character, so member order, map order and number form all
    /// count. The desktop settings test also builds on it by cutting off the closing brace.
    /// </summary>
    const string NewPlayerText =
        """{"sNickName":"GUEST","bNoAds":false,"nBestScore":2000,"nSelectSkin":1,"nSelectBall":1,"nRouletteCount":0,"dic_ItemCnt":{"0":0,"1":0,"2":0,"3":0,"4":0,"5":0},"dic_BuyShop":{},"dic_Item":{"20001":0,"10001":3,"10002":3,"10003":3,"10004":3},"dic_Skin":{"1":3},"dic_Slot":{"1":{"1":1000101,"2":1000102,"3":1000103,"4":1000104,"5":1000105,"6":1000106,"7":1000107,"8":1000108,"9":1000109,"10":1000110,"11":1000111,"91":1000191,"10002":10002,"10003":10003}},"nCurSlot":1,"fBGMVolume":1.0,"fSNEFVolume":1.0,"bNotification":true,"bVibration":true,"dic_Shop":{},"list_Daily":[]}""";

    [Fact]
    public void A_new_players_record_writes_the_exact_first_text()
    {
        Assert.Equal(NewPlayerText, new PlayerDataJson().Write(new PlayerData(true)));
    }

    /// <summary>
    /// The base record is what Read falls back on, so a value changed here also changes what an
    /// incomplete save loads as. The 14 slot entries are levels 1 to 11 plus the keys 91, 10002 and
    /// 10003.
    /// </summary>
    [Fact]
    public void The_base_record_has_skin_and_slot_but_no_items_or_counters()
    {
        var b = new PlayerData(false);
        Assert.Empty(b.dic_Item);
        Assert.Empty(b.dic_ItemCnt);
        Assert.Equal(ESKIN.BALL | ESKIN.SKIN, Assert.Single(b.dic_Skin).Value);
        Assert.Equal(14, b.dic_Slot[1].Count);
        Assert.Equal((2000, 1, 1, 1), (b.nBestScore, b.nSelectSkin, b.nSelectBall, b.nCurSlot));
    }

    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0f, "0.0")]
    [InlineData(0.3f, "0.3")]
    [InlineData(1e-5f, "1.0E-05")]
    public void Floats_always_carry_a_fractional_part_and_read_back_the_same(float volume, string text)
    {
        var json = new PlayerDataJson().Write(new PlayerData(true) { fBGMVolume = volume });
        // The comma after the value makes the match exact: 0.3 written as 0.30000001 would fail.
        // The 1e-5 case needs ".0" put before the exponent, not at the end.
        Assert.Contains($"\"fBGMVolume\":{text},", json);
        Assert.Equal(volume, PlayerDataJson.Read(json).fBGMVolume);
    }

    [Fact]
    public void Every_member_survives_a_round_trip_in_order()
    {
        var d = new PlayerData(true)
        {
            sNickName = "게스트 \"q\"", bNoAds = true, nBestScore = -7, nSelectSkin = 3, nSelectBall = 4, nRouletteCount = 2,
            nCurSlot = 1, fBGMVolume = 0.25f, fSNEFVolume = 0.75f, bNotification = false, bVibration = false,
        };
        d.dic_BuyShop[105] = 2;
        d.dic_Skin[4] = ESKIN.BALL;
        d.dic_Slot[2] = new() { [91] = 1000491 };
        // A negative key with the largest int covers both the sign in a member name and the edge
        // of the value range.
        d.dic_Shop[-1] = int.MaxValue;
        d.list_Daily.AddRange([2024, 5, 1, 23]);
        var json = new PlayerDataJson();
        string text = json.Write(d);
        Assert.Contains("게스트", text); // letters are kept, not escaped
        // Compare with the text itself too: a member the writer drops reads back as its base value and would pass the round trip.
        Assert.EndsWith("""dic_Shop":{"-1":2147483647},"list_Daily":[2024,5,1,23]}""", text);
        Assert.Equal(text, json.Write(PlayerDataJson.Read(text)));
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, ""","bReducedMotion":true""")]
    [InlineData(false, true, ""","bBallMarks":true""")]
    [InlineData(true, true, ""","bReducedMotion":true,"bBallMarks":true""")]
    public void The_desktop_settings_follow_the_last_member_only_while_they_are_on(bool reduced, bool marks, string tail)
    {
        var json = new PlayerDataJson();
        string text = json.Write(new PlayerData(true) { bReducedMotion = reduced, bBallMarks = marks });
        // Each tail begins with its own comma, so it fits between the last member and the brace
        // put back here. With both settings off, the text must equal the new player's exactly.
        Assert.Equal(NewPlayerText[..^1] + tail + "}", text);
        var read = PlayerDataJson.Read(text);
        Assert.Equal((reduced, marks), (read.bReducedMotion, read.bBallMarks));
    }

    [Fact]
    public void Missing_members_keep_the_base_values()
    {
        var d = PlayerDataJson.Read("""{"nBestScore":5000}""");
        Assert.Equal(5000, d.nBestScore);
        // Empty, although a new player starts with items: missing members come from
        // PlayerData(false), not PlayerData(true).
        Assert.Empty(d.dic_Item);
        Assert.Equal(ESKIN.BALL | ESKIN.SKIN, d.dic_Skin[1]);
        Assert.Equal(1000101, d.dic_Slot[1][1]);
        Assert.True(d.bVibration);
        Assert.Equal(1f, d.fSNEFVolume);
    }

    [Fact]
    public void A_member_replaces_its_map_whole_and_unknown_members_are_ignored()
    {
        // The unknown member nests an object in an array, so the reader has to skip a whole value,
        // not a single token.
        var d = PlayerDataJson.Read("""{"future":{"x":[1,{"y":2}]},"dic_Skin":{"2":1},"dic_Slot":{"1":{"91":1000291}},"list_Daily":[2023,1,2,3]}""");
        Assert.Equal(ESKIN.BALL, Assert.Single(d.dic_Skin).Value);
        Assert.False(d.dic_Skin.ContainsKey(1));
        Assert.Equal(new Dictionary<int, int> { [91] = 1000291 }, d.dic_Slot[1]);
        Assert.Equal([2023, 1, 2, 3], d.list_Daily);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"nBestScore\":5")]
    [InlineData("[]")]
    [InlineData("{} {}")]
    [InlineData("{}")]
    [InlineData("{\"future\":{\"nBestScore\":5}}")] // none of the record's members
    [InlineData("{\"\\ud800\":1}")] // half a surrogate pair in the only member name
    public void Text_that_is_not_the_record_is_refused(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which System.Text.Json's own
        // reader throws for malformed text.
        Assert.ThrowsAny<JsonException>(() => PlayerDataJson.Read(text));
    }

    /// <summary>
    /// The path names the smallest part that failed: the member itself, an entry by key or index,
    /// or [?] when the key cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData("{\"nBestScore\":\"5\"}", "nBestScore")]
    [InlineData("{\"nBestScore\":1.5}", "nBestScore")]
    [InlineData("{\"sNickName\":null}", "sNickName")]
    [InlineData("{\"dic_Item\":[]}", "dic_Item")]
    [InlineData("{\"dic_Item\":{\"1\":\"3\"}}", "dic_Item[1]")]
    [InlineData("{\"dic_Slot\":{\"1\":5}}", "dic_Slot[1]")]
    [InlineData("{\"list_Daily\":[2024,\"5\"]}", "list_Daily[1]")]
    [InlineData("{\"fBGMVolume\":1e99}", "fBGMVolume")]
    [InlineData("{\"sNickName\":\"\\ud800\"}", "sNickName")]
    [InlineData("{\"dic_Item\":{\"\\udc00\":1}}", "dic_Item[?]")]
    [InlineData("{\"dic_Skin\":{\"2\":7}}", "dic_Skin[2]")]
    public void A_member_that_cannot_be_used_is_read_as_its_base_value_and_named(string text, string named)
    {
        var mended = new List<string>();
        PlayerDataJson.Read(text, mended);
        Assert.Equal([named], mended);
    }

    [Fact]
    public void A_volume_without_a_json_form_is_refused_when_writing()
    {
        Assert.Throws<InvalidOperationException>(() => new PlayerDataJson().Write(new PlayerData(true) { fBGMVolume = float.NaN }));
    }

    /// <summary>Mutants of a completed record: whatever the damage, reading either succeeds (mended) or throws <see cref="JsonException"/>.</summary>
    [Fact]
    public void Every_damaged_text_is_read_or_refused_with_a_json_error_and_nothing_else()
    {
        var record = new PlayerData(true);
        // TryAdd leaves the four items a new player already has, so 97 of these 101 ids are added.
        for (int id = 10000; id <= 10100; id++) record.dic_Item.TryAdd(id, id % 7);
        record.list_Daily.AddRange([2024, 5, 1, 23]);
        var original = System.Text.Encoding.UTF8.GetBytes(new PlayerDataJson().Write(record));
        // A doubled backslash leaves an escape for the JSON reader to decode, while the last two
        // entries are real letters of several bytes.
        string[] inserts = ["\"\\ud800\"", "\"\\udc00\":", "\\ud83d", "\\u0000", "1e400", "-", "{", "}", "[", "]", "\"", ",", ":", "null", "true",
            "99999999999", "-2147483649", "1.5", "\"x\":", "/*", "\\", "\u00e9", "\ud55c"];
        // The fixed seed repeats the same mutants on each run; changing the inserts or the order
        // of draws gives a different set.
        var random = new Random(13);
        int refused = 0;
        for (int n = 0; n < 20_000; n++)
        {
            var mutant = new List<byte>(original);
            // One to three edits, each applied to the result of the one before.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
            {
                int at = random.Next(mutant.Count);
                switch (random.Next(4))
                {
                    case 0: mutant[at] = (byte)random.Next(256); break;
                    case 1: mutant.RemoveRange(at, Math.Min(random.Next(1, 40), mutant.Count - at)); break;
                    case 2: mutant.InsertRange(at, System.Text.Encoding.UTF8.GetBytes(inserts[random.Next(inserts.Length)])); break;
                    default: mutant.RemoveRange(at, mutant.Count - at); break;
                }
                // Leaves the edit loop, since an emptied text has no byte for a further edit to
                // index.
                if (mutant.Count == 0) break;
            }
            var bytes = mutant.ToArray();
            // Passes bytes, not a string, because decoding first would replace invalid UTF-8
            // before the reader saw it.
            try { PlayerDataJson.Read(bytes); }
            catch (JsonException) { refused++; }
            catch (Exception e)
            {
                Assert.Fail($"{e.GetType().Name} ({e.Message}) escaped the reader for: {System.Text.Encoding.UTF8.GetString(bytes)[..Math.Min(bytes.Length, 300)]}");
            }
        }
        // Guards the test itself: if over half were not refused, the damage would be too mild or
        // the reader too lenient.
        Assert.True(refused > 10_000, $"only {refused} mutants were refused");
    }
}
