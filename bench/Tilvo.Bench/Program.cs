using System.Text.Json;
using BenchmarkDotNet.Running;
using Tilvo.Bench;

// "result-bytes" prints the heap size of each amount benchmark's result, to compare with what it allocates;
// anything else goes to BenchmarkDotNet (for example: --filter '*' ).
if (args.Length > 0 && args[0] == "result-bytes")
{
    foreach (var (method, name, bytes) in AmountBenchmarks.ResultBytes())
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["method"] = method, ["case"] = name, ["bytes"] = bytes }));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(CodeBenchmarks).Assembly).Run(args);
