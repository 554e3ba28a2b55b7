/*
 * Pins the colours a history row's status gets, by calling RowColours directly with no server or
 * screen.
 */
using Tilvo.App.History;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.History;

public sealed class RowColourTests
{
    /// <summary>
    /// Letter case counts: "Deposit" is green while "deposit" is red, as is null.
    /// </summary>
    [Theory]
    [InlineData("add", 0f, 1f, 0f)]
    [InlineData("Deposit", 0f, 1f, 0f)]
    [InlineData("sub", 1f, 0f, 0f)]
    [InlineData("deposit", 1f, 0f, 0f)]
    [InlineData(null, 1f, 0f, 0f)]
    public void A_coin_status_is_green_for_money_in_and_red_for_money_out(string? type, float r, float g, float b) =>
        Assert.Equal(new Rgba(r, g, b, 1), RowColours.Direction(type));

    /// <summary>
    /// Just 0 is pending here; -1 is done like 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(-1, 0f, 1f, 0f)]
    public void A_point_status_is_yellow_while_pending_and_green_once_done(int done, float r, float g, float b) =>
        Assert.Equal(new Rgba(r, g, b, 1), RowColours.PointStatus(new HistoryPoint { done = done }));
}
