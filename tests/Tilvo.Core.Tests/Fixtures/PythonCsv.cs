using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Tilvo.Core.Tests.Fixtures;

/// <summary>A CSV file as a reader outside .NET sees it: Python's csv module, the byte order mark taken off as a spreadsheet does.</summary>
public static class PythonCsv
{
    public static List<string[]> Read(string path)
    {
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(path)[..3]);
        const string Script = "import csv,json,sys\nwith open(sys.argv[1],encoding='utf-8-sig',newline='') as f: print(json.dumps(list(csv.reader(f))))";
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in new[] { "-c", Script, path }) start.ArgumentList.Add(a);
        start.Environment["PYTHONIOENCODING"] = "utf-8";
        using var python = Process.Start(start)!;
        var errors = python.StandardError.ReadToEndAsync();
        string json = python.StandardOutput.ReadToEnd();
        python.WaitForExit();
        Assert.True(python.ExitCode == 0, errors.Result);
        return JsonSerializer.Deserialize<List<string[]>>(json)!;
    }
}
