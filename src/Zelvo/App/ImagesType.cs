namespace ZelvoApp;

/// <summary>How the catalogue pictures are delivered.</summary>
public enum ImagesType
{
    /// <summary>Single picture files in a folder.</summary>
    Zip = 0,

    /// <summary>Sprites inside one resource bundle file.</summary>
    Bundle = 1,
}
