/*
 * Serves three fixed HTML pages without touching the ledger; the transaction page looks nothing
 * up, so any hash gets a page that repeats it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tilvo.Sandbox.Apis;

/// <summary>Small pages for the block explorer and store addresses, so every link works offline.</summary>
public static class PagesApi
{
    public static void MapPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", () => Results.Content(Page("Tilvo sandbox", "The local Tilvo server is running."), "text/html"));
        app.MapGet("/store", () => Results.Content(Page("Tilvo", "The Tilvo app's store page (sandbox)."), "text/html"));
        app.MapGet("/explorer/tx/{hash}", (string hash) =>
            Results.Content(Page("Transaction", "Transaction " + System.Net.WebUtility.HtmlEncode(hash)), "text/html"));
    }

    /// <summary>
    /// Puts both texts into the markup as they are, so a caller encodes request text first, as the
    /// transaction page does with its hash.
    /// </summary>
    private static string Page(string title, string body) =>
        $"<!doctype html><meta charset=utf-8><title>{title}</title><h1>{title}</h1><p>{body}</p>";
}
