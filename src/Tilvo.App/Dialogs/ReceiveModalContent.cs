namespace Tilvo.App.Dialogs;

/// <summary>
/// What the receive dialog shows and hands back. The dialog keeps <see cref="AmountModalContent.ZEQ"/> (the
/// caller's start value until the first conversion) and <see cref="AmountModalContent.KRW"/> (null until one
/// converted) at the last typed amount that converted.
/// </summary>
public sealed class ReceiveModalContent : AmountModalContent;
