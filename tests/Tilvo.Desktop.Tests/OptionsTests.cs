namespace Tilvo.Desktop.Tests;

public class OptionsTests
{
    [Theory]
    [InlineData("http://example.org/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("https://api.example.org/?x=1", false)]
    [InlineData("http://127.0.0.1:9/", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("https://api.example.org", true)]
    public void Plain_http_is_accepted_only_for_a_loopback_server(string address, bool accepted)
    {
        var problem = ClientCommand.CheckBaseAddress(address, out var uri);
        Assert.Equal(accepted, problem is null);
        if (accepted) Assert.EndsWith("/", uri!.AbsoluteUri);
    }

    [Fact]
    public void A_refused_base_address_ends_the_client_with_a_message_and_exit_code_2()
    {
        using var refused = ClientProcess.Start("--headless", "--base-address", "http://example.org/");
        Assert.Equal(2, refused.WaitForExit());
        Assert.Contains("https", refused.Stderr);

        using var accepted = ClientProcess.Start("--headless", "--automation", "--base-address", "http://127.0.0.1:9/");
        Assert.Equal("LoginScene", accepted.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
        accepted.Ok(new { cmd = "quit" });
        Assert.Equal(0, accepted.WaitForExit());
    }
}
