using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Animation;

/// <summary>
/// Turns a clip curve's path and property into a setter on the animated object. Components and fields are
/// resolved through the allow-list only; transform, activation and the common UI fields get setters that do not
/// allocate per frame.
/// </summary>
internal static class PropertyBinder
{
    public static Action<float>? Bind(SceneObject root, ClipCurve curve, ComponentRegistry registry, out string? error)
    {
        error = null;
        var target = curve.Path.Length == 0 ? root : root.Transform.Find(curve.Path)?.SceneObject;
        if (target is null)
        {
            error = $"no object '{curve.Path}' under {root.HierarchyPath}";
            return null;
        }

        var parts = curve.Property.Split('.');
        var transform = target.Transform;
        switch (parts[0])
        {
            case "active" when parts.Length == 1:
                return v => target.SetActive(v > 0.5f);
            case "position" when parts.Length == 2 && Part(parts[1]) is var p and >= 0 and < 3:
                return v => transform.LocalPosition = With(transform.LocalPosition, p, v);
            case "rotation" when parts.Length == 2 && Part(parts[1]) is var r and >= 0 and < 3:
                return v => transform.LocalEulerAngles = With(transform.LocalEulerAngles, r, v);
            case "scale" when parts.Length == 2 && Part(parts[1]) is var s and >= 0 and < 3:
                return v => transform.LocalScale = With(transform.LocalScale, s, v);
        }

        if (parts.Length < 2 || parts.Length > 3 || !registry.TryResolveType(parts[0], out var type, out var typeError) || type == typeof(SceneObject))
        {
            error = parts.Length >= 2 && !registry.TryResolveType(parts[0], out _, out var e2) ? e2 : $"cannot animate '{curve.Property}'";
            return null;
        }

        var component = target.GetComponent(type);
        if (component is null)
        {
            error = $"{target.HierarchyPath} has no {type.Name}";
            return null;
        }

        var fieldName = parts[1];
        var part = parts.Length == 3 ? Part(parts[2]) : -1;
        var fast = FastSetter(component, fieldName, part);
        if (fast is not null)
        {
            return fast;
        }

        var field = registry.FindField(type, fieldName);
        if (field is null)
        {
            error = $"{type.Name} has no field '{fieldName}' that clips may animate";
            return null;
        }

        var fieldType = field.FieldType;
        if (part < 0)
        {
            if (fieldType == typeof(float))
            {
                return v => field.SetValue(component, v);
            }

            if (fieldType == typeof(int))
            {
                return v => field.SetValue(component, (int)MathF.Round(v));
            }

            if (fieldType == typeof(bool))
            {
                return v => field.SetValue(component, v > 0.5f);
            }
        }
        else if (fieldType == typeof(Vector2) && part < 2)
        {
            return v => field.SetValue(component, With((Vector2)field.GetValue(component)!, part, v));
        }
        else if (fieldType == typeof(Vector3) && part < 3)
        {
            return v => field.SetValue(component, With((Vector3)field.GetValue(component)!, part, v));
        }
        else if (fieldType == typeof(Color))
        {
            return v => field.SetValue(component, With((Color)field.GetValue(component)!, part, v));
        }

        error = $"{type.Name}.{fieldName} ({fieldType.Name}) cannot take '{curve.Property}'";
        return null;
    }

    private static Action<float>? FastSetter(Component component, string field, int part)
    {
        switch (component)
        {
            case Graphic graphic when field == "color" && part >= 0:
                return v => graphic.Color = With(graphic.Color, part, v);
            case CanvasGroup group when field == "alpha" && part < 0:
                return v => group.Alpha = v;
            case Image image when field == "fillAmount" && part < 0:
                return v => image.FillAmount = v;
            case LayoutRect rect when part is 0 or 1:
                return field switch
                {
                    "anchoredPosition" => v => rect.AnchoredPosition = With(rect.AnchoredPosition, part, v),
                    "sizeDelta" => v => rect.SizeDelta = With(rect.SizeDelta, part, v),
                    "anchorMin" => v => rect.AnchorMin = With(rect.AnchorMin, part, v),
                    "anchorMax" => v => rect.AnchorMax = With(rect.AnchorMax, part, v),
                    "pivot" => v => rect.Pivot = With(rect.Pivot, part, v),
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>x/r = 0, y/g = 1, z/b = 2, w/a = 3.</summary>
    private static int Part(string name) => name switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };

    private static Vector3 With(Vector3 v, int part, float value) => part switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Vector2 With(Vector2 v, int part, float value) => part == 0 ? v with { X = value } : v with { Y = value };

    private static Color With(Color c, int part, float value) => part switch
    {
        0 => c with { R = value },
        1 => c with { G = value },
        2 => c with { B = value },
        _ => c with { A = value },
    };
}
