using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "link")
    return await Quillbeam.Bench.SocketIo.LinkBenchmark.RunAsync(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
