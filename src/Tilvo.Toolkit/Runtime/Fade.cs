/*
 * Changes a widget's opacity linearly from its value at construction to a target, as Step is fed
 * elapsed time in the unit of the duration.
 */
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Runtime;

/// <summary>Moves the opacity of an image or label to a target over a duration. Stopping leaves it where it is.</summary>
public sealed class Fade
{
    private readonly Widget _target;
    private readonly float _from, _to, _duration;
    private float _elapsed;

    internal Fade(Widget target, float to, float duration)
    {
        _target = target;
        _from = GetAlpha(target);
        _to = to;
        _duration = duration;
    }

    public bool Running { get; private set; } = true;

    public void Stop() => Running = false;

    internal void Step(float dt)
    {
        if (!Running) return;
        // A widget destroyed midway ends the fade before its colour is touched.
        if (_target.IsDestroyed) { Running = false; return; }
        _elapsed += dt;
        // From 1 to 0 over 0.2, a first step of 0.05 gives t = 0.25 and opacity 0.75. A duration
        // of zero or less reaches the target in one step.
        float t = _duration <= 0 ? 1 : Math.Clamp(_elapsed / _duration, 0, 1);
        SetAlpha(_target, _from + (_to - _from) * t);
        if (t >= 1) Running = false;
    }

    public static float GetAlpha(Widget w) => w switch
    {
        Label l => l.Color.A,
        Panel p => p.Color.A,
        _ => 1f,
    };

    /// <summary>
    /// Widgets other than labels and panels are left unchanged.
    /// </summary>
    public static void SetAlpha(Widget w, float a)
    {
        switch (w)
        {
            case Label l: l.Color = l.Color.WithAlpha(a); break;
            case Panel p: p.Color = p.Color.WithAlpha(a); break;
        }
    }
}
