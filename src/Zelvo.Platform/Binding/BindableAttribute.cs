namespace Zelvo.Platform.Binding;

/// <summary>
/// Puts a member of an engine type on the allow-list that scenes bind to. Members of the system's own
/// components are on it by being public; engine members only with this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class BindableAttribute(string? sceneName = null) : Attribute
{
    /// <summary>The name scenes use for the member; defaults to the member's own name.</summary>
    public string? SceneName { get; } = sceneName;
}
