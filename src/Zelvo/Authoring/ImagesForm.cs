namespace Zelvo.Authoring;

/// <summary>How the catalogue pictures are delivered: one bundle of sprites, or a zip of picture files.</summary>
public enum ImagesForm
{
    Zip = 0,
    Bundle = 1,
}
