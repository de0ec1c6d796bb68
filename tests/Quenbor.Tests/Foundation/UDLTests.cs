/*
 * Tests the debug log from the text of a line to the three places it can reach: memory in
 * UDL.sLog, the log file and the developer console. A test creates its HeadlessHost first, because
 * the switches and stored lines of UDL belong to the engine that is current, and a new host starts
 * from the defaults. Console lines come back through the static DevConsole.LineWritten event into
 * _console. The later tests add QZ_Debug, the scene object that overrides those defaults,
 * including the platform that decides where the file lies.
 */
using System.Text;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Foundation;

/// <summary>The debug log is process-wide state: its tests run alone, each from the built-in defaults.</summary>
[CollectionDefinition(nameof(DebugLogCollection), DisableParallelization = true)]
public sealed class DebugLogCollection;

[Collection(nameof(DebugLogCollection))]
public sealed class UDLTests : IDisposable
{
    readonly TempDir _temp = new();
    string _dir => _temp.path;
    readonly List<string> _console = new();

    public UDLTests() => DevConsole.LineWritten += OnConsole;

    public void Dispose()
    {
        // The event is static and would go on calling this instance during later tests. A test's
        // own host is already disposed when this runs, so the folder is no longer in use by it.
        DevConsole.LineWritten -= OnConsole;
        _temp.Dispose();
    }

    void OnConsole(string level, string message)
    {
        // Engine messages share the console, so only lines with the log's own prefix are kept. The
        // lock is needed because a line can be written on another thread, as the worker test below
        // does.
        if (message.StartsWith("QZLOG", StringComparison.Ordinal)) lock (_console) _console.Add(message);
    }

    HeadlessHost Host(bool developmentBuild = false) => new(DesktopPlatform.Default, new HostOptions
    {
        dataDir = _dir,
        seed = 1,
        settingArgs = ["--set", $"App:DevelopmentBuild={developmentBuild}"],
    });

    /// <summary>
    /// Where the file lies by default. Once a QZ_Debug has set the platform to ANDROID, it lies
    /// directly in _dir instead, so those tests build their own path.
    /// </summary>
    string EditorLogFile => Path.Combine(_dir, UDL.sLogFolder, UDL.sFileName);

