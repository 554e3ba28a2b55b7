/*
 * Runs the sandbox server until Ctrl+C, logging to standard error.
 */
using Tilvo.Sandbox;

int port = args.Length > 1 && args[0] == "--port" && int.TryParse(args[1], out var p) ? p : 5080;
await using var server = await SandboxServer.StartAsync(port, log: Console.Error);
Console.WriteLine($"Tilvo sandbox listening on {server.BaseAddress}");
var done = new TaskCompletionSource();
// Cancelling the default kill lets the await below finish, so the server is disposed before exit.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
await done.Task;
