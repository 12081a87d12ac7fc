using Zelvo.Platform.Device;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace ZelvoApp;

/// <summary>Lets the user pick one of the engine's graphics quality levels from a drop-down list.</summary>
public class AppQuality : Behaviour
{
    /// <summary>One quality level as the scene lists it.</summary>
    public class Quality
    {
        public string name = string.Empty;
        public bool avaliable;
        public int index;
        public string description = string.Empty;
    }

    public Dropdown? dropdown;
    public Text? textDescription;
    public List<Quality> qualitys = [];

    private QualitySettings Levels => Engine.Services.Find<QualitySettings>() ?? QualitySettings.Register(Engine);

    protected override void OnFirstFrame()
    {
        if (dropdown is not null)
        {
            dropdown.Value = Levels.Level;
        }
    }

    /// <summary>Switches to level <paramref name="indx"/>, applying its expensive changes at once.</summary>
    public void setQuality(int indx) => Levels.SetLevel(indx, applyExpensiveChanges: true);

    /// <summary>Replaces <see cref="qualitys"/> with one record per engine level, in order.</summary>
    public void getQualitys()
    {
        qualitys.Clear();
        var names = Levels.Names;
        for (var i = 0; i < names.Count; i++)
        {
            qualitys.Add(new Quality { name = names[i], index = i });
        }
    }
}
