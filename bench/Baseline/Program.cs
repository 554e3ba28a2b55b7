// The least program that does what the client must do before its first frame: a window of the same size,
// the same Hangul font with the client's glyph set loaded, and one label drawn. The glyph set is a list the
// build made from the string tables, so nothing is read or parsed at start but the font. The benchmark
// compares the client's start and memory with this, published natively and ReadyToRun.
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

var started = Stopwatch.StartNew();
string font = args.Length > 0 ? args[0] : throw new ArgumentException("usage: Baseline FONTFILE");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Baseline");
var data = File.ReadAllBytes(font);
Font loaded;
unsafe
{
    fixed (int* points = Glyphs.Codepoints)
    fixed (byte* bytes = data)
    fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(Path.GetExtension(font) + "\0"))
        loaded = Raylib.LoadFontFromMemory((sbyte*)type, bytes, data.Length, 36, points, Glyphs.Codepoints.Length);
}

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(14, 19, 32, 255));
Raylib.DrawTextEx(loaded, "틸보에 오신 것을 환영합니다", new Vector2(40, 320), 36, 0, Color.White);
Raylib.EndDrawing();
Console.Error.WriteLine($"[info] First frame drawn {started.ElapsedMilliseconds} ms after start");

// Stays open, idle, until its input ends, like the client under the benchmark.
while (Console.In.ReadLine() is not null) { }
Raylib.UnloadFont(loaded);
Raylib.CloseWindow();
