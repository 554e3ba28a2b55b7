namespace Tilvo.Core;

/// <summary>A saved address and the name its owner gave it. Both are data: shown as written, never as markup.</summary>
public sealed record Contact(string Name, string Address);
