namespace Zelvo.Platform.Input;

/// <summary>Layouts of the on-screen keyboard, numbered as platforms number them.</summary>
public enum KeyboardLayout
{
    Default = 0,
    ASCIICapable = 1,
    NumbersAndPunctuation = 2,
    URL = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    EmailAddress = 7,
    Social = 9,
    Search = 10,
}
