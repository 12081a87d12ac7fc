namespace ZelvoApp;

/// <summary>The package versions at the head of a catalogue.</summary>
public class AppData
{
    public int imagesVersion;
    public int msgVersion;
    public bool msgVisible;
}
