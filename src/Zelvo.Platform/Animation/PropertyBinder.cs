/*
 * Resolves a clip curve to a pair of delegates that write and read one number on a live object.
 * Bind finds the target object, tries the built-in properties, then resolves a component through
 * the registry and asks FastProperty for a hand-written accessor before Compile builds one from an
 * expression tree. With and Get are shared by both kinds of accessor and change or read a single
 * part of a vector or colour. The delegates hold on to the object or component found at binding
 * time, so a binding belongs to that one instance.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Animation;

/// <summary>
/// Turns a clip curve's path and property into an <see cref="AnimatedProperty"/> on the animated object.
/// Components and fields are resolved through the allow-list only. Transform, activation and the common UI fields
/// get hand-written accessors; other allow-listed float, int, bool, vector and colour members get compiled ones,
/// so no call boxes or goes through reflection.
/// </summary>
internal static class PropertyBinder
{
    /// <summary>
    /// Names that do not resolve give null and a reason in error instead of an exception, so the
    /// caller can decide what to do with a curve that does not fit.
    /// </summary>
    public static AnimatedProperty? Bind(SceneObject root, ClipCurve curve, ComponentRegistry registry, out string? error)
    {
        error = null;
        // An empty path is the root itself; any other path is searched for from the root's
        // transform.
        var target = curve.Path.Length == 0 ? root : root.Transform.Find(curve.Path)?.SceneObject;
        if (target is null)
        {
            error = $"no object '{curve.Path}' under {root.HierarchyPath}";
            return null;
        }

        var parts = curve.Property.Split('.');
        var transform = target.Transform;
        // A case whose guard fails drops out of the switch and goes on to the component lookup.
        // "position.w" is part 3, so it is not taken here.
        switch (parts[0])
        {
            case "active" when parts.Length == 1:
                // A value above 0.5 activates the object; exactly 0.5 does not. The -1 in the key
                // means the property has no parts.
                return new AnimatedProperty(new PropertyKey(target, "active", -1), ChannelKind.Discrete, v => target.SetActive(v > 0.5f), () => target.ActiveSelf ? 1f : 0f);
            case "position" when parts.Length == 2 && Part(parts[1]) is var p and >= 0 and < 3:
                // The setter reads the current vector, replaces one axis and assigns the whole
                // back, so curves on x and y do not overwrite each other.
                return new AnimatedProperty(new PropertyKey(transform, "position", p), ChannelKind.Blend,
                    v => transform.LocalPosition = With(transform.LocalPosition, p, v), () => Get(transform.LocalPosition, p));
            case "rotation" when parts.Length == 2 && Part(parts[1]) is var r and >= 0 and < 3:
                // There is no setter: one Euler axis is not written alone, since the three blend
                // together as a rotation. The transform and axis are passed along instead.
                return new AnimatedProperty(new PropertyKey(transform, "rotation", r), ChannelKind.Euler, null, () => Get(transform.LocalEulerAngles, r), transform, r);
            case "scale" when parts.Length == 2 && Part(parts[1]) is var s and >= 0 and < 3:
                return new AnimatedProperty(new PropertyKey(transform, "scale", s), ChannelKind.Blend,
                    v => transform.LocalScale = With(transform.LocalScale, s, v), () => Get(transform.LocalScale, s));
        }

        // A component property has two or three pieces, "CanvasGroup.alpha" or "Image.color.a".
        // SceneObject is excluded because the next step looks for a component of the type.
        if (parts.Length < 2 || parts.Length > 3 || !registry.TryResolveType(parts[0], out var type, out _) || type == typeof(SceneObject))
        {
            // Resolving again fetches the registry's own reason. A wrong number of pieces, or a
            // type that did resolve, gets the general message.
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
        // Null here is no error; it only means no hand-written accessor fits and the general route
        // goes on.
        var fast = FastProperty(component, fieldName, part);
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

        var compiled = Compile(component, field, part);
        if (compiled is null)
        {
            error = $"{type.Name}.{fieldName} ({field.FieldType.Name}) cannot take '{curve.Property}'";
        }

        return compiled;
    }

    /// <summary>
    /// Covers common UI fields without compiling anything. Each case captures the component under
    /// its concrete type, so the delegates need no cast when they run.
    /// </summary>
    private static AnimatedProperty? FastProperty(Component component, string field, int part)
    {
        var key = new PropertyKey(component, field, part);
        switch (component)
        {
            // A part is required, since one curve drives one channel: part 3 changes the alpha and
            // leaves red, green and blue as they are.
            case Graphic graphic when field == "color" && part >= 0:
                return new AnimatedProperty(key, ChannelKind.Blend, v => graphic.Color = With(graphic.Color, part, v), () => Get(graphic.Color, part));
            case CanvasGroup group when field == "alpha" && part < 0:
                return new AnimatedProperty(key, ChannelKind.Blend, v => group.Alpha = v, () => group.Alpha);
            case Image image when field == "fillAmount" && part < 0:
                return new AnimatedProperty(key, ChannelKind.Blend, v => image.FillAmount = v, () => image.FillAmount);
            // These fields have two axes, so other parts, and the whole field, are left to
            // Compile.
            case LayoutRect rect when part is 0 or 1:
                return field switch
                {
                    "anchoredPosition" => new AnimatedProperty(key, ChannelKind.Blend, v => rect.AnchoredPosition = With(rect.AnchoredPosition, part, v), () => Get(rect.AnchoredPosition, part)),
                    "sizeDelta" => new AnimatedProperty(key, ChannelKind.Blend, v => rect.SizeDelta = With(rect.SizeDelta, part, v), () => Get(rect.SizeDelta, part)),
                    "anchorMin" => new AnimatedProperty(key, ChannelKind.Blend, v => rect.AnchorMin = With(rect.AnchorMin, part, v), () => Get(rect.AnchorMin, part)),
                    "anchorMax" => new AnimatedProperty(key, ChannelKind.Blend, v => rect.AnchorMax = With(rect.AnchorMax, part, v), () => Get(rect.AnchorMax, part)),
                    "pivot" => new AnimatedProperty(key, ChannelKind.Blend, v => rect.Pivot = With(rect.Pivot, part, v), () => Get(rect.Pivot, part)),
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>Compiles a setter and a getter for an allow-listed member of a component (once per binding).</summary>
    private static AnimatedProperty? Compile(Component component, BoundField field, int part)
    {
        // Members that cannot be assigned are refused first, because Expression.Assign would throw
        // on them.
        if (field.Property is { CanWrite: false } || field.Field is { IsInitOnly: true } or { IsLiteral: true })
        {
            return null;
        }

        var fieldType = field.FieldType;
        // The member may be declared on a base class, so the component is converted to the
        // declaring type before access.
        var owner = (Type?)field.Field?.DeclaringType ?? field.Property!.DeclaringType!;
        // The instance is baked into the tree as a constant, so the delegates take no target but
        // serve only this component.
        var instance = Expression.Convert(Expression.Constant(component), owner);
        var member = field.Field is { } info ? Expression.Field(instance, info) : Expression.Property(instance, field.Property!);
        var value = Expression.Parameter(typeof(float), "v");
        Expression assigned;
        Expression read;
        var kind = ChannelKind.Blend;
        if (part < 0 && fieldType == typeof(float))
        {
            assigned = value;
            read = member;
        }
        else if (part < 0 && fieldType == typeof(int))
        {
            // Blending can produce fractions, so the value is rounded before the cast, which would
            // cut 2.6 down to 2. Halves go to the even number: 2.5 gives 2 and 3.5 gives 4.
            assigned = Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int));
            read = Expression.Convert(member, typeof(float));
        }
        else if (part < 0 && fieldType == typeof(bool))
        {
            // A bool switches instead of mixing and uses the same 0.5 limit as "active"; it reads
            // back as 1 or 0.
            kind = ChannelKind.Discrete;
            assigned = Expression.GreaterThan(value, Expression.Constant(0.5f));
            read = Expression.Condition(member, Expression.Constant(1f), Expression.Constant(0f));
        }
        else if ((fieldType == typeof(Vector2) && part is >= 0 and < 2) || (fieldType == typeof(Vector3) && part is >= 0 and < 3) || fieldType == typeof(Color))
        {
            var partConstant = Expression.Constant(part);
            // Calls With on the member's current value and assigns the complete result, so the
            // member needs to be both readable and writable. The field type selects the overload.
            assigned = Expression.Call(Helper(nameof(With), fieldType, typeof(int), typeof(float)), member, partConstant, value);
            read = Expression.Call(Helper(nameof(Get), fieldType, typeof(int)), member, partConstant);
        }
        else
        {
            return null;
        }

        // Compiling is costly but happens once per binding; after that each write is an ordinary
        // delegate call with no boxing.
        var set = Expression.Lambda<Action<float>>(Expression.Assign(member, assigned), value).Compile();
        var get = Expression.Lambda<Func<float>>(read).Compile();
        return new AnimatedProperty(new PropertyKey(component, field.Name, part), kind, set, get);
    }

    /// <summary>
    /// The exact parameter types pick one overload. A field type added to Compile needs its own
    /// With and Get here, or the lookup gives null and building the call fails.
    /// </summary>
    private static MethodInfo Helper(string name, params Type[] parameters) =>
        typeof(PropertyBinder).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static, parameters)!;

    /// <summary>x/r = 0, y/g = 1, z/b = 2, w/a = 3.</summary>
    private static int Part(string name) => name switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };

    /// <summary>
    /// The last arm takes every remaining part, so callers limit it to 0..2 beforehand. Part 1 with
    /// value 9 turns (1, 2, 3) into (1, 9, 3).
    /// </summary>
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

    /// <summary>
    /// Has to use the same numbering as With, or a value read back would come from another axis
    /// than the one written.
    /// </summary>
    private static float Get(Vector3 v, int part) => part switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static float Get(Vector2 v, int part) => part == 0 ? v.X : v.Y;

    private static float Get(Color c, int part) => part switch
    {
        0 => c.R,
        1 => c.G,
        2 => c.B,
        _ => c.A,
    };
}
