using System.Numerics;

namespace Zelvo.Platform.Animation;

/// <summary>Values of an animator's channels for one evaluation, with which of them were written; reused every frame.</summary>
internal sealed class AnimationPose
{
    public float[] Values { get; private set; } = [];

    public bool[] Has { get; private set; } = [];

    public Quaternion[] Rotations { get; private set; } = [];

    public bool[] HasRotation { get; private set; } = [];

    public void Resize(int channels, int rotations)
    {
        if (Values.Length != channels)
        {
            Values = new float[channels];
            Has = new bool[channels];
        }

        if (Rotations.Length != rotations)
        {
            Rotations = new Quaternion[rotations];
            HasRotation = new bool[rotations];
        }
    }

    public void Clear()
    {
        Array.Clear(Has);
        Array.Clear(HasRotation);
    }
}
