namespace Tilvo.Sandbox;

/// <summary>What caused a coin movement; the history lists and the lookup name it by this.</summary>
public enum MovementKind { Deposit, Transfer, Swap, SwapFee, Payment }
