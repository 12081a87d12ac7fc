namespace Zelvo.Platform.Animation;


/// <summary>Identifies an animated property: the object or component that owns it, the member and the part.</summary>
internal readonly record struct PropertyKey(object Owner, string Member, int Part);
