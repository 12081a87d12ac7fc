namespace Zelvo.Platform.Barcode;

/// <summary>A decoded code: its kind (e.g. "QR_CODE") and its text, which is data and never interpreted here.</summary>
public sealed record BarcodeResult(string Format, string Text);
