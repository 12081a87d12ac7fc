using Zelvo.Platform.UI;

namespace Zelvo.Platform.Hosting;

/// <summary>
/// One key of the on-screen keyboard panel: what it shows, what it types (lower and upper case) and where it sits,
/// in screen pixels from the top left.
/// </summary>
public readonly record struct ScreenKey(string Label, string ShiftedLabel, ScreenKeyAction Action, Rect Bounds);
