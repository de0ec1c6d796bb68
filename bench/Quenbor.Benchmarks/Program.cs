using BenchmarkDotNet.Running;
using Quenbor.Benchmarks.Scenes;

// "bot-game [N]" is a measured run of whole bot games; anything else goes to BenchmarkDotNet.
if (args is ["bot-game", ..])
{
    BotGameRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
