namespace Tolvo.Engine;

/// <summary>
/// A handle to a class of the platform's native layer, opened by its full name. Release it with <see cref="Dispose"/>
/// when done. On the desktop the only native class is the SDK layer of <see cref="PlatformServices.NativeSdk"/>.
/// </summary>
public sealed class NativeClass : IDisposable
{
    private INativeClassTarget? _target;

    private NativeClass(string name, INativeClassTarget target)
    {
        Name = name;
        _target = target;
        target.HandleOpened();
    }

    public string Name { get; }

    /// <summary>Opens the native class <paramref name="className"/>; throws when the platform has no such class.</summary>
    public static NativeClass Open(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        var sdk = Player.Current.Platform.NativeSdk;
        if (className != NativeSdkLayer.ClassName)
        {
            throw new NativeCallException($"native class not found: {className}");
        }

        return new NativeClass(className, sdk);
    }

    /// <summary>Calls the static method <paramref name="method"/> with an integer and a text; returns its text.</summary>
    public string CallStatic(string method, int number, string text)
    {
        var target = _target ?? throw new ObjectDisposedException(nameof(NativeClass));
        return target.CallStatic(method, number, text);
    }

    public void Dispose()
    {
        var target = _target;
        _target = null;
        target?.HandleReleased();
    }
}

/// <summary>The side of a native class that a <see cref="NativeClass"/> handle reaches.</summary>
internal interface INativeClassTarget
{
    void HandleOpened();

    void HandleReleased();

    string CallStatic(string method, int number, string text);
}
