using System.Collections;
using Tolvo.Engine;

/// <summary>Calls one callback at the end of every frame between <see cref="StartCheck"/> and <see cref="StopCheck"/>.</summary>
public partial class EncryCheckManager
{
    private Action? check;
    private Routine? _pump;

    /// <summary>Stores the callback and (re)starts the pump: the callback runs at once, then at every end of frame.</summary>
    public void StartCheck(Action? callback)
    {
        check = callback;
        StopRoutine(_pump);
        _pump = StartRoutine(DoCheck());
    }

    public void StopCheck()
    {
        check = null;
        StopRoutine(_pump);
        _pump = null;
    }

    public IEnumerator DoCheck()
    {
        while (true)
        {
            check?.Invoke();
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
