/*
 * Compiles expression trees into delegates that follow Lua's C function convention: take the
 * native state, find the arguments on its stack, push results and return how many were pushed. The
 * choice of readers, pushers, defaults and stack positions is made while a stub is built, so a
 * call runs only the finished code. LuaMarshal supplies the typed readers and pushers; self, when
 * there is one, sits in slot 1. The LuaState is embedded as a constant, which ties a stub to that
 * state. Nothing here catches the LuaArgumentException raised for a wrong self, so it leaves the
 * stub.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Tolvo.Engine.Lua;

/// <summary>
/// Compiles per-member call stubs: a delegate that reads the arguments straight off the Lua stack with typed readers,
/// calls the member, and pushes its result and then each by-reference value. Built once per member, on first use.
/// </summary>
internal static class LuaStubs
{
    private static readonly MethodInfo GetTop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;
    private static readonly MethodInfo TypeAt = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_type))!;
    /// <summary>
    /// An open generic definition: it must be closed with MakeGenericMethod over the declaring type
    /// before it can be called.
    /// </summary>
    private static readonly MethodInfo ReadSelfMethod = typeof(LuaStubs).GetMethod(nameof(ReadSelf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReadBoxMethod = typeof(LuaStubs).GetMethod(nameof(ReadBox), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A stub for a method or constructor; Lua arguments start at <paramref name="first"/> (after self).</summary>
    public static Func<IntPtr, int> Method(LuaState state, MethodBase method, int first)
    {
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var top = Expression.Variable(typeof(int), "top");
        var s = Expression.Constant(state);
        var variables = new List<ParameterExpression> { top };
        // Read before anything is pushed, so top stays the index of the caller's last argument.
        // The insertion at position 1 further down relies on this being the first statement.
        var body = new List<Expression> { Expression.Assign(top, Expression.Call(GetTop, l)) };

        Expression? self = null;
        // Constructors are not static either, yet have no self, hence the second test.
        if (!method.IsStatic && method is MethodInfo)
        {
            self = Expression.Call(ReadSelfMethod.MakeGenericMethod(method.DeclaringType!), s, l);
        }

        var parameters = method.GetParameters();
        var args = new Expression[parameters.Length];
        var byRefs = new List<ParameterExpression>();
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // With first = 2 (self in slot 1), parameters 0 and 1 are read from slots 2 and 3.
            var index = Expression.Constant(first + i);
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            Expression read = Expression.Call(LuaMarshal.ReaderFor(type), s, l, index);
            // Expression trees convert nothing implicitly, so a reader whose return type differs
            // from the parameter's needs the explicit Convert below.
            if (read.Type != type)
            {
                read = Expression.Convert(read, type);
            }

            // Present and not nil: read it; left out (or nil): the default value, 0 for a by-reference number.
            Expression Present() => Expression.AndAlso(
                Expression.GreaterThanOrEqual(top, index),
                Expression.GreaterThan(Expression.Call(TypeAt, l, index), Expression.Constant(LuaNative.TypeNil)));

            // With first = 2 and the array as third parameter, index is 4; a call with top = 6
            // offers slots 4 to 6.
            if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                // params T[]: every remaining argument, or one table or array standing for them.
                args[i] = Expression.Call(
                    typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadParams))!.MakeGenericMethod(type.GetElementType()!), s, l, index, top);
            }
            else if (p.ParameterType.IsByRef)
            {
                // By-reference arguments need a variable that the call can write to. It is filled
                // before the call and pushed after it, so the script gets the value the member
                // left there. Out parameters take this path too, and a script may omit them.
                var local = Expression.Variable(type, p.Name);
                variables.Add(local);
                byRefs.Add(local);
                body.Add(Expression.Assign(local, Expression.Condition(Present(), read, DefaultOf(p, type))));
                args[i] = local;
            }
            else if (p.IsOptional || p.HasDefaultValue)
            {
                args[i] = Expression.Condition(Present(), read, DefaultOf(p, type));
            }
            else
            {
                // No presence check: for a missing argument the reader is run on a slot above top.
                args[i] = read;
            }
        }

        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(self!, m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };

        // The count is fixed when the stub is built: a method returning bool with one out int
        // gives 2, the bool first.
        var results = 0;
        if (call.Type != typeof(void))
        {
            body.Add(PushExpression(s, l, call));
            results++;
        }
        else
        {
            body.Add(call);
        }

        foreach (var local in byRefs)
        {
            body.Add(PushExpression(s, l, local));
            results++;
        }

        // Lua guarantees a C function 20 free slots, so a few results need no check. The count is
        // known only now, but the room must exist before the first push, hence the insertion near
        // the start.
        if (results > 16)
        {
            body.Insert(1, Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_checkstack))!, l, Expression.Constant(results)));
        }

        // The last expression of a block is its value, so this becomes the delegate's return
        // value.
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Func<IntPtr, int>>(Expression.Block(variables, body), l).Compile();
    }

    /// <summary>The new value of a value type made with no arguments.</summary>
    public static Func<IntPtr, int> DefaultValue(LuaState state, Type type)
    {
        // A struct that declares no parameterless constructor has no ConstructorInfo to hand to
        // Method, so its zeroed value is produced here.
        var l = Expression.Parameter(typeof(IntPtr), "l");
        return Expression.Lambda<Func<IntPtr, int>>(
            Expression.Block(PushExpression(Expression.Constant(state), l, Expression.Default(type)), Expression.Constant(1)), l).Compile();
    }

    /// <summary>A getter stub: static members take no argument, instance members take self.</summary>
    public static Func<IntPtr, int> Getter(LuaState state, MemberInfo member)
    {
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var s = Expression.Constant(state);
        // A property must have a getter; without one, building the stub fails here.
        var isStatic = member is FieldInfo { IsStatic: true } || member is PropertyInfo p && p.GetMethod!.IsStatic;
        var self = isStatic ? null : Expression.Call(ReadSelfMethod.MakeGenericMethod(member.DeclaringType!), s, l);
        Expression value = member is FieldInfo f ? Expression.Field(self, f) : Expression.Property(self, (PropertyInfo)member);
        return Expression.Lambda<Func<IntPtr, int>>(Expression.Block(PushExpression(s, l, value), Expression.Constant(1)), l).Compile();
    }

    /// <summary>A setter stub: the value is argument 1 for static members and 2 (after self) for instance members.</summary>
    public static Func<IntPtr, int> Setter(LuaState state, MemberInfo member)
    {
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var s = Expression.Constant(state);
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var isStatic = member is FieldInfo { IsStatic: true } || member is PropertyInfo p && p.SetMethod!.IsStatic;
        Expression read = Expression.Call(LuaMarshal.ReaderFor(type), s, l, Expression.Constant(isStatic ? 1 : 2));
        if (read.Type != type)
        {
            read = Expression.Convert(read, type);
        }

        Expression assign;
        if (isStatic)
        {
            assign = Expression.Assign(member is FieldInfo f ? Expression.Field(null, f) : Expression.Property(null, (PropertyInfo)member), read);
        }
        else if (member.DeclaringType!.IsValueType)
        {
            // A boxed value lives in the userdata: write into the box itself.
            var box = Expression.Call(ReadBoxMethod, s, l, Expression.Constant(member.DeclaringType, typeof(Type)));
            // SetValue takes objects, so the new value is boxed as well. A compiled assignment on
            // ReadSelf's result would change only an unboxed copy.
            var boxed = Expression.Convert(read, typeof(object));
            assign = member is FieldInfo f
                ? Expression.Call(Expression.Constant(f), typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!, box, boxed)
                : Expression.Call(Expression.Constant(member), typeof(PropertyInfo).GetMethod(nameof(PropertyInfo.SetValue), [typeof(object), typeof(object)])!, box, boxed);
        }
        else
        {
            var self = Expression.Call(ReadSelfMethod.MakeGenericMethod(member.DeclaringType), s, l);
            assign = Expression.Assign(member is FieldInfo f ? Expression.Field(self, f) : Expression.Property(self, (PropertyInfo)member), read);
        }

        // The assignment's own value is dropped; a setter pushes nothing and returns 0.
        return Expression.Lambda<Func<IntPtr, int>>(Expression.Block(assign, Expression.Constant(0)), l).Compile();
    }

    /// <summary>
    /// The pusher is picked by the static type of the value. Its third parameter may be wider, such
    /// as object for a struct, and then Convert does the boxing.
    /// </summary>
    private static Expression PushExpression(Expression s, ParameterExpression l, Expression value)
    {
        var pusher = LuaMarshal.PusherFor(value.Type);
        var parameterType = pusher.GetParameters()[2].ParameterType;
        return Expression.Call(pusher, s, l, value.Type == parameterType ? value : Expression.Convert(value, parameterType));
    }

    /// <summary>
    /// Builds the constant used when a script omits an argument or passes nil. Without a usable
    /// declared default, including a null one, it is the type's own default: 0, false or null.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        if (!p.HasDefaultValue || p.DefaultValue is null or DBNull || p.DefaultValue == Missing.Value)
        {
            return Expression.Default(type);
        }

        var value = p.DefaultValue;
        // For int? with default 5 the target is int: the constant is made as int, and the final
        // Convert lifts it to int?.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            value = Enum.ToObject(target, value);
        }
        else if (value.GetType() != target && value is IConvertible)
        {
            // Expression.Constant rejects a value not assignable to its type, so an int default on
            // a long parameter must become a long first.
            value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }

        return Expression.Convert(Expression.Constant(value, target), type);
    }

    /// <summary>
    /// Accepts derived types and interface implementations. Calling with '.' instead of ':' puts
    /// the first real argument in slot 1, which is why the error text names the colon.
    /// </summary>
    private static T ReadSelf<T>(LuaState state, IntPtr l)
    {
        if (state.TryGetObject(l, 1, out var o) && o is T t)
        {
            return t;
        }

        throw new LuaArgumentException(1, typeof(T).Name + " (call with ':')", LuaNative.TypeName(LuaNative.lua_type(l, 1)));
    }

    /// <summary>
    /// Returns the object still boxed, so that SetValue reaches the stored value. The type must
    /// match exactly, as value types cannot be derived from.
    /// </summary>
    private static object ReadBox(LuaState state, IntPtr l, Type type)
    {
        if (state.TryGetObject(l, 1, out var o) && o is not null && o.GetType() == type)
        {
            return o;
        }

        throw new LuaArgumentException(1, type.Name, LuaNative.TypeName(LuaNative.lua_type(l, 1)));
    }
}
