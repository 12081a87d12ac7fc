namespace ZelvoApp;

/// <summary>A catalogue: the package versions and the entries in display order.</summary>
public class ZelvoARData : AppData
{
    public List<ZelvoARZcloudData> experiences = [];
}
