namespace Tilvo.Core;

/// <summary>The status reply of the wallet, payment and lookup requests: the same reply under the name their screens use.</summary>
public class ResponsePay : ResponseJson;
