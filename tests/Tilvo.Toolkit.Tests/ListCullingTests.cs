using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public sealed class ListCullingTests
{
    // A 540 × 960 window; the list shows y 200 to 760 of it; rows 200 high, row i from 200 + 200 i - offset.
    private static (Fixture F, ScrollView List, Rows Content, Button[] Rows) OrderedList()
    {
        var f = new Fixture();
        ScrollView list = null!;
        Rows content = null!;
        var rows = new Button[50];
        f.BuildScreen = (h, _) =>
        {
            var canvas = h.SceneRoot.Add(new Canvas());
            list = canvas.Add(new ScrollView("list") { ScrollHeight = 200 * rows.Length });
            list.Stretch(0, 200, 0, 200);
            content = list.Add(new Rows("content"));
            content.TopBand(0, 200 * rows.Length);
            for (int i = 0; i < rows.Length; i++)
            {
                rows[i] = content.Add(new Button("row" + i));
                rows[i].TopBand(200 * i, 200);
            }
        };
        f.Open("A");
        return (f, list, content, rows);
    }

    [Fact]
    public void A_row_scrolled_into_view_is_hit_and_one_scrolled_out_is_neither_hit_nor_laid_out()
    {
        var (f, list, content, rows) = OrderedList();
        Assert.Same(rows[0], f.Host.HitTest(270, 250));
        Assert.True(rows[3].Culled);

        list.ScrollBy(450);
        f.Host.Frame();

        // Row 0 now lies at y -250 to -50, row 1 at -50 to 150: both above the list, inside the window.
        Assert.True(rows[0].Culled);
        Assert.True(rows[1].Culled);
        Assert.Null(f.Host.HitTest(270, 100));
        Assert.False(rows[3].Culled);
        Assert.Same(rows[3], f.Host.HitTest(270, 400));
        Assert.Equal(350, rows[3].ScreenRect.Y, 1);

        list.ScrollBy(-450);
        f.Host.Frame();

        Assert.Same(rows[0], f.Host.HitTest(270, 250));
        Assert.True(rows[3].Culled);
        Assert.Null(f.Host.HitTest(270, 850));
    }

    [Fact]
    public void Rows_taken_away_and_added_while_scrolled_are_laid_out_where_they_stand()
    {
        var (f, list, content, rows) = OrderedList();
        list.ScrollBy(2000);
        f.Host.Frame();
        Assert.Same(rows[10], f.Host.HitTest(270, 300));

        // The list is emptied from row 12 on and gets a new last row right below row 11.
        for (int i = rows.Length - 1; i >= 12; i--) f.Host.Destroy(rows[i]);
        var added = content.Add(new Button("added"));
        added.TopBand(200 * 12, 200);
        f.Host.Frame();

        Assert.Same(rows[10], f.Host.HitTest(270, 300));
        Assert.Same(added, f.Host.HitTest(270, 700));
        Assert.True(rows[0].Culled);
    }

    [Fact]
    public void Deferred_row_content_is_built_once_when_the_row_first_comes_into_view_or_is_asked_for()
    {
        var (f, list, content, rows) = OrderedList();
        var built = new List<int>();
        for (int i = 0; i < rows.Length; i++)
        {
            int index = i;
            content.DeferContent(rows[i], row => { built.Add(index); row.Add(new Label("text", "row " + index)).Stretch(); row.AddBehaviour(new RowController()); });
        }
        f.Host.Frame();
        // Rows 0 to 2 reach into the list's 560 units; the rest wait.
        Assert.Equal([0, 1, 2], built);
        Assert.Equal("row 1", rows[1].Find<Label>("text")!.Text);
        Assert.Empty(rows[20].Children);

        list.ScrollBy(450);
        f.Host.Frame();
        list.ScrollBy(-450);
        f.Host.Frame();
        Assert.Equal([0, 1, 2, 3, 4, 5], built);
        // The label built during the pass was laid out by it: it lies where its row lies.
        Assert.Equal(rows[4].ScreenRect, rows[4].Find<Label>("text")!.ScreenRect);

        content.EnsureContent(rows[40]);
        content.EnsureContent(rows[40]);
        Assert.Equal([0, 1, 2, 3, 4, 5, 40], built);
        Assert.False(content.ContentDeferred(rows[40]));
        // A controller the content brings is found by asking for it, which builds the content first.
        Assert.NotNull(rows[30].GetBehaviour<RowController>());
        Assert.NotNull(rows[30].GetBehaviour<RowController>());
        Assert.Equal([0, 1, 2, 3, 4, 5, 40, 30], built);
        Assert.True(rows[30].GetBehaviour<RowController>()!.Awoken);
    }

    private sealed class RowController : Behaviour
    {
        public bool Awoken { get; private set; }
        protected override void Awake() => Awoken = true;
    }
}
