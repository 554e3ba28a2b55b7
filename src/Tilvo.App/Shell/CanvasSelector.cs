using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Shell;

/// <summary>
/// Sets a canvas's scale factor from the screen height, so one layout serves small and large screens:
/// chosen when the screen is built, and changed when the height later crosses the small-screen threshold.
/// </summary>
public sealed class CanvasSelector : Behaviour
{
    private const int SmallBelowPx = 1500;
    private const int TallFromPx = 2500;

    private readonly Canvas canv;
    private bool isPotrait;

    public CanvasSelector(Canvas canvas) { canv = canvas; }

    private int HeightPx => Host.Services.Screen.HeightPx;

    protected override void Awake()
    {
        int h = HeightPx;
        if (h < SmallBelowPx)
        {
            isPotrait = true;
            canv.ScaleFactor = 0.3f;
        }
        else
        {
            isPotrait = false;
            SetLarge(h);
        }
    }

    protected override void Update()
    {
        int h = HeightPx;
        if (isPotrait && h >= SmallBelowPx)
        {
            isPotrait = false;
            SetLarge(h);
        }
        else if (!isPotrait && h < SmallBelowPx)
        {
            isPotrait = true;
            // 0.4 here, not the 0.3 chosen when the screen is built: a screen that shrinks later keeps larger text.
            canv.ScaleFactor = 0.4f;
        }
    }

    // A move between the two large bands alone keeps the factor: only crossing the threshold re-chooses it.
    private void SetLarge(int h)
    {
        canv.ScaleFactor = 0.6f;
        if (h >= TallFromPx) canv.ScaleFactor = 0.8f;
    }
}
