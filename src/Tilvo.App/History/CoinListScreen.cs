namespace Tilvo.App.History;

/// <summary>Which screen lists the coin records: they differ in what they list and how rows are marked.</summary>
public enum CoinListScreen { Dashboard, Payment }
