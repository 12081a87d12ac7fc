namespace Zelvo.Platform.Input;

/// <summary>Where the on-screen keyboard stands.</summary>
public enum KeyboardStatus
{
    /// <summary>Never opened, or closed by code.</summary>
    Closed = 0,

    /// <summary>Shown and taking text.</summary>
    Visible = 1,

    /// <summary>The user confirmed (done / return).</summary>
    Done = 2,

    /// <summary>The user dismissed it (cancel / escape); the text is what it was when opened.</summary>
    Canceled = 3,
}
