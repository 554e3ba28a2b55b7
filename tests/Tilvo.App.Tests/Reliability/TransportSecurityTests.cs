/*
 * Checks that the client refuses an HTTPS server whose certificate is self-signed, and sends it no
 * credentials. The test starts a real Kestrel server on the loopback address with a certificate
 * made on the spot, then signs in through the client's normal path. The client must stay on the
 * login screen with the network alert and a logged certificate error, while the server's request
 * counter stays at zero.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tilvo.App.Account;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;

namespace Tilvo.App.Tests.Reliability;

public sealed class TransportSecurityTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A certificate for 127.0.0.1 that nobody vouches for: made here, signed by itself.</summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address is listed as an IP name because clients match an IP host against such
        // entries. With the name right and the dates current, the missing trust is what is left to
        // refuse.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Through PKCS #12 so that the TLS stack gets a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    [Fact]
    public async Task A_server_whose_certificate_is_not_trusted_is_a_connection_error_and_gets_no_password()
    {
        // Declared before the server, so it is disposed after it and outlives every handshake.
        using var certificate = SelfSigned();
        int served = 0;
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the address can only be read once the server
        // has started.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            listen.UseHttps(certificate);
        }));
        builder.Logging.ClearProviders();
        await using var app = builder.Build();
        ((IApplicationBuilder)app).Run(context =>
        {
            Interlocked.Increment(ref served);
            // A valid sign-in reply: a client that accepted the certificate would get in, and the
            // checks below would fail.
            return context.Response.WriteAsync(Replies.Signin());
        });
        await app.StartAsync();
        // Trimming first and then adding the slash leaves exactly one at the end, whichever form
        // the server reports.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/') + "/";
        Assert.StartsWith("https://127.0.0.1:", address);

        // The client's own shared HTTP client, with the machine's trust store and nothing relaxed.
        var client = new SignInFixture(address);
        client.SignIn("demouser", "tilvo1234");

        Assert.Equal(ScreenNames.LoginScene, client.Screen);
        Assert.Null(client.Script.signin);
        Assert.Equal(client.Host.Localization.Get(LoginScript.NetworkIssues), client.Alert().Body);
        string error = Assert.Single(client.Errors, e => e.StartsWith("Error: ", StringComparison.Ordinal));
        output.WriteLine(error);
        Assert.Contains("SSL", error);
        Assert.Contains("certificate", error);
        // The handler runs only for a request that got through the TLS handshake. Zero means the
        // handshake failed first, so the password was never sent.
        Assert.Equal(0, served);
    }
}
