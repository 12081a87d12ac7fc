namespace Zelvo.Platform.Hosting;

/// <summary>What a key of the on-screen keyboard panel does.</summary>
public enum ScreenKeyAction
{
    /// <summary>Types its text (upper case while shift is on).</summary>
    Character = 0,

    Space = 1,

    /// <summary>Upper case for the next character.</summary>
    Shift = 2,

    Backspace = 3,

    /// <summary>Confirms the text and closes the keyboard.</summary>
    Done = 4,

    /// <summary>Dismisses the keyboard, the text back to what it was.</summary>
    Cancel = 5,
}
