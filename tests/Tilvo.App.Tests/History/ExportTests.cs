/*
 * Drives a history list's export button on the dashboard and reads the written CSV file back
 * through PythonCsv, so that quoting and escaping are judged by a separate reader. Each test signs
 * in, scripts a reply built by Hostile, opens the list and exports it, then waits for the notice
 * before looking for the file under its temporary folder. The cells are compared with the texts
 * that were sent.
 */
using System.Text.Json;
using Tilvo.App.History;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;

namespace Tilvo.App.Tests.History;

/// <summary>A history list's Export against a scripted server that sends formula-looking values where texts go.</summary>
public sealed class ExportTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and can expect exactly
    /// one file after one export.
    /// </summary>
    private readonly string _folders = Directory.CreateTempSubdirectory("tilvo-export-").FullName;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folders, recursive: true);
    }

    /// <summary>
    /// by, ttpic and created are serialized, so they may hold quotes, tabs and newlines; approved
    /// goes in raw and must need no JSON escaping. In the export they land in columns 6, 7, 0 and
    /// 2.
    /// </summary>
    private static string Hostile(string created, string by, string ttpic, string approved = "1.5") =>
        "{\"id\":1,\"user_id\":\"u\",\"type\":\"minus\",\"source\":\"transfer\",\"requested\":\"1\",\"approved\":\"" + approved +
        "\",\"krw\":\"1500\",\"status\":\"success\",\"by\":" + JsonSerializer.Serialize(by) + ",\"note\":\"\",\"ttpic\":" +
        JsonSerializer.Serialize(ttpic) + ",\"created_at\":" + JsonSerializer.Serialize(created) + ",\"updated_at\":\"x\"}";

    [Fact]
    public void The_export_writes_the_listed_records_with_a_korean_header_formulas_as_text_and_a_new_file_each_time()
    {
        _server.Reply(200, Replies.Signin()).Chain();
        var f = new DashboardFixture(_server, folders: _folders);
        f.SignIn();
        f.Idle();
        _server.Reply(200, HistoryListTests.List(
            Hostile("=HYPERLINK(\"http://x\",\"click\")", "@SUM(A1)", "+cmd|' /C calc'!A0"),
            Hostile("2027-01-04 09:00:00", "-2+3", "\t=1", approved: "=1+1"),
            Hostile("2027-01-04 10:00:00", "카페, \"민아\"\n2층", "0xabc")));
        f.Click("ZEQStakeBUtton");
        f.Click("zeqPointButton2");
        f.Idle();

        f.Click("historyExport");
        f.RunUntil(() => f.IsShown("exportNotice"));
        f.Idle();
        var files = Directory.GetFiles(Path.Combine(_folders, "documents", HistoryFile.FolderName));
        string file = Assert.Single(files);
        Assert.Matches(@"^tilvo-zeq-\d{8}-\d{6}\.csv$", Path.GetFileName(file));
        Assert.Equal(f.Host.Localization.Get(ExportBar.SavedTerm).Replace("{0}", Path.GetFileName(file)), f.TextOf("exportNoticeText"));

        var rows = PythonCsv.Read(file);
        Assert.Equal(["날짜", "종류", "금액", "단위", "원화 가치", "상태", "상대방", "거래 ID"], rows[0]);
        Assert.Equal(4, rows.Count);
        // Every value a spreadsheet would run comes out as text; plain signed numbers stay numbers.
        Assert.Equal(["'=HYPERLINK(\"http://x\",\"click\")", "-1.5", "ZEQ", "-1500", "완료", "'@SUM(A1)", "'+cmd|' /C calc'!A0"],
            new[] { 0, 2, 3, 4, 5, 6, 7 }.Select(i => rows[1][i]));
        // An amount that is no plain number gets the apostrophe but not the minus sign: =1+1
        // becomes '=1+1, where 1.5 became -1.5.
        Assert.Equal(["'=1+1", "'-2+3", "'\t=1"], new[] { 2, 6, 7 }.Select(i => rows[2][i]));
        Assert.Equal("카페, \"민아\"\n2층", rows[3][6]);

        // Open folder opens the export's folder; a second export never writes over the first.
        f.Click("exportOpenFolder");
        Assert.Equal(new Uri(Path.GetDirectoryName(file)!).AbsoluteUri, f.Services.Browser.Opened[^1]);
        byte[] first = File.ReadAllBytes(file);
        f.Click("historyExport");
        // The first export's notice may still be up, so the wait is for a second file instead.
        f.RunUntil(() => Directory.GetFiles(Path.GetDirectoryName(file)!).Length == 2);
        Assert.Equal(first, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_list_of_ten_thousand_records_reads_back_whole_in_pythons_csv_module()
    {
        _server.Reply(200, Replies.Signin()).Chain();
        var f = new DashboardFixture(_server, folders: _folders);
        f.SignIn();
        f.Idle();
        const int N = 10_000;
        string[] payers = ["카페 민아", "Kim, \"Joon\"", "줄\n바꿈", "=cmd", "0x5a3c9e1f00000000000000000000000000004b2d"];
        // Record i is stamped i seconds after midnight, so 9999 gives 02:46:39. The payers repeat
        // every five records, which puts each awkward text in two thousand rows.
        _server.Reply(200, HistoryListTests.List(Enumerable.Range(0, N).Select(i =>
            Hostile($"2027-01-04 {i / 3600 % 24:00}:{i / 60 % 60:00}:{i % 60:00}", payers[i % payers.Length], "0x" + i.ToString("x64"),
                approved: i + ".12345678")).ToArray()));
        f.Click("ZEQStakeBUtton");
        f.Click("zeqPointButton2");
        f.Idle();
        f.Click("historyExport");
        f.RunUntil(() => f.IsShown("exportNotice"));

        var rows = PythonCsv.Read(Assert.Single(Directory.GetFiles(Path.Combine(_folders, "documents", HistoryFile.FolderName))));
        Assert.Equal(N + 1, rows.Count);
        for (int i = 0; i < N; i++)
        {
            string payer = payers[i % payers.Length];
            // Rows keep the reply's order behind the header, hence i + 1. Record 3, for example,
            // must read back as -3.12345678 from '=cmd.
            Assert.Equal([$"2027-01-04 {i / 3600 % 24:00}:{i / 60 % 60:00}:{i % 60:00}", "-" + i + ".12345678", "ZEQ", "-1500",
                payer.StartsWith('=') ? "'" + payer : payer, "0x" + i.ToString("x64")], new[] { 0, 2, 3, 4, 6, 7 }.Select(c => rows[i + 1][c]));
        }
    }
}
