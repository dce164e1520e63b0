/*
 * Works out by reflection which fields and properties of a type are stored in templates, and wraps
 * each in a getter and a setter. Capture and reading both go through For, so they agree on names
 * and types. Collect runs from the topmost class below the engine bases down to the type itself,
 * and the result is cached per type. Callers share the cached array and must not change it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvo.Engine;

/// <summary>A field or property that is part of a type's template state.</summary>
internal sealed class TemplateMember
{
    public required string Name { get; init; }

    public required Type Type { get; init; }

    public required Func<object, object?> Get { get; init; }

    public required Action<object, object?> Set { get; init; }
}

/// <summary>Finds the template members of a type: public instance fields and members marked <see cref="TemplateFieldAttribute"/>.</summary>
internal static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();

    public static TemplateMember[] For(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>
    /// The walk up the base classes stops here, so state of these types is not a member; name,
    /// enabled flag and local transform values have format keys instead.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component)
        || t == typeof(Behaviour) || t == typeof(Transform);

    private static TemplateMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var members = new List<TemplateMember>();
        // DeclaredOnly goes with the walk over the chain: private fields of a base class are not
        // returned when a derived type is asked.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                var marked = f.IsDefined(typeof(TemplateFieldAttribute), true);
                var wanted = marked || (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), false));
                // Read-only fields cannot be restored, and a name with '<' is the backing field of
                // an auto-property. A type that TemplateValues cannot handle drops the member
                // without a message.
                if (!wanted || f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || !TemplateValues.IsSupported(f.FieldType))
                {
                    continue;
                }

                Add(members, new TemplateMember { Name = f.Name, Type = f.FieldType, Get = f.GetValue, Set = f.SetValue });
            }

            foreach (var p in t.GetProperties(flags))
            {
                // Unlike a public field, a public property needs the attribute.
                if (!p.IsDefined(typeof(TemplateFieldAttribute), true) || p.GetIndexParameters().Length > 0
                    || p.GetMethod is null || p.SetMethod is null || !TemplateValues.IsSupported(p.PropertyType))
                {
                    continue;
                }

                Add(members, new TemplateMember { Name = p.Name, Type = p.PropertyType, Get = p.GetValue, Set = p.SetValue });
            }
        }

        return members.ToArray();
    }

    private static void Add(List<TemplateMember> members, TemplateMember member)
    {
        // A member hiding one of a base class replaces it.
        var i = members.FindIndex(m => m.Name == member.Name);
        // The replacement takes the base member's place, so each name, and with it each JSON key,
        // occurs once.
        if (i >= 0)
        {
            members[i] = member;
        }
        else
        {
            members.Add(member);
        }
    }
}
