/*
 * Names the coin that a movement, deposit or history query concerns.
 */
namespace Tilvo.Sandbox;

public enum Coin { Zeq, Wzeq }
