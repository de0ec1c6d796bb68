/*
 * Runs SaveNotice in a play scene from RoundFixture and checks its text, its place on screen and
 * its answer to clicks and time. The first test creates a notice over FailingPreferences and sets
 * a problem there, which the notice picks up as frames run. The second takes the notice already in
 * the scene and hands it a line through Tell. Places are compared in view coordinates, the same
 * ones the clicks use.
 */
using System.Numerics;
using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Tests.Playfield;

namespace Quenbor.Tests.Playerdata;

/// <summary>The notice about the player's saved data, over the real play scene.</summary>
public class SaveNoticeTests
{
    /// <summary>Preferences kept in memory whose store has a save problem the test sets, as a read-only folder leaves one.</summary>
    sealed class FailingPreferences : IPreferences
    {
        readonly MemoryPreferences _kept = new();
        /// <summary>
        /// Set by the test between frames; null means that saving works.
        /// </summary>
        public string? problem;
        public int GetInt(string key, int defaultValue = 0) => _kept.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => _kept.SetInt(key, value);
        public string GetString(string key, string defaultValue = "") => _kept.GetString(key, defaultValue);
        public void SetString(string key, string value) => _kept.SetString(key, value);
        public void SetUtf8String(string key, ReadOnlySpan<byte> utf8) => _kept.SetUtf8String(key, utf8);
        public bool HasKey(string key) => _kept.HasKey(key);
        public void DeleteKey(string key) => _kept.DeleteKey(key);
        public void DeleteAll() => _kept.DeleteAll();
        /// <summary>
        /// Does nothing, so the failure is known only through saveProblem.
        /// </summary>
        public void Save() { }
        public string? saveProblem => problem;
        public string? movedAsidePath => null;
    }

    /// <summary>
    /// Carries two opposite corners of the control into view space. Min and Abs keep the size
    /// positive when the matrix flips an axis: y values of 300 and 250 give y 250 and height 50.
    /// Two corners are enough for moved, scaled or flipped controls, not for rotated ones. The
    /// control must sit under a canvas.
    /// </summary>
    static RectF ViewBounds(Behaviour c)
    {
        var rt = RectTransform.Of(c.gameObject);
        var r = rt.rect;
        var m = rt.gameObject.GetComponentInParent<Canvas>()!.LocalToView(rt.transform);
        Vector2 a = Vector2.Transform(new Vector2(r.x, r.y), m), b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    static Vector2 Centre(RectF r) => new(r.x + r.width / 2, r.y + r.height / 2);

    static void AssertClearOfTheTopBar(RoundFixture f, SaveNotice notice)
    {
        var r = f.round;
        var strip = notice.shownRect;
        // An empty strip would overlap nothing and pass the loop below, so it is ruled out first.
        Assert.False(strip.isEmpty);
        var controls = new Behaviour[] { r.BTN_Setting, r.BTN_Option, r.BTN_Gold, r.TXT_Score, r.BTN_Item_KeepBall, r.BTN_Item_UpBall, r.BTN_Item_DeleteAllBall, r.BTN_Item_ShakeBox };
        foreach (var c in controls.Where(c => c.gameObject.activeInHierarchy))
            Assert.True(strip.Intersect(ViewBounds(c)).isEmpty, $"the notice {strip} covers {c.gameObject.name} {ViewBounds(c)}");
    }

    [Fact]
    public void A_lasting_save_problem_is_told_clear_of_the_controls_then_shrinks_to_a_mark_that_tells_it_again_on_a_click()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var prefs = new FailingPreferences();
        var notice = SaveNotice.Create(f.engine, prefs);
        // A long path wraps into several lines: the strip grows, still clear of the top bar.
        prefs.problem = "Progress cannot be saved at the moment: the store or its folder is read-only (" + new StringBuilder().Insert(0, "/a-long-folder", 12) + "/preferences.db). You can play on; the game keeps trying.";
        // The problem was only set on the preferences; the notice shows it after a frame.
        f.host.Step();
        Assert.Equal(prefs.problem, notice.shownText);
        AssertClearOfTheTopBar(f, notice);

        // Half a second beyond the full display time, so the check does not fall on the moment of
        // change.
        f.host.RunSeconds(SaveNotice.FullSeconds + 0.5f);
        Assert.Equal(SaveNotice.MarkText, notice.shownText);
        var mark = notice.shownRect;
        Assert.InRange(mark.width, 1, f.engine.screen.width / 2f);
        AssertClearOfTheTopBar(f, notice);

        f.host.Click(Centre(mark));
        Assert.Equal(prefs.problem, notice.shownText);
        // The rectangle is asked for again because the full strip is not the mark's size. While
        // the problem lasts, a click shrinks the strip to the mark and does not empty it.
        f.host.Click(Centre(notice.shownRect));
        Assert.Equal(SaveNotice.MarkText, notice.shownText);

        // Saving again takes the mark away.
        prefs.problem = null;
        // The notice needs a frame to see that the problem is gone.
        f.host.Step();
        Assert.Equal("", notice.shownText);
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// Unlike a lasting problem, a line given through Tell leaves no mark: one click empties the
    /// text.
    /// </summary>
    [Fact]
    public void A_told_line_is_put_away_by_a_click_on_it()
    {
        using var f = new RoundFixture();
        f.StartGame();
        // This notice comes with the started scene, so none is created here.
        var notice = f.engine.Objects.FindObjectOfType<SaveNotice>()!;
        notice.Tell("The saved record could not be read; it was kept aside as /tmp/x/SaveData-unreadable-1.json.");
        f.host.Step();
        AssertClearOfTheTopBar(f, notice);
        f.host.Click(Centre(notice.shownRect));
        Assert.Equal("", notice.shownText);
        Assert.Empty(f.engine.exceptions);
    }
}
