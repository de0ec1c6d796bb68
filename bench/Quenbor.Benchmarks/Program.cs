using System.Globalization;
using BenchmarkDotNet.Running;
using Microsoft.Extensions.Configuration;
using Quenbor.Benchmarks.GameServices;
using Quenbor.GameServices;

// "load [players] [seconds] [record bytes]": a measured load run on an in-process game-services server on loopback.
if (args.Length > 0 && args[0] == "load")
{
    int players = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
    int seconds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
    int bytes = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 150_000;
    var dir = Directory.CreateTempSubdirectory("quenbor-load-");
    var app = GameServicesServer.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Urls"] = "http://127.0.0.1:0",
        ["Storage:ConnectionString"] = $"Data Source={Path.Combine(dir.FullName, "load.db")}",
        ["Accounts:SignInAttemptsPerMinute"] = "1000000",
        ["Logging:LogLevel:Default"] = "Warning",
    }));
    await app.StartAsync();
    var result = await new LoadRun(new Uri(app.Urls.First() + "/"), players, TimeSpan.FromSeconds(seconds), bytes).Run();
    Console.WriteLine(result);
    await app.StopAsync();
    dir.Delete(recursive: true);
    return result.lost + result.crossed == 0 ? 0 : 1;
}
BenchmarkSwitcher.FromAssembly(typeof(LoadRun).Assembly).Run(args);
return 0;
