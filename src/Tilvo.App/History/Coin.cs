namespace Tilvo.App.History;

/// <summary>The coin whose history a coin list shows.</summary>
public enum Coin { Zeq, Wzeq }
