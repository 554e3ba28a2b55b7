namespace Tilvo.App.Shell;

/// <summary>The client's three settings.</summary>
public sealed record TilvoSettings(Uri BaseAddress, string ExplorerAddress, string StoreAddress);
