using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class NestedScrollTests
{
    // A 540 × 960 window; a page 2000 units tall holds a list at y 850 to 1250 whose two rows (300 units in all) fit it.
    private static (Fixture F, ScrollView Page, Button LowRow) PageWithAShortList()
    {
        var f = new Fixture();
        ScrollView page = null!;
        Button low = null!;
        f.BuildScreen = (h, _) =>
        {
            page = h.SceneRoot.Add(new Canvas { ScrollHeight = 2000 });
            var list = page.Add(new ScrollView("list") { ScrollHeight = 300, ClipsChildren = true, BlocksPointer = true, ShowsScrollBar = false });
            list.TopBand(850, 400);
            var rows = list.Add(new Rows("rows"));
            rows.TopBand(0, 300);
            rows.Add(new Button("high")).TopBand(0, 150);
            low = rows.Add(new Button("low"));
            low.TopBand(150, 150);
        };
        f.Open("A");
        return (f, page, low);
    }

    // A list with nothing to scroll is no scroller: the page that holds it takes the wheel, the drag and the focus.
    [Fact]
    public void A_list_whose_rows_fit_leaves_wheel_drag_and_focus_to_the_page()
    {
        var (f, page, low) = PageWithAShortList();
        f.Host.Post(new Wheel(270, 900, -1));
        f.Host.Frame();
        Assert.Equal(60, page.ScrollOffset, 1);

        f.Host.Post(new PointerDown(270, 900));
        f.Host.Post(new PointerMove(270, 860));
        f.Host.Post(new PointerUp(270, 860));
        f.Host.Frame();
        Assert.Equal(100, page.ScrollOffset, 1);

        // The low row runs from 1000 to 1150 on the page, 900 to 1050 in the window now: focus brings its foot in.
        f.Host.Run(() => f.Host.Input.FocusOn(low));
        f.Host.Frame();
        Assert.Equal(960, low.ScreenRect.Bottom, 1);
    }
}
