namespace ZelvoApp;

/// <summary>One catalogue entry (a Z-Cloud).</summary>
public class ZelvoARZcloudData : AppExperience
{
}