    /// <summary>
    /// Each value is followed by " : ", and a null adds only that separator. An empty list leaves
    /// the bare prefix.
    /// </summary>
    public static TheoryData<object?[]?, string> Lines => new()
    {
        { [], "QZLOG - " },
        { null, "QZLOG -  : " },                  // a bare null is one missing value
        { [null, "b"], "QZLOG -  : b : " },
        { ["DataLoad"], "QZLOG - DataLoad : " },
        { [1, true, false, EORDER.LV3, -7L, 1.5f, "텍스트"], "QZLOG - 1 : True : False : LV3 : -7 : 1.5 : 텍스트 : " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Builds_the_line_from_the_title_and_each_value(object?[]? values, string expected)
    {
        using var host = Host();
        // The array is passed as the whole argument list, not as one value. The level inside it is
        // therefore printed like any other value, whereas a level given as the first argument, as
        // in the tests below, is left out of the line.
        UDL.Log(values);
        Assert.Equal(expected, UDL.sTmp);
        Assert.Equal(expected + "\n", UDL.sLog);
        Assert.Equal([expected], _console);
    }

    [Fact]
    public void The_lock_stops_memory_file_and_console()
    {
        using var host = Host();
        UDL.bUDLLock = true;
        UDL.Log("hidden");
        UDL.Log(EORDER.LV1, "hidden");
        Assert.Equal("", UDL.sLog);
        Assert.False(File.Exists(EditorLogFile));
        Assert.Empty(_console);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Development_builds_only_log_when_asked_to(bool developmentBuild, bool logged)
    {
        using var host = Host(developmentBuild);
        // With this switch on, a build without the development flag drops the line everywhere,
        // from memory and file as well as from the console.
        UDL.bOnlyDebugBuildLog = true;
        UDL.Log("x");
        Assert.Equal(logged, UDL.sLog.Length > 0);
        Assert.Equal(logged, File.Exists(EditorLogFile));
        Assert.Equal(logged ? 1 : 0, _console.Count);
    }

    [Fact]
    public void The_first_line_of_a_run_replaces_the_previous_file_and_later_lines_append()
    {
        using var host = Host();
        Directory.CreateDirectory(Path.GetDirectoryName(EditorLogFile)!);
        // The old file must be there before the first Log call, because that call replaces it and
        // sets bLogFirst.
        File.WriteAllText(EditorLogFile, "line of the previous run\n");

        UDL.Log("first");
        UDL.Log(EORDER.LV2, "second", 2);

        var bytes = File.ReadAllBytes(EditorLogFile);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        Assert.Equal("QZLOG - first : \nQZLOG - second : 2 : \n", Encoding.UTF8.GetString(bytes));
        Assert.True(UDL.bLogFirst);
    }

    [Fact]
    public void Without_log_mail_lines_stay_in_memory_and_an_old_file_is_kept()
    {
        using var host = Host();
        Directory.CreateDirectory(Path.GetDirectoryName(EditorLogFile)!);
        File.WriteAllText(EditorLogFile, "old\n");
        // The file is on by default and has to be switched off before the first line. As nothing
        // is then written to the file, bLogFirst stays false.
        UDL.bLogSendMail = false;

        UDL.Log("memory only");

        Assert.Equal("QZLOG - memory only : \n", UDL.sLog);
        Assert.Equal("old\n", File.ReadAllText(EditorLogFile));
        Assert.False(UDL.bLogFirst);
    }

    [Fact]
    public void Levels_only_decide_the_echo()
    {
        using var host = Host();
        // With bAlwaysLog off, a line is echoed only if its level is mapped to true; a level that
        // is false or absent, or no level at all, stays quiet. bAlwaysLog overrides a level that
        // is off, and bLogToConsole set to false overrides both.
        UDL.LogSet(new() { [EORDER.LV3] = false, [EORDER.LV4] = true });
        UDL.bAlwaysLog = false;
        UDL.Log(EORDER.LV3, "lv3 off");
        UDL.Log(EORDER.LV4, "lv4 on");
        UDL.Log(EORDER.LV5, "lv5 absent");
        UDL.Log("no level");
        UDL.bAlwaysLog = true;
        UDL.Log(EORDER.LV3, "lv3 always");
        UDL.bLogToConsole = false;
        UDL.Log(EORDER.LV4, "console off");

        Assert.Equal(["QZLOG - lv4 on : ", "QZLOG - lv3 always : "], _console);
        Assert.Equal(6, UDL.sLog.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length); // every line is stored
    }

    [Fact]
    public void Each_run_keeps_its_own_log_and_a_line_where_no_engine_runs_only_reaches_the_console()
    {
        // A thread of its own runs no engine: the line is echoed and kept by no run.
        var worker = new Thread(() => UDL.Log("before the engine"));
        worker.Start();
        worker.Join();
        Assert.Equal(["QZLOG - before the engine : "], _console);

        using var first = Host();
        // Changed in the first run only, so that the second run shows whether it has switches of
        // its own.
        UDL.bAlwaysLog = false;
        UDL.Log("first run");
        using (var other = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _temp.File("other"), seed = 1 }))
        {
            Assert.True(UDL.bAlwaysLog, "the second run starts with the built-in switches");
            UDL.Log("second run");
            Assert.Equal("QZLOG - second run : \n", UDL.sLog);
            // Creating the second host made its engine current. Enter makes the first one current
            // for this statement, and disposing the second host brings it back for good.
            using (first.engine.Enter()) Assert.Equal("QZLOG - first run : \n", UDL.sLog);
        }
        Assert.Equal("QZLOG - first run : \n", UDL.sLog);
        Assert.Equal("QZLOG - first run : \n", File.ReadAllText(EditorLogFile));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_lines_in_memory()
    {
        var warnings = new List<string>();
        void OnWarn(string level, string message) { if (level == "warn" && message.Contains(UDL.sFileName)) lock (warnings) warnings.Add(message); }
        using var host = Host();
        // A file where the log folder should be: the folder cannot be created.
        File.WriteAllText(Path.Combine(_dir, UDL.sLogFolder), "not a folder");
        DevConsole.LineWritten += OnWarn;
        try
        {
            UDL.Log("first");
            UDL.Log("second");
        }
        finally { DevConsole.LineWritten -= OnWarn; }

        Assert.Equal("QZLOG - first : \nQZLOG - second : \n", UDL.sLog);
        Assert.Equal(["QZLOG - first : ", "QZLOG - second : "], _console);
        // Both lines fail to reach the file, but the warning is given only once per run.
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData(EPLATFORM.EDITOR, "QzLog/qzlog.txt")]
    [InlineData(EPLATFORM.OTHER, "QzLog/qzlog.txt")]
    [InlineData(EPLATFORM.ANDROID, "qzlog.txt")]
    [InlineData(EPLATFORM.IPHONE, "qzlog.txt")]
    [InlineData((EPLATFORM)9, "")]
    public void The_log_file_lives_in_the_data_folder(EPLATFORM platform, string relative)
    {
        using var host = Host();
        // The value 9 is not a member of EPLATFORM and gives an empty path. A name that climbs out
        // of the folder throws for each of the listed platforms, even that one.
        UDL.ePlatform = platform;
        var path = UDL.GetPath(UDL.sFileName);
        Assert.Equal(relative.Length == 0 ? "" : Path.Combine(_dir, relative), path);
        if (relative.StartsWith("QzLog", StringComparison.Ordinal)) Assert.True(Directory.Exists(Path.Combine(_dir, "QzLog")));
        Assert.Throws<ArgumentException>(() => UDL.GetPath("../escape.txt"));
    }

    [Fact]
    public void IsData_tells_and_deletes_on_request()
    {
        using var host = Host();
        var file = Path.Combine(_dir, "probe.txt");
        Assert.False(UDL.IsData(file, true));
        File.WriteAllText(file, "x");
        Assert.True(UDL.IsData(file, false));
        Assert.True(File.Exists(file));
        // The result tells whether the file existed before the call, so it is true even though the
        // file is gone afterwards.
        Assert.True(UDL.IsData(file, true));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_debug_object_configures_the_log_once_and_survives_scene_loads()
    {
        using var host = Host();
        host.engine.scenes.Register("A", _ => { });
        host.engine.scenes.Register("B", _ => { });
        host.engine.LoadSceneNow("A");
        var go = new GameObject("Debug");
        // The settings take effect as soon as the component is added; no frame is stepped before
        // the checks.
        var debug = go.AddComponent(new QZ_Debug { bAlwaysLog = false, bLogSendMail = true, bLV3 = false });

        Assert.False(UDL.bAlwaysLog);
        Assert.True(UDL.bLogSendMail);
        Assert.Equal(EPLATFORM.ANDROID, UDL.ePlatform);
        Assert.Same(debug.dic_eLog, UDL.dic_eLog); // shared, not copied
        Assert.Equal(10, UDL.dic_eLog.Count);
        Assert.False(UDL.dic_eLog[EORDER.LV3]);
        Assert.True(UDL.dic_eLog[EORDER.LV9]);

        UDL.Log(EORDER.LV3, "quiet");
        UDL.Log(EORDER.LV8, "loud");
        Assert.Equal(["QZLOG - loud : "], _console);
        // Levels filter only the echo, so the quiet line is in the file too.
        Assert.Equal("QZLOG - quiet : \nQZLOG - loud : \n", File.ReadAllText(Path.Combine(_dir, UDL.sFileName)));

        host.engine.LoadSceneNow("B");
        Assert.False(go.isGone);
    }

    [Fact]
    public void The_debug_object_defaults_switch_the_log_file_off()
    {
        using var host = Host();
        // A plain QZ_Debug has bLogSendMail off and so overrides the default of UDL, under which
        // the file is written. The echo to the console stays on.
        new GameObject("Debug").AddComponent<QZ_Debug>();
        UDL.Log("x");
        Assert.False(UDL.bLogSendMail);
        Assert.False(File.Exists(Path.Combine(_dir, UDL.sFileName)));
        Assert.Equal(["QZLOG - x : "], _console);
    }

    [Fact]
    public void The_log_file_setting_switches_the_shipped_debug_object_off()
    {
        // The same logo scene writes the file in the next test, so this setting alone makes the
        // difference.
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir, seed = 1, settingArgs = ["--set", "Debug:LogFile=false"] });
        GameScenes.Register(host.engine);
        host.engine.LoadSceneNow(GameScenes.Logo);
        UDL.Log("x");
        Assert.False(File.Exists(Path.Combine(_dir, UDL.sFileName)));
    }

    [Fact]
    public void The_logo_scene_creates_the_debug_object_that_keeps_the_log_file_for_the_run()
    {
        using var host = Host();
        GameScenes.Register(host.engine);
        host.engine.LoadSceneNow(GameScenes.Logo);
        Assert.Equal(EPLATFORM.ANDROID, UDL.ePlatform);
        UDL.Log("first line of the run");
        Assert.Equal("QZLOG - first line of the run : \n", File.ReadAllText(Path.Combine(_dir, UDL.sFileName)));

        // Loading another scene must not remove the debug object the logo scene created.
        host.engine.LoadSceneNow(GameScenes.First);
        Assert.NotNull(host.engine.Objects.FindObjectOfType<QZ_Debug>());
    }
}
