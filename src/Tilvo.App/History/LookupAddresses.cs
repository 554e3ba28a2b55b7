using Tilvo.Core;

namespace Tilvo.App.History;

/// <summary>
/// The server and its two lookup addresses, built once per list and shared by its rows: a long list makes
/// thousands of rows.
/// </summary>
public sealed record LookupAddresses(ServerClient Server, string Payment, string Wzeq)
{
    public static LookupAddresses Of(ServerClient server) =>
        new(server, server.Address(HistoryApi.CheckPayment2), server.Address(HistoryApi.CheckPaymentwzeq));
}
