using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Linq.Expressions;
using System.Reflection;

namespace Tolvo.Engine.Lua;

/// <summary>
/// Builds delegates of any shape over Lua functions. A delegate whose function's state has gone does nothing and
/// returns the default; calling it off the main thread throws; a Lua error inside it surfaces as
/// <see cref="LuaScriptException"/> to the C# caller (the frame loop logs it with its traceback).
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Functions = new();

    /// <summary>A delegate of type <paramref name="delegateType"/> calling <paramref name="function"/>.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var made = Factories.GetOrAdd(delegateType, Build)(function);
        Functions.AddOrUpdate(made, function);
        return made;
    }

    /// <summary>The Lua function behind a delegate made here (it goes back to Lua as that function).</summary>
    public static bool TryGetFunction(Delegate d, [NotNullWhen(true)] out LuaFunction? function) => Functions.TryGetValue(d, out function);

    public static T Create<T>(LuaFunction function)
        where T : Delegate => (T)Create(typeof(T), function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke)
        {
            throw new ArgumentException("not a delegate type: " + delegateType, nameof(delegateType));
        }

        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (parameters.Any(p => p.IsByRef))
        {
            throw new NotSupportedException("Lua functions cannot take by-reference delegate parameters: " + delegateType);
        }

        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(typeof(LuaDelegates).GetMethod(nameof(InvokeVoid), BindingFlags.NonPublic | BindingFlags.Static)!, function, args)
            : Expression.Call(
                typeof(LuaDelegates).GetMethod(nameof(InvokeResult), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(invoke.ReturnType),
                function,
                args);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }

    private static void InvokeVoid(LuaFunction function, object?[] args)
    {
        if (function.IsAlive)
        {
            function.State.Call(function, args);
        }
    }

    /// <summary>The first result converted; nil, a missing result or one of another kind gives the default (0 for numbers).</summary>
    private static T? InvokeResult<T>(LuaFunction function, object?[] args)
    {
        if (!function.IsAlive)
        {
            return default;
        }

        var results = function.State.Call(function, args);
        var first = results.Length > 0 ? results[0] : null;
        for (var i = 1; i < results.Length; i++)
        {
            (results[i] as LuaReference)?.Dispose();
        }

        return LuaMarshal.ConvertResult<T>(first);
    }
}
