namespace Tilvo.Toolkit.Text;

/// <summary>A piece of a label: text at a relative size, or an inline picture.</summary>
public readonly record struct RichRun(string Text, float SizeFactor, int Sprite = -1)
{
    public bool IsSprite => Sprite >= 0;
}
