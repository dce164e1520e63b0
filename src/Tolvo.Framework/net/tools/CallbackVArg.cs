/*
 * Declares the void callbacks that take one to nine arguments, all under one name, so the number
 * of type arguments picks the delegate. Each type parameter is contravariant: a handler written
 * for a base class fits a callback for a derived one. That variance covers reference types only; a
 * short or bool argument must match exactly.
 */
#pragma warning disable SA1402 // one name, nine arities
namespace QEV.Tools;

/// <summary>Callback with one argument and no result.</summary>
public delegate void CallbackVArg<in T1>(T1 arg1);

public delegate void CallbackVArg<in T1, in T2>(T1 arg1, T2 arg2);

public delegate void CallbackVArg<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);

public delegate void CallbackVArg<in T1, in T2, in T3, in T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);

public delegate void CallbackVArg<in T1, in T2, in T3, in T4, in T5>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5);

public delegate void CallbackVArg<in T1, in T2, in T3, in T4, in T5, in T6>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6);

public delegate void CallbackVArg<in T1, in T2, in T3, in T4, in T5, in T6, in T7>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7);

public delegate void CallbackVArg<in T1, in T2, in T3, in T4, in T5, in T6, in T7, in T8>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8);

public delegate void CallbackVArg<in T1, in T2, in T3, in T4, in T5, in T6, in T7, in T8, in T9>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9);
