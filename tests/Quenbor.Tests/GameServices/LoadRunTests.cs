using Quenbor.Benchmarks.GameServices;
using Quenbor.Tests.Support;
using Xunit.Abstractions;

namespace Quenbor.Tests.GameServices;

/// <summary>A short load on the server: many players saving and reporting at once lose and cross no save. The measured
/// run with its figures is the benchmark's <c>load</c> mode.</summary>
public sealed class LoadRunTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Players_saving_and_reporting_at_once_lose_and_cross_no_save()
    {
        using var server = new GameServer();
        var result = await new LoadRun(server.address, players: 60, TimeSpan.FromSeconds(2), recordBytes: 20_000).Run();
        output.WriteLine(result.ToString());
        // How many requests fit in the time is the benchmark's figure; here every player must have saved and reported.
        Assert.True(result.requests >= 60 * 2, result.ToString());
        Assert.Equal((0L, 0, 0), (result.failures, result.lost, result.crossed));
    }
}
