using System.Reflection;
using System.Text;

namespace Tolvo.Engine.Lua;

/// <summary>
/// The overloads of one member name. One overload is called directly; several are chosen by the kinds of the Lua
/// arguments (a function or nil selects a callback parameter, a number a numeric one), preferring exact arity.
/// </summary>
internal sealed class LuaMethodGroup : LuaCallable
{
    private readonly LuaState _state;
    private readonly MethodBase[] _overloads;
    private readonly Func<IntPtr, int>?[] _stubs;
    private readonly int _first;
    private readonly Type? _defaultValueType;
    private Func<IntPtr, int>? _single;

    /// <param name="first">Stack index of the first argument: 1 for statics, 2 after self or the called table.</param>
    /// <param name="defaultValueType">A value type whose no-argument construction is offered too.</param>
    public LuaMethodGroup(LuaState state, string name, MethodBase[] overloads, int first, Type? defaultValueType = null)
        : base(name)
    {
        _state = state;
        _overloads = overloads;
        _stubs = new Func<IntPtr, int>?[overloads.Length];
        _first = first;
        _defaultValueType = defaultValueType;
    }

    /// <summary>Results of every overload when they agree (own result, then by-reference values), else -1.</summary>
    public int ResultCount
    {
        get
        {
            var counts = _overloads.Select(m =>
                (m is MethodInfo mi && mi.ReturnType != typeof(void) || m is ConstructorInfo ? 1 : 0) +
                m.GetParameters().Count(p => p.ParameterType.IsByRef)).Distinct().ToArray();
            return counts.Length == 1 ? counts[0] : -1;
        }
    }

    public override int Call(LuaState state, IntPtr l)
    {
        if (_overloads.Length == 1 && _defaultValueType is null)
        {
            return (_single ??= Stub(0))(l);
        }

        var argc = LuaNative.lua_gettop(l) - _first + 1;
        if (argc <= 0 && _defaultValueType is not null)
        {
            return (_single ??= LuaStubs.DefaultValue(_state, _defaultValueType))(l);
        }

        // Exact arity first, then overloads that fill in defaults or left-out by-reference numbers.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _overloads.Length; i++)
            {
                var parameters = _overloads[i].GetParameters();
                if ((pass == 0) != (parameters.Length == argc))
                {
                    continue;
                }

                if (Matches(l, parameters, argc))
                {
                    return (_stubs[i] ??= Stub(i))(l);
                }
            }
        }

        throw new InvalidOperationException("no overload takes (" + DescribeArguments(l, argc) + ")");
    }

    private Func<IntPtr, int> Stub(int i) => LuaStubs.Method(_state, _overloads[i], _first);

    private bool Matches(IntPtr l, ParameterInfo[] parameters, int argc)
    {
        var paramsArray = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
        if (argc > parameters.Length && !paramsArray)
        {
            return false;
        }

        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (paramsArray && i == parameters.Length - 1)
            {
                var element = p.ParameterType.GetElementType()!;
                for (var j = i; j < argc; j++)
                {
                    if (!LuaMarshal.Accepts(_state, l, _first + j, element) &&
                        !(argc == i + 1 && LuaMarshal.Accepts(_state, l, _first + j, p.ParameterType)))
                    {
                        return false;
                    }
                }

                return true;
            }

            if (i >= argc)
            {
                if (!(p.IsOptional || p.HasDefaultValue || p.ParameterType.IsByRef))
                {
                    return false;
                }

                continue;
            }

            var index = _first + i;
            if (p.ParameterType.IsByRef && LuaNative.lua_type(l, index) == LuaNative.TypeNil)
            {
                continue;
            }

            if (!LuaMarshal.Accepts(_state, l, index, p.ParameterType))
            {
                return false;
            }
        }

        return true;
    }

    private string DescribeArguments(IntPtr l, int argc)
    {
        var text = new StringBuilder();
        for (var i = 0; i < argc; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append(LuaNative.TypeName(LuaNative.lua_type(l, _first + i)));
        }

        return text.ToString();
    }
}

/// <summary>A lazily compiled getter or setter stub.</summary>
internal sealed class LuaAccessor(string name, Func<Func<IntPtr, int>> build) : LuaCallable(name)
{
    private Func<IntPtr, int>? _stub;

    public override int Call(LuaState state, IntPtr l) => (_stub ??= build())(l);
}
