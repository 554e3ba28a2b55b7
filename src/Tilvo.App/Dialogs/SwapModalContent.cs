namespace Tilvo.App.Dialogs;

/// <summary>
/// What the swap dialog shows and hands back. The dialog writes only <see cref="AmountModalContent.InputText"/>;
/// the other amounts and the rates are carried for the caller.
/// </summary>
public sealed class SwapModalContent : AmountModalContent;
