using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>A program other than the client that pays a sandbox shop's request: it signs in straight at the server.</summary>
public static class DirectPayer
{
    /// <summary>Pays a request id with amounts of its own choosing, as demouser or as the payer given; the server must take it.</summary>
    public static async Task Pay(Uri sandbox, string txid, string krw, string zeq, string wallet,
        string payer = "demouser", string password = "tilvo1234")
    {
        using var http = new HttpClient { BaseAddress = new Uri(sandbox, "apiminers/api/v1/user/") };
        static MultipartFormDataContent Form(params (string Name, string Value)[] fields)
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
            return form;
        }
        var signin = await http.PostAsync("signin", Form(("username", payer), ("password", password), ("version", "1")));
        string token = JsonNode.Parse(await signin.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
        var paid = await http.PostAsync("payConfirm?token=" + token, Form(("token", token), ("txid", txid), ("krw", krw), ("zeq", zeq),
            ("wallet", wallet), ("merchant", "demoshop"), ("merchantname", "Tilvo Demo Cafe"), ("verified", "1")));
        Assert.Equal("success", JsonNode.Parse(await paid.Content.ReadAsStringAsync())!["status"]!.GetValue<string>());
    }
}
