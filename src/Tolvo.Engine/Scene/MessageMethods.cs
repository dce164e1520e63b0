using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvo.Engine;

/// <summary>
/// The by-name method lookup of messages and clip events: for each component type and method name, the instance
/// methods of that name that take nothing or one parameter, found once and kept.
/// </summary>
internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MessageTarget> Cache = new();

    public static MessageTarget For(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => new MessageTarget(key.Type, key.Name));
}

/// <summary>The methods of one name on one type that a message or a clip event can call.</summary>
internal sealed class MessageTarget
{
    private readonly Candidate[] _candidates;

    public MessageTarget(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var list = new List<Candidate>();
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.ContainsGenericParameters)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (ps.Length > 1 || (ps.Length == 1 && ps[0].ParameterType.IsByRef))
            {
                continue;
            }

            list.Add(new Candidate(MethodInvoker.Create(m), ps.Length == 0 ? null : ps[0].ParameterType));
        }

        _candidates = [.. list];
        foreach (var c in _candidates)
        {
            if (c.Parameter is null || c.Parameter == typeof(int) || c.Parameter == typeof(float) || c.Parameter == typeof(string)
                || c.Parameter == typeof(AnimationClipEvent))
            {
                EventReceiver = c;
                break;
            }
        }
    }

    /// <summary>The method a clip event calls: the first taking nothing, an int, a float, a string or the event.</summary>
    public Candidate? EventReceiver { get; }

    /// <summary>The method a message with <paramref name="argument"/> calls: the first whose parameter takes it, or one taking nothing.</summary>
    public Candidate? ForArgument(object? argument)
    {
        foreach (var c in _candidates)
        {
            if (c.Parameter is null)
            {
                return c;
            }

            if (argument is null ? !c.Parameter.IsValueType : c.Parameter.IsInstanceOfType(argument))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>One callable method and its parameter type (null: none).</summary>
    internal sealed class Candidate(MethodInvoker invoker, Type? parameter)
    {
        public Type? Parameter { get; } = parameter;

        public void Invoke(object target, object? argument)
        {
            if (Parameter is null)
            {
                invoker.Invoke(target);
            }
            else
            {
                invoker.Invoke(target, argument);
            }
        }

        /// <summary>Calls with the event's value of the parameter's type.</summary>
        public void InvokeEvent(object target, AnimationClipEvent e)
        {
            if (Parameter is null)
            {
                invoker.Invoke(target);
            }
            else if (Parameter == typeof(int))
            {
                invoker.Invoke(target, e.IntValue);
            }
            else if (Parameter == typeof(float))
            {
                invoker.Invoke(target, e.FloatValue);
            }
            else if (Parameter == typeof(string))
            {
                invoker.Invoke(target, e.StringValue);
            }
            else
            {
                invoker.Invoke(target, e);
            }
        }
    }
}
