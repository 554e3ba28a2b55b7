/*
 * Starts the client with a real window, moves the focus by key commands and checks each step
 * twice: by the names the driver's tree marks as focused, and by pixels in a screenshot. The
 * sign-in button is measured before the Tab walk and again once the walk has reached it, so the
 * first count must be taken while the focus is still elsewhere.
 */
using Raylib_cs;

namespace Tilvo.Desktop.Tests;

/// <summary>Keyboard focus in a real window: the driver's tree names the focused control, and the window rings it.</summary>
public class FocusRingWindowTests
{
    /// <summary>
    /// Returns a list, not one name, so that no focus, or two controls focused at once, fails the
    /// comparison.
    /// </summary>
    private static List<string> Focused(ClientProcess client) =>
        client.Ok(new { cmd = "tree" })["widgets"]!.AsArray().Where(w => w!["focused"]!.GetValue<bool>())
            .Select(w => w!["name"]!.GetValue<string>()).ToList();

    private static double[] Rect(ClientProcess client, string name) =>
        client.Visible(name)["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();

    /// <summary>Pixels in the accent colour in a strip just above the widget's top edge, over its middle half.</summary>
    private static int AccentAbove(ClientProcess client, string name, string png)
    {
        var r = Rect(client, name);
        client.Ok(new { cmd = "screenshot", path = png });
        var image = Raylib.LoadImage(png);
        try
        {
            int count = 0;
            // For a button at x 100, y 300 and 200 wide this covers rows 286 to 298 and columns
            // 150 to 249, clear of the button's own face and its corners.
            for (int y = (int)r[1] - 14; y <= (int)r[1] - 2; y++)
                for (int x = (int)(r[0] + r[2] / 4); x < (int)(r[0] + 3 * r[2] / 4); x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The three channel differences are summed, so a slightly blended ring pixel
                    // still counts.
                    if (Math.Abs(c.R - 61) + Math.Abs(c.G - 214) + Math.Abs(c.B - 163) < 60) count++;
                }
            return count;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Tab_rings_the_button_it_reaches_the_tree_names_it_and_Space_and_Enter_press_it()
    {
        using var client = ClientProcess.Start("--automation");
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-focus-{Guid.NewGuid():N}.png");
        try
        {
            Assert.Equal(["username"], Focused(client)); // the screen opens ready for the ID
            int unfocused = AccentAbove(client, "SigninButton", png);

            var walk = new List<string>();
            while (walk.Count < 3)
            {
                client.Ok(new { cmd = "key", key = "tab" });
                walk.Add(Assert.Single(Focused(client)));
            }
            Assert.Equal(["password", "ShowResetPassword", "SigninButton"], walk);
            int ringed = AccentAbove(client, "SigninButton", png);
            // The strip is half the button's width, so for a 200 pixel button more than 100 hits
            // means over one full row of ring.
            Assert.True(unfocused == 0 && ringed > Rect(client, "SigninButton")[2] / 2, $"ring pixels: {unfocused} before, {ringed} focused");

            client.Ok(new { cmd = "key", key = "shift+tab" });
            Assert.Equal(["ShowResetPassword"], Focused(client));

            // Space on the language button switches the language; Enter on the registration link opens its panel.
            while (Focused(client) is not ["changeLanguage"]) client.Ok(new { cmd = "key", key = "tab" });
            client.Ok(new { cmd = "key", key = "space" });
            Assert.Equal("English", client.Ok(new { cmd = "language" })["language"]!.GetValue<string>());
            while (Focused(client) is not ["ShowRegister"]) client.Ok(new { cmd = "key", key = "tab" });
            client.Ok(new { cmd = "key", key = "enter" });
            Assert.True(client.IsShown("PanelRegister"));
            Assert.Equal("LoginScene", client.Screen());
        }
        finally { File.Delete(png); }
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }
}
