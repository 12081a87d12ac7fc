using Zelvo.Platform.Assets;
using Zelvo.Platform.Objects;

namespace Zelvo.Tests.Authoring;

/// <summary>A component with an asset field, to check asset paths of scenes.</summary>
public sealed class Poster : Behaviour
{
    public Sprite? picture;
}
