namespace Tilvo.Toolkit.Widgets;

/// <summary>A pressable panel. Listeners run in the order they were added; a listener may remove itself or others.</summary>
public class Button : Panel
{
    private readonly List<Action> _listeners = new();

    public Button(string name = "") : base(name) { BlocksPointer = true; }

    public override string Kind => "button";

    public bool Interactable { get; set; } = true;
    /// <summary>Enter presses this button when nothing on a layer above it has one.</summary>
    public bool IsDefault { get; set; }
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public int ListenerCount => _listeners.Count;

    /// <summary>The first label inside the button: the slot's caption.</summary>
    public Label? Caption => SelfAndDescendants().OfType<Label>().FirstOrDefault();

    /// <summary>
    /// A button is read by its captions, leaving out those of symbols alone (a tile's arrow), which say nothing
    /// read out.
    /// </summary>
    protected override string DefaultAccessibleName => string.Join(", ", SelfAndDescendants().OfType<Label>()
        .Where(l => l.Active && l.ShownText.Any(char.IsLetterOrDigit)).Select(l => l.ShownText));

    /// <summary>Runs the listeners as a click would.</summary>
    public void Click()
    {
        if (!Interactable || IsDestroyed) return;
        foreach (var l in _listeners.ToArray()) l();
    }
}
