namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// What an input accepts and shows. <see cref="Digits"/> and <see cref="Pin"/> take digits only (a PIN is hidden
/// like a password). <see cref="Decimal"/> is a coin amount: it goes to the server exactly as typed and the
/// server judges it, so it refuses nothing.
/// </summary>
public enum ContentKind { Standard, Digits, Decimal, Password, Email, Pin }
