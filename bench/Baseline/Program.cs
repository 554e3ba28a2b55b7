// The least program that does what the client does before its first frame: a window of the same size,
// the same Hangul font with the same glyph set loaded, and one label drawn. The benchmark compares the
// client's start and memory with this.
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

var started = Stopwatch.StartNew();
string font = args.Length > 0 ? args[0] : throw new ArgumentException("usage: Baseline FONTFILE");

var codepoints = new HashSet<int>();
for (int c = 32; c < 127; c++) codepoints.Add(c);
foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Strings"), "*.json"))
    foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!)
        foreach (var r in (k + v).EnumerateRunes()) codepoints.Add(r.Value);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Baseline");
var data = File.ReadAllBytes(font);
var points = codepoints.ToArray();
var loaded = Raylib.LoadFontFromMemory(Path.GetExtension(font), data, 36, points, points.Length);

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(14, 19, 32, 255));
Raylib.DrawTextEx(loaded, "틸보에 오신 것을 환영합니다", new Vector2(40, 320), 36, 0, Color.White);
Raylib.EndDrawing();
Console.Error.WriteLine($"[info] First frame drawn {started.ElapsedMilliseconds} ms after start");

// Stays open, idle, until its input ends, like the client under the benchmark.
while (Console.In.ReadLine() is not null) { }
Raylib.UnloadFont(loaded);
Raylib.CloseWindow();
