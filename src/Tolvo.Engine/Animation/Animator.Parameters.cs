/*
 * Reads and writes the parameter values that the animator's transitions test. A call resolves its
 * name or id through Find, which has Ready pick up a changed controller first, and Check turns the
 * result into a slot index or -1. That index addresses both _floats and _ints, with bools and
 * triggers kept in _ints as 0 or 1. Restart replaces both arrays, so an index must not be kept
 * between calls.
 */
namespace Tolvo.Engine;

/// <summary>Parameters by name and by id: an unknown one, or one of another type, is warned about once and changes nothing.</summary>
public sealed partial class Animator
{
    public void SetFloat(string name, float value) => Set(Find(name, AnimatorParameterType.Float), value, 0);

    public void SetFloat(int id, float value) => Set(Find(id, AnimatorParameterType.Float), value, 0);

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is var i and >= 0 ? _floats[i] : 0f;

    public float GetFloat(int id) => Find(id, AnimatorParameterType.Float) is var i and >= 0 ? _floats[i] : 0f;

    public void SetInt(string name, int value) => Set(Find(name, AnimatorParameterType.Int), 0f, value);

    public void SetInt(int id, int value) => Set(Find(id, AnimatorParameterType.Int), 0f, value);

    public int GetInt(string name) => Find(name, AnimatorParameterType.Int) is var i and >= 0 ? _ints[i] : 0;

    public int GetInt(int id) => Find(id, AnimatorParameterType.Int) is var i and >= 0 ? _ints[i] : 0;

    public void SetBool(string name, bool value) => Set(Find(name, AnimatorParameterType.Bool), 0f, value ? 1 : 0);

    public void SetBool(int id, bool value) => Set(Find(id, AnimatorParameterType.Bool), 0f, value ? 1 : 0);

    /// <summary>A bool parameter's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, triggerToo: true) is var i and >= 0 && _ints[i] != 0;

    /// <summary>
    /// Reading a trigger does not clear it. SetBool leaves triggerToo off, so it is refused on a
    /// trigger.
    /// </summary>
    public bool GetBool(int id) => Find(id, AnimatorParameterType.Bool, triggerToo: true) is var i and >= 0 && _ints[i] != 0;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until it is reset.</summary>
    public void SetTrigger(string name) => Set(Find(name, AnimatorParameterType.Trigger), 0f, 1);

    /// <summary>
    /// A trigger set during a cross-fade waits, because StepLayer looks for transitions only when
    /// no fade is under way.
    /// </summary>
    public void SetTrigger(int id) => Set(Find(id, AnimatorParameterType.Trigger), 0f, 1);

    public void ResetTrigger(string name) => Set(Find(name, AnimatorParameterType.Trigger), 0f, 0);

    public void ResetTrigger(int id) => Set(Find(id, AnimatorParameterType.Trigger), 0f, 0);

    private void Set(int index, float f, int i)
    {
        if (index >= 0)
        {
            _floats[index] = f;
            _ints[index] = i;
        }
    }

    /// <summary>
    /// A null name is passed on as "", since null tells Check that the lookup was by id.
    /// </summary>
    private int Find(string name, AnimatorParameterType type, bool triggerToo = false) =>
        Check(IsDestroyed || name is null || !Ready() ? -1 : _definition!.FindParameter(name), type, triggerToo, name ?? "");

    private int Find(int id, AnimatorParameterType type, bool triggerToo = false) =>
        Check(IsDestroyed || !Ready() ? -1 : _definition!.FindParameter(id), type, triggerToo, null, id);

    private int Check(int index, AnimatorParameterType type, bool triggerToo, string? name, int id = 0)
    {
        // With index -1 there may be no definition to read, so the requested type stands in.
        var actual = index >= 0 ? _definition!.Parameters[index].Type : type;
        if (index >= 0 && (actual == type || (triggerToo && actual == AnimatorParameterType.Trigger)))
        {
            return index;
        }

        var what = name is null ? "parameter id " + id : $"parameter '{name}'";
        // The key leaves out the type, so a second wrong type for the same name stays silent.
        // Restart drops the set, after which warnings can appear again.
        if (!IsDestroyed && (_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(what))
        {
            Log.Warning(index >= 0
                ? $"Animator on '{Name}': {what} is a {actual}, not a {type}"
                : $"Animator on '{Name}': {what} does not exist");
        }

        return -1;
    }
}
