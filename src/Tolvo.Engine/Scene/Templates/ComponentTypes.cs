using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvo.Engine;

/// <summary>
/// Names of component types in templates. A type registered here is written under its registered name; any other
/// component type under its full name. Reading accepts a registered name, a full name, or the simple name of the
/// only loaded component type that has it.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> Names = new();
    private static readonly ConcurrentDictionary<string, Type> Lookups = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        Register<Transform>("Transform");
        Register<Camera>("Camera");
        Register<BoxCollider>("BoxCollider");
        Register<SphereCollider>("SphereCollider");
        Register<RigidBody>("RigidBody");
        Register<Polygon2DCollider>("Polygon2DCollider");
        Register<ParticleSystem>("ParticleSystem");
        Register<ParticleRenderer>("ParticleRenderer");
        Register<TrailRenderer>("TrailRenderer");
        Register<LineRenderer>("LineRenderer");
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: its simple name).</summary>
    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }

        name ??= type.Name;
        if (ByName.TryGetValue(name, out var existing) && existing != type)
        {
            throw new InvalidOperationException($"component type name '{name}' is taken by {existing.FullName}");
        }

        ByName[name] = type;
        Names[type] = name;
    }

    /// <summary>The name a template uses for <paramref name="type"/>.</summary>
    public static string NameOf(Type type) => Names.TryGetValue(type, out var name) ? name : type.FullName ?? type.Name;

    /// <summary>The component type of a template name; null when none is loaded (or a simple name is ambiguous).</summary>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ByName.TryGetValue(name, out var type))
        {
            return type;
        }

        if (Lookups.TryGetValue(name, out type))
        {
            return type;
        }

        // Misses are not remembered: the type may come with an assembly loaded later.
        type = Search(name);
        if (type is not null)
        {
            Lookups[name] = type;
        }

        return type;
    }

    private static Type? Search(string name)
    {
        Type? bySimpleName = null;
        var ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }

            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }

                if (t.FullName == name)
                {
                    return t;
                }

                if (t.Name == name)
                {
                    ambiguous |= bySimpleName is not null && bySimpleName != t;
                    bySimpleName = t;
                }
            }
        }

        return ambiguous ? null : bySimpleName;
    }
}
