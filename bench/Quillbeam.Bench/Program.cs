using BenchmarkDotNet.Running;
using Quillbeam.Bench.Game;
using Quillbeam.Bench.ServerLoad;

if (args.Length > 0 && args[0] == "link")
    return await Quillbeam.Bench.SocketIo.LinkBenchmark.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "load")
    return await LoadCommand.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "game-load")
    return await GameLoadCommand.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(LoadCommand).Assembly).Run(args);
return 0;
