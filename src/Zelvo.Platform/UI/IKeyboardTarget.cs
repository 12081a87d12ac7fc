using Zelvo.Platform.Input;

namespace Zelvo.Platform.UI;

/// <summary>A selected element that takes the frame's typed text and keys (an input field).</summary>
internal interface IKeyboardTarget
{
    void OnKeyboard(InputState input);
}
