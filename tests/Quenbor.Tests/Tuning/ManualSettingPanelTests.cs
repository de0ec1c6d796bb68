/*
 * Drives the tuning popup with simulated clicks and keys, and compares the value stored in the
 * run's data with the text the row shows. Open writes a start value, opens the popup and waits
 * until it takes input; TypeInto enters text one key a frame; Stored reads the value back from the
 * data. Rows are found in dic_Row by parameter name. Edits apply at once, so the tests of Exit,
 * Escape, Check and Reset look at which result is reported and what stays in force. Each test
 * makes its own PopupRun.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Engine.UI;
using Quenbor.Popups;
using Quenbor.Tests.Popups;
using Quenbor.Tuning;

namespace Quenbor.Tests.Tuning;

/// <summary>The tuning panel driven as a designer drives it: the step buttons and fields clicked, numbers typed key by key,
/// the slider pressed, Tab, Up, Down and Enter.</summary>
public class ManualSettingPanelTests
{
    /// <summary>Opens the panel with <paramref name="name"/> at <paramref name="start"/>, waiting until it takes input.</summary>
    static POP_ManualSetting Open(PopupRun run, string name, float start)
    {
        // The start value goes into the data before the popup is made, so the panel opens on it.
        // First throws on an unknown name, so a misspelt parameter fails here.
        POP_ManualSetting.Parameters(() => run.top).First(p => p.sName == name).Value = start;
        var pop = run.manager.PopUpManualSetting(run.Report);
        // A popup that is still growing drops clicks, so callers may only send input after this
        // wait.
        run.Grown();
        return pop;
    }

    /// <summary>
    /// Builds the parameter list anew and reads through run.top, so the result is the value in
    /// force and not what a row happens to show.
    /// </summary>
    static float Stored(PopupRun run, string name) => POP_ManualSetting.Parameters(() => run.top).First(p => p.sName == name).Value;

    /// <summary>Clicks the field and types <paramref name="typed"/> one key a frame, then Enter.</summary>
    static void TypeInto(PopupRun run, InputField field, string typed)
    {
        // The click gives the field focus. The check must come before the loop below: Backspace
        // shortens only a focused field, and without focus the loop would not end.
        run.Click(field);
        Assert.True(field.isFocused);
        while (field.text.Length > 0) run.Press(Key.Backspace);
        // Each prefix becomes an entry of its own: "7.5" passes through "7", "7." and "7.5", and
        // the panel may store a value at each of them.
        foreach (char ch in typed)
        {
            run.host.Type(ch.ToString());
            run.Frames(1);
        }
        run.Press(Key.Enter);
    }

    /// <summary>
    /// Columns are parameter, start value, action, stored value and shown text. In an action each
    /// "+" or "-" is one click on a step button, "type " sends keys one by one and "paste " sets
    /// the whole text at once. Results are held to the parameter's range: SkinNumber typed as 9
    /// ends at 5, and "-" at 1 stays at 1.
    /// </summary>
    public static TheoryData<string, float, string, float, string> Edits => new()
    {
        { "SkinNumber", 5, "+", 5, "5" },
        { "SkinNumber", 1, "-", 1, "1" },
        { "SkinNumber", 1, "type 9", 5, "5" },
        { "LevelUpTime", 0.25f, "+", 0.3f, "0.3" },
        { "ShakePower", 0.1f, "-", 0, "0" },
        { "DeadEndTime", 1, "--", 0.8f, "0.8" },
        { "ContinueResize", 1, "paste 2.5", 1, "1" },      // not a whole number: ignored, and the field shows what is in force
        { "ContinueResize", 1, "type 2.5", 2, "2" },       // key by key the "2" is an entry of its own; "2." and "2.5" are not
        { "ContinueResize", 1, "type 12", 10, "10" },
        { "Mass", 1, "type a", 1, "1" },
        { "Friction", 1, "type 0.5", 0.5f, "0.5" },     // "0" and "0." on the way are kept as typed
        { "GravityScale", 4, "type 0.", 0, "0" },
        { "CollisionDetection", 1, "+", 2, "CONTINUOUS" },
        { "CollisionDetection", 3, "+", 3, "RETRY" },
        { "CollisionDetection", 0, "type 2", 2, "2" },
        { "RigidbodyInterpolation", 1, "-", 0, "NONE" },
    };

    /// <summary>
    /// Performs the action of one Edits row, then expects the stored value, the field and the label
    /// to agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_stores_the_bounded_value_and_shows_it(string name, float start, string action, float stored, string text)
    {
        using var run = new PopupRun();
        var pop = Open(run, name, start);
        var row = pop.dic_Row[name];
        if (action.StartsWith("type ")) TypeInto(run, row.INPUT_Value, action[5..]);
        else if (action.StartsWith("paste "))
        {
            // The text is replaced in a single change, so "2.5" arrives without the "2" that
            // typing would enter first. That is why pasting leaves ContinueResize at 1 while
            // typing brings it to 2.
            run.Click(row.INPUT_Value);
            row.INPUT_Value.text = action[6..];
            run.Press(Key.Enter);
        }
        else
            foreach (char c in action) run.Click(c == '+' ? row.BTN_Right : row.BTN_Left);
        run.Frames(1);
        Assert.Equal(stored, Stored(run, name));
        Assert.Equal(text, row.INPUT_Value.text);
        Assert.Equal(text, row.TXT_Value.text);
        // Still open: Enter ended the edit without also pressing a button of the popup.
        Assert.Equal(1, run.open);
    }

    [Fact]
    public void The_panel_opens_on_the_values_in_force_with_the_enumerations_by_name_and_changes_nothing_by_opening()
    {
        using var run = new PopupRun();
        // Values the test can recognise are set before opening, so a panel that wrote its own
        // state back while being built would be noticed.
        run.top.cPhysics.bCreateDirect = false;
        run.top.cPhysics.fMass = 37.5f;
        // A copy, because comparing the live record with itself would pass whatever opening did to
        // it.
        var before = run.top.cPhysics.Copy();
        var pop = Open(run, "CollisionDetection", (float)ECOLLISION_TYPE.DISCRETE);
        Assert.Equal("DISCRETE", pop.dic_Row["CollisionDetection"].INPUT_Value.text);
        Assert.Equal("INTERPOLATE", pop.dic_Row["RigidbodyInterpolation"].TXT_Value.text);
        Assert.Equal("37.5", pop.dic_Row["Mass"].INPUT_Value.text);
        Assert.Equal(37.5f, pop.dic_Row["Mass"].SLD_Value!.value);
        Assert.Equal(100, pop.dic_Row["Mass"].SLD_Value!.maxValue);
        Assert.Equal(0.3f, pop.dic_Row["LevelUpTime"].SLD_Value!.maxValue);
        // The other rows have a null SLD_Value, which is why the rows known to have a slider are
        // read with "!".
        Assert.Equal(11, pop.dic_Row.Values.Count(r => r.SLD_Value is not null));
        Assert.False(pop.TOG_CreateDirect.isOn);
        Assert.Equal(before.fMass, run.top.cPhysics.fMass);
        Assert.False(run.top.cPhysics.bCreateDirect);

        // The toggle writes to the data on the click itself, with no Check needed.
        run.Click(pop.TOG_CreateDirect);
        Assert.True(run.top.cPhysics.bCreateDirect);
    }

    [Fact]
    public void Moving_a_slider_stores_its_value_and_shows_it_in_the_text_but_leaves_the_field()
    {
        using var run = new PopupRun();
        var pop = Open(run, "Mass", 1);
        var row = pop.dic_Row["Mass"];
        // The click lands in the middle of the slider, so a range of 0 to 100 gives a mass near
        // 50.
        run.Click(row.SLD_Value!);
        float mass = run.top.cPhysics.fMass;
        Assert.InRange(mass, 40, 60);                           // the middle of 0..100
        Assert.Equal(mass, MathF.Round(mass * 100) / 100);      // on the hundredths
        Assert.Equal(TuningParameter.Format(mass), row.TXT_Value.text);
        Assert.Equal("1", row.INPUT_Value.text);
        run.Click(row.BTN_Right);                               // a step goes from the slider's value; the slider stays
        // From a slider value of 50 the field must read 50.1; a step taken from the field's own
        // old text would give 1.1.
        Assert.Equal(TuningParameter.Format(mass + 0.1f), row.INPUT_Value.text);
        Assert.Equal(mass, row.SLD_Value!.value);
    }

    [Fact]
    public void Tab_moves_between_the_fields_up_and_down_step_and_enter_ends_the_edit_without_pressing_a_button()
    {
        using var run = new PopupRun();
        var pop = Open(run, "SkinNumber", 1);
        var skin = pop.dic_Row["SkinNumber"].INPUT_Value;
        var resize = pop.dic_Row["ContinueResize"].INPUT_Value;
        var collision = pop.dic_Row["CollisionDetection"].INPUT_Value;
        var physicsSec = pop.dic_Row["PhysicsSec"].INPUT_Value;

        // No field has been clicked yet, so this Tab has to find the first field by itself.
        run.Press(Key.Tab);
        Assert.True(skin.isFocused);
        run.Press(Key.Up);
        run.Press(Key.Up);
        Assert.Equal(3, run.top.cPlayerData.nSelectBall);
        Assert.Equal("3", skin.text);
        run.Press(Key.Tab);
        Assert.True(resize.isFocused && !skin.isFocused);
        // Shift stays down over both Tabs: the first goes from ContinueResize back to SkinNumber,
        // the second wraps to PhysicsSec.
        run.host.Key(Key.LeftShift, true);
        run.Press(Key.Tab);
        run.Press(Key.Tab);
        run.host.Key(Key.LeftShift, false);
        Assert.True(physicsSec.isFocused);                       // backwards past the first field wraps to the last

        run.Click(collision);
        run.Press(Key.Up);                                       // DEFUALT to DISCRETE, by name
        run.Press(Key.Down);
        run.Press(Key.Up);
        Assert.Equal("DISCRETE", collision.text);
        run.Press(Key.Enter);
        Assert.False(collision.isFocused);
        // The name written by the step is not taken for a typed entry: it stays a name when the edit ends.
        Assert.Equal("DISCRETE", collision.text);
        Assert.Equal(ECOLLISION_TYPE.DISCRETE, run.top.cPhysics.eCollisionDetection);
        // The extra frames give a close set off by Enter time to show in the two checks below.
        run.Frames(2);
        Assert.Equal(1, run.open);                               // Enter ended the edit; it pressed no button
        Assert.Empty(run.results);
    }

    [Fact]
    public void Escape_in_a_field_takes_back_its_edit_and_leaves_the_panel_open_a_second_escape_closes_it()
    {
        using var run = new PopupRun();
        var pop = Open(run, "GravityScale", 4);
        var field = pop.dic_Row["GravityScale"].INPUT_Value;
        run.Click(field);
        while (field.text.Length > 0) run.Press(Key.Backspace);
        run.host.Type("9");
        run.Frames(1);
        Assert.Equal(9f, run.top.cPhysics.fGravityScale);          // typing applies as it goes

        // The first Escape goes to the focused field and restores both text and stored value to 4,
        // as they were when the edit began.
        run.Press(Key.Escape);
        Assert.False(field.isFocused);
        Assert.Equal("4", field.text);
        Assert.Equal(4f, run.top.cPhysics.fGravityScale);
        run.Frames(10);
        Assert.Equal(1, run.open);
        Assert.Empty(run.results);

        run.Press(Key.Escape);
        Assert.True(run.host.RunUntil(() => run.open == 0, 60));
        Assert.Equal([EDelegate.CLOSE], run.results);
    }

    [Fact]
    public void Exit_keeps_every_edit_in_force_and_nothing_of_it_reaches_the_disk()
    {
        using var run = new PopupRun();
        // Saving first puts files on disk, so the snapshot has something to compare with later.
        run.top.Save(false, false);
        run.Frames(2);
        var files = Snapshot(run.dataDir);
        var pop = Open(run, "GravityScale", 4);
        TypeInto(run, pop.dic_Row["GravityScale"].INPUT_Value, "7.5");
        run.Click(pop.dic_Row["Bounciness"].BTN_Right);
        run.Click(pop.BTN_Exit);
        Assert.True(run.host.RunUntil(() => run.open == 0, 60));
        Assert.Equal([EDelegate.CLOSE], run.results);
        Assert.Equal(7.5f, run.top.cPhysics.fGravityScale);
        Assert.Equal(0.1f, run.top.cPhysics.fBounciness);
        // Frames pass before the second snapshot, so a write that came late would be caught too.
        run.Frames(5);
        Assert.Equal(files, Snapshot(run.dataDir));
    }

    [Theory]
    [InlineData("check", EDelegate.CHECK)]
    [InlineData("reset", EDelegate.RESET)]
    [InlineData("escape", EDelegate.CLOSE)]
    public void Each_way_out_reports_its_result_once(string how, EDelegate result)
    {
        using var run = new PopupRun();
        // Opened directly and not through Open, which would wait out the grow that the first click
        // must fall into.
        var pop = run.manager.PopUpManualSetting(run.Report);
        // Were this click counted, the popup would close with CHECK, and the reset and escape
        // cases would report the wrong result.
        run.Click(pop.BTN_Check);                                // during the grow: nothing
        Assert.Equal(1, run.open);
        run.Grown();
        switch (how)
        {
            case "check": run.Click(pop.BTN_Check); break;
            case "reset": run.Click(pop.BTN_Reset); break;
            default: run.Press(Key.Escape); break;
        }
        Assert.True(run.host.RunUntil(() => run.open == 0, 60));
        // Comparing the whole list also catches a result reported twice.
        Assert.Equal([result], run.results);
    }

    /// <summary>
    /// Maps each file path to its content as Base64, so an added, removed or changed file makes two
    /// snapshots differ. The log is left out because a new log line would look like a save.
    /// </summary>
    static Dictionary<string, string> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("qzlog.txt", StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToBase64String(File.ReadAllBytes(f)));
}
