namespace Zelvo.Platform.Barcode;

/// <summary>How often a barcode scanner looks, where it decodes and what it reports.</summary>
public sealed class BarcodeScannerSettings
{
    /// <summary>Least unscaled seconds between two decoding attempts.</summary>
    public double ScanInterval { get; init; } = 0.1;

    /// <summary>Unscaled seconds before the same text is reported again while it stays in view; 0 reports every decode.</summary>
    public double RepeatDelay { get; init; } = 1.0;

    /// <summary>Longest text reported; longer codes are ignored with a warning.</summary>
    public int MaxTextLength { get; init; } = BarcodeDecoder.DefaultMaxTextLength;

    /// <summary>Decode on a worker thread (results arrive in a later update) rather than inside the update.</summary>
    public bool DecodeInBackground { get; init; } = true;
}
