// The dashboard's frame time in a real window (run under Xvfb), published as the client is:
// Frames [N] [--json]. ./bench.sh runs it with --json: one JSON object with the figures.
var rest = args.ToList();
bool json = rest.Remove("--json");
await Tilvo.Bench.FrameBenchmark.Run(rest.Count > 0 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 1000, json);
