/*
 * Selects the symbology for ICodeEncoder.Encode, which throws ArgumentException when the chosen
 * one cannot hold the text.
 */
namespace Tilvo.Toolkit.Services;

public enum CodeFormat { QrCode, Code39, Code128, Ean8, Ean13 }
