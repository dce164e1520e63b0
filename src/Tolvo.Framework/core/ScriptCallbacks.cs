using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>
/// Callbacks handed in by the scripts: the Lua function behind one is released once it has served. A one-shot
/// callback goes after its call, a replaced one at once, a kept one when the object that keeps it is destroyed.
/// </summary>
internal static class ScriptCallbacks
{
    /// <summary>Releases the Lua function behind the callback; nothing for a callback made in C#.</summary>
    public static void Release(Delegate? callback)
    {
        if (callback is not null && LuaDelegates.TryGetFunction(callback, out var function))
        {
            function.Dispose();
        }
    }

    /// <summary>Puts <paramref name="value"/> into <paramref name="slot"/> and releases the callback it replaces.</summary>
    public static void Replace<T>(ref T? slot, T? value)
        where T : Delegate
    {
        var old = slot;
        slot = value;
        if (!ReferenceEquals(old, value))
        {
            Release(old);
        }
    }

    /// <summary>Calls a one-shot callback, logs its error with the script's traceback, then releases it.</summary>
    public static void CallOnce(Action? callback, string member)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, member + " callback");
        }
        finally
        {
            Release(callback);
        }
    }

    /// <inheritdoc cref="CallOnce(Action?, string)"/>
    public static void CallOnce<T>(Action<T>? callback, T value, string member)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, member + " callback");
        }
        finally
        {
            Release(callback);
        }
    }

    /// <summary>
    /// Keeps <paramref name="callback"/> as the one callback of <paramref name="slot"/> on <paramref name="owner"/>:
    /// the callback kept there before is released at once, this one when the owner's object is destroyed.
    /// </summary>
    public static void Keep(Component owner, string slot, Delegate? callback)
    {
        var holder = owner.GetComponent<KeptCallbacks>() ?? owner.SceneObject.AddComponent<KeptCallbacks>();
        if (holder is null)
        {
            Release(callback);
            return;
        }

        holder.Put(owner, slot, callback);
    }

    /// <summary>The callbacks kept for the components of one object.</summary>
    internal sealed class KeptCallbacks : Component
    {
        private readonly Dictionary<(Component Owner, string Slot), Delegate> _kept = [];

        public void Put(Component owner, string slot, Delegate? callback)
        {
            if (_kept.Remove((owner, slot), out var old) && !ReferenceEquals(old, callback))
            {
                Release(old);
            }

            if (callback is not null)
            {
                _kept[(owner, slot)] = callback;
            }
        }

        protected override void OnDestroy()
        {
            foreach (var callback in _kept.Values)
            {
                Release(callback);
            }

            _kept.Clear();
        }
    }
}
