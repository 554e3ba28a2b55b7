using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Runtime;

// The host's face of its input router, for the callers that post input and ask where focus is.
public sealed partial class UiHost
{
    public InputRouter Input { get; }

    public InputField? Focus => Input.Focus;
    public bool BackReleasedThisFrame => Input.BackReleasedThisFrame;

    public event Action<IReadOnlyList<string>>? FilesDropped
    {
        add => Input.FilesDropped += value;
        remove => Input.FilesDropped -= value;
    }

    /// <summary>Raised when the clipboard could not be read for a paste (its owner did not answer in time); the input got nothing.</summary>
    public event Action? PasteFailed
    {
        add => Input.PasteFailed += value;
        remove => Input.PasteFailed -= value;
    }

    public void Post(InputEvent e) => Input.Post(e);
    public void SetFocus(InputField? input) => Input.SetFocus(input);
    public Widget? HitTest(float x, float y) => Input.HitTest(x, y);
    public Widget? TopLayer() => Input.TopLayer();
}
