/*
 * Decides by reflection which public methods, constructors, properties and fields of a .NET type
 * are offered to Lua. The Usable overloads judge one member by its own traits, by
 * LuaHiddenAttribute and by the types it exposes, which go through UsableType. InstanceMethods and
 * StaticMethods apply that filter and group what is left by ordinal, case-sensitive name into
 * overload arrays. Instance methods come from one inherited listing thinned by signature, while
 * statics are gathered type by type along StaticChain. No state is kept, so each call reflects
 * again.
 */
using System.Reflection;

namespace Tolvo.Engine.Lua;

/// <summary>Which public members of a type the scripts see.</summary>
internal static class LuaMembers
{
    /// <summary>Reflection objects stay opaque to scripts: holding one gives no way into the runtime.</summary>
    public static bool IsOpaque(Type t) =>
        typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t) ||
        t.Namespace is { } ns && (ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal));

    /// <summary>A type marked <see cref="LuaHiddenAttribute"/>: its objects reach scripts with no members.</summary>
    public static bool IsHidden(Type t) => t.IsDefined(typeof(LuaHiddenAttribute), inherit: true);

    /// <summary>Marked itself (or an overridden base declaration is), or declared by a hidden type.</summary>
    public static bool IsHidden(MemberInfo m) =>
        Attribute.IsDefined(m, typeof(LuaHiddenAttribute), inherit: true) || m.DeclaringType is { } t && IsHidden(t);

    /// <summary>
    /// Property accessors, event accessors and operators carry a special name and are refused;
    /// constructors carry one too, hence their exemption.
    /// </summary>
    public static bool Usable(MethodBase m)
    {
        if (m.IsSpecialName && m is not ConstructorInfo || m.IsGenericMethodDefinition || m.ContainsGenericParameters || IsHidden(m))
        {
            return false;
        }

        var declaring = m.DeclaringType;
        // The test is on the declaring type, so a struct's own Equals override stays while the one
        // inherited from ValueType goes. A delegate's Invoke also stays, being declared by the
        // concrete delegate type.
        if (declaring == typeof(object) && m.Name == nameof(GetType) || declaring == typeof(Delegate) ||
            declaring == typeof(MulticastDelegate) || declaring == typeof(Enum) || declaring == typeof(ValueType) && m.Name != nameof(ToString))
        {
            return false;
        }

        if (m is MethodInfo mi && !UsableType(mi.ReturnType, allowVoid: true))
        {
            return false;
        }

        // UsableType refuses by-reference types, so a "ref int" parameter is judged as int. Return
        // types are not unwrapped, which rules out methods returning by reference.
        return m.GetParameters().All(p => UsableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, false));
    }

    public static bool UsableType(Type t, bool allowVoid) =>
        (allowVoid || t != typeof(void)) && !t.IsPointer && !t.IsByRef && !t.IsByRefLike && !t.IsFunctionPointer &&
        !t.ContainsGenericParameters && !IsOpaque(t);

    public static bool Usable(PropertyInfo p) =>
        p.GetIndexParameters().Length == 0 && UsableType(p.PropertyType, false) && p.DeclaringType != typeof(Delegate) &&
        p.DeclaringType != typeof(MulticastDelegate) && !IsHidden(p);

    public static bool Usable(FieldInfo f) => UsableType(f.FieldType, false) && !IsHidden(f);

    /// <summary>Instance methods by name, including inherited ones.</summary>
    public static Dictionary<string, MethodBase[]> InstanceMethods(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(Usable)
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => HideOverridden(g), StringComparer.Ordinal);

    /// <summary>Static members of the type and of every base (generic bases included); nearer declarations win.</summary>
    public static IEnumerable<Type> StaticChain(Type t)
    {
        // Stopping before object, ValueType and Enum keeps their statics, such as Enum.Parse, away
        // from scripts.
        for (var b = t; b is not null && b != typeof(object) && b != typeof(ValueType) && b != typeof(Enum); b = b.BaseType)
        {
            yield return b;
        }
    }

    public static Dictionary<string, MethodBase[]> StaticMethods(Type t)
    {
        var result = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        var owner = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var b in StaticChain(t))
        {
            foreach (var m in b.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Where(Usable))
            {
                // The nearest type with a usable method of this name owns the name. If a derived
                // type has Make(int) and its base Make(string), only Make(int) is kept.
                if (!owner.TryGetValue(m.Name, out var o))
                {
                    owner[m.Name] = b;
                    result[m.Name] = [];
                }
                else if (o != b)
                {
                    continue;
                }

                result[m.Name].Add(m);
            }
        }

        return result.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>Keeps the most derived declaration of each signature.</summary>
    private static MethodBase[] HideOverridden(IEnumerable<MethodInfo> methods)
    {
        var kept = new List<MethodInfo>();
        // A method redeclared with "new" is listed beside the base one. Deepest first means the
        // derived declaration is kept and the base one with equal parameter types is dropped;
        // return types play no part.
        foreach (var m in methods.OrderByDescending(m => Depth(m.DeclaringType!)))
        {
            var signature = m.GetParameters().Select(p => p.ParameterType).ToArray();
            if (!kept.Any(k => k.GetParameters().Select(p => p.ParameterType).SequenceEqual(signature)))
            {
                kept.Add(m);
            }
        }

        return [.. kept];
    }

    private static int Depth(Type t)
    {
        // Counts the type itself: object gives 1, a class directly below it 2.
        var d = 0;
        for (var b = t; b is not null; b = b.BaseType)
        {
            d++;
        }

        return d;
    }
}
