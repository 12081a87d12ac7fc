using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace ZelvoScripts;

/// <summary>
/// The scene's indexed table of user-facing texts. Entries are text elements of the scene that only
/// store texts (a language component may rewrite them); callers read them by index with a default.
/// </summary>
public class TextForScriptAPI : Behaviour
{
    public List<Text?> texts = [];

    protected override void OnFirstFrame()
    {
        foreach (var element in texts)
        {
            if (element is not null)
            {
                element.Enabled = false;
            }
        }
    }

    /// <summary>The text of entry <paramref name="index"/>, or <paramref name="expected"/> when there is none or it is empty.</summary>
    public string get(int index, string expected)
    {
        if (index < 0 || index >= texts.Count || texts[index] is not { } element)
        {
            Log.Error($"[TextForScript]-[Un script ah solicitado ({index}={expected}), un texto que no existe.]", this);
            return expected;
        }

        var text = element.Value;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error($"[TextForScript]-[El texto solicitado para ({index}={expected}) esta vacio.]", this);
            return expected;
        }

        return text;
    }
}

/// <summary>The text table that scenes attach.</summary>
public class TextForScript : TextForScriptAPI
{
}
