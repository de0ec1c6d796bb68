using BenchmarkDotNet.Attributes;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Benchmarks.Playerdata;

/// <summary>Saving and loading the completed player record (10,002 item entries) through the preferences on disk.</summary>
/// <remarks>Every coin of a combo saves the whole record, so the save is the economy's hot path.</remarks>
[MemoryDiagnoser, MedianColumn]
public class PlayerDataSaveBenchmarks
{
    string _dir = null!;
    HeadlessHost _host = null!;
    TopData _top = null!;
    IPreferences _prefs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quenbor-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir, seed = 1 });
        _prefs = _host.engine.services.Get<IPreferences>();
        _prefs.SetInt(PrefKey.TERMS, 1);
        var go = new GameObject(_host.engine, "TopData");
        _top = go.AddComponent<TopData>();
        _host.Step();
        _top.TermsCheckAndLoad(static () => { });
        _top.Save(false, false);
        _prefs.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>One coin: the record changes and is written to the preferences (committed at the end of the frame).</summary>
    [Benchmark]
    public void SaveCompletedRecord() => _top.AddItem(EITEM_ID.GOLD, 1, false);

    /// <summary>One coin and the end-of-frame commit of the record to the SQLite file.</summary>
    [Benchmark]
    public void SaveCompletedRecordAndCommit()
    {
        _top.AddItem(EITEM_ID.GOLD, 1, false);
        _prefs.Save();
    }

    /// <summary>Reading the stored record and completing it, as at start.</summary>
    [Benchmark]
    public void LoadAndCompleteRecord() => _top.LocalDataLoad();
}
