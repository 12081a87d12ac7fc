using Zelvo.Platform.Assets;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace ZelvoApp;

/// <summary>
/// Fills and shows the shared message panel: background colour by name from <see cref="colors"/>, logo picture,
/// question, title, size and progress lines, and up to four buttons that callers wire themselves.
/// </summary>
public class AppUI : Behaviour
{
    /// <summary>One entry of the colour table: a name ("blue", "purple", "red") and the background sprite.</summary>
    public class Bgcolor
    {
        public string name = string.Empty;
        public Sprite? image;
    }

    public List<Bgcolor> colors = [];
    public AppUIMsg? msg;
    public Image? img;
    public Text? textQuestion;
    public Text? textTitle;
    public Text? textSize;
    public Text? textProgress;
    public Button? btn0;
    public Button? btn1;
    public Button? btn2;
    public Button? btnClose;

    /// <summary>The sprite of the first entry named exactly <paramref name="name"/>, or none.</summary>
    public Sprite? getColorByName(string name)
    {
        foreach (var color in colors)
        {
            if (color is not null && string.Equals(color.name, name, StringComparison.Ordinal))
            {
                return color.image;
            }
        }

        return null;
    }

    /// <summary>The panel's background image shows the colour named <paramref name="color"/> (no sprite when the table lacks it).</summary>
    public void setMsgColor(string color)
    {
        if (msg?.GetComponent<Image>() is { } background)
        {
            background.Sprite = getColorByName(color);
        }
    }

    /// <summary>Fills the panel and shows it. <paramref name="cargaAnim"/> only matters to the catalogue's panel.</summary>
    public virtual void showMsg(string color, Sprite? image, string question, string title, string size, bool showProgress, bool cargaAnim)
    {
        setMsgColor(color);
        if (img is not null)
        {
            img.Sprite = image;
        }

        SetTexts(question, title, size);
        textProgress?.SceneObject.SetActive(showProgress);
        msg?.show();
    }

    protected void SetTexts(string question, string title, string size)
    {
        if (textQuestion is not null)
        {
            textQuestion.Value = question ?? string.Empty;
        }

        if (textTitle is not null)
        {
            textTitle.Value = title ?? string.Empty;
        }

        if (textSize is not null)
        {
            textSize.Value = size ?? string.Empty;
        }
    }
}
