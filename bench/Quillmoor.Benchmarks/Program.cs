/*
 * Sends reading, search or render to its own timing run, whose result is the exit code; other
 * arguments go to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "reading") return Quillmoor.Benchmarks.ReadingFrameTiming.Run(args[1..]);
if (args.Length > 0 && args[0] == "search") return Quillmoor.Benchmarks.LibrarySearchBenchmarks.Run(args[1..]);
if (args.Length > 0 && args[0] == "render") return Quillmoor.Benchmarks.RenderFrameTiming.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
