using System.Globalization;
using Zelvo.Platform.Animation;
using Zelvo.Platform.Assets;
using Zelvo.Platform.UI;
using ZelvoApp;

namespace ZelvoAR;

/// <summary>
/// The catalogue's message panel: a grey copy of the logo under its radial progress fill, a button over the logo
/// and the animated loading lines. Its close button always just closes the panel.
/// </summary>
public class ZelvoARUI : AppUI
{
    public Button? btnLogo;
    public Image? imgGray;
    public Animator? lineasCarga;

    /// <summary>
    /// Fills and shows the panel; <paramref name="cargaAnim"/> runs the loading lines. <see cref="AppUI.btn0"/>,
    /// <see cref="AppUI.btn1"/>, <see cref="AppUI.btn2"/> and <see cref="btnLogo"/> are the caller's to set.
    /// </summary>
    public override void showMsg(string color, Sprite? image, string question, string title, string size, bool showProgress, bool cargaAnim)
    {
        setMsgColor(color);
        if (img is not null)
        {
            img.Sprite = image;
        }

        if (imgGray is not null)
        {
            imgGray.Sprite = image;
        }

        SetTexts(question, title, size);
        textProgress?.SceneObject.SetActive(showProgress);
        if (lineasCarga is not null)
        {
            lineasCarga.Enabled = cargaAnim;
        }

        if (btnClose is not null)
        {
            btnClose.OnClick.RemoveAllListeners();
            btnClose.OnClick.AddListener(CloseMsg);
        }

        msg?.show();
    }

    /// <summary>The logo fills to <paramref name="progress"/> (0..1) and the progress line shows it as a whole percentage ("00%").</summary>
    public void updateProgress(float progress)
    {
        if (img is not null)
        {
            img.FillAmount = progress;
        }

        if (textProgress is not null)
        {
            if (!textProgress.SceneObject.ActiveSelf)
            {
                textProgress.SceneObject.SetActive(true);
            }

            textProgress.Value = progress.ToString("00%", CultureInfo.CurrentCulture);
        }
    }

    private void CloseMsg() => msg?.close();
}
