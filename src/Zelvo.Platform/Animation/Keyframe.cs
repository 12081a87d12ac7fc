using Zelvo.Platform.Binding;

namespace Zelvo.Platform.Animation;

/// <summary>
/// A key of a curve: a time, a value and the slopes on either side (value per second). An infinite slope holds
/// the value up to the next key (a step).
/// </summary>
public struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    [Bindable]
    public float time;

    [Bindable]
    public float value;

    [Bindable]
    public float inTangent;

    [Bindable]
    public float outTangent;

    public override readonly string ToString() => $"({time}, {value})";
}
