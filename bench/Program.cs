// Offers the first argument to each custom tool in turn and returns the exit code of the first
// that handles it; with no argument or no match, BenchmarkDotNet's switcher gets the arguments and
// the code is 0.
if (args.Length > 0 && Bench.SoundSynthesisBench.Handles(args[0])) return Bench.SoundSynthesisBench.Run(args);
if (args.Length > 0 && Bench.MusicLevelsTable.Handles(args[0])) return Bench.MusicLevelsTable.Run();
if (args.Length > 0 && Bench.HubBench.Handles(args[0])) return Bench.HubBench.Run(args);
if (args.Length > 0 && Bench.StageBench.Handles(args[0])) return Bench.StageBench.Run(args);
if (args.Length > 0 && Bench.PlayBench.Handles(args[0])) return Bench.PlayBench.Run(args);
if (args.Length > 0 && Bench.RenderBench.Handles(args[0])) return Bench.RenderBench.Run(args);
if (args.Length > 0 && Bench.UiWindowBench.Handles(args[0])) return Bench.UiWindowBench.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
