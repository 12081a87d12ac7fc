namespace Zelvo.Platform.Animation;

/// <summary>
/// One animated property of a clip. <see cref="Path"/> names the object from the animator's object ("" for itself,
/// "Panel/Logo" for a descendant); <see cref="Property"/> is "active", "position.x" (y, z), "rotation.x" (local Euler
/// degrees), "scale.x", or "Component.field" with an optional part (".x", ".y", ".z", ".r", ".g", ".b", ".a") of a
/// registered component's allow-listed field, for instance "Image.fillAmount", "CanvasGroup.alpha", "Image.color.a",
/// "LayoutRect.anchoredPosition.y".
/// </summary>
public sealed record ClipCurve(string Path, string Property, AnimationCurve Curve);
