namespace Zelvo.Platform.Barcode;

/// <summary>Whether a barcode scanner is looking for codes.</summary>
public enum BarcodeScannerStatus
{
    /// <summary>The feed may run, but no codes are looked for.</summary>
    Paused = 0,

    /// <summary>Codes are looked for in the feed's frames.</summary>
    Running = 1,
}
