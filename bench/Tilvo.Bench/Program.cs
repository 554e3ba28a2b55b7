using BenchmarkDotNet.Running;
using Tilvo.Bench;

// "frames" measures the dashboard's frame time in a real window (run under Xvfb); anything else goes to
// BenchmarkDotNet (for example: --filter '*' ).
if (args.Length > 0 && args[0] == "frames")
{
    await FrameBenchmark.Run(args.Length > 1 ? int.Parse(args[1]) : 1000);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(CodeBenchmarks).Assembly).Run(args);
