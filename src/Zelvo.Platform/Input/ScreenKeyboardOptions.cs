namespace Zelvo.Platform.Input;

/// <summary>How the on-screen keyboard is opened.</summary>
public sealed record ScreenKeyboardOptions
{
    public KeyboardLayout Layout { get; init; } = KeyboardLayout.Default;

    public bool Autocorrection { get; init; }

    public bool Multiline { get; init; }

    /// <summary>Typed characters are hidden (passwords).</summary>
    public bool Secure { get; init; }

    /// <summary>The alert style of the keyboard.</summary>
    public bool Alert { get; init; }

    public string Placeholder { get; init; } = string.Empty;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; init; }
}
