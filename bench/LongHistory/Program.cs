// The sandbox with a long point history for the demo user (10,000 records unless told), for a client in a
// window to open and a screen reader to list (bench/accessibility.py). Prints its address, then serves until its
// standard input closes. Usage: LongHistory [RECORDS]
using Tilvo.Sandbox;

int records = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
await using var server = await SandboxServer.StartAsync();
var start = server.Ledger.Clock.GetUtcNow();
for (int i = 0; i < records; i++)
    server.Ledger.AddPointRecord(DemoAccounts.UserName, (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "0.625", 100 + i, done: i % 3 != 0, start.AddMinutes(-i));
Console.WriteLine(server.BaseAddress.AbsoluteUri);
await Console.In.ReadToEndAsync();
