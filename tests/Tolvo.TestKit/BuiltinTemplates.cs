using Tolvo.Engine;

namespace Tolvo.TestKit;

/// <summary>Puts templates into a host's built-in resource store for tests.</summary>
public static class BuiltinTemplates
{
    /// <summary>
    /// Saves the live tree <paramref name="root"/> as the template stored at <paramref name="path"/> (such as
    /// "[uiroot]") and, unless <paramref name="keepSource"/>, destroys the tree at once. When the store has no folder
    /// yet it gets "Resources" in the host's packaged data. Returns the file written.
    /// </summary>
    public static string SaveBuiltin(this HeadlessHost host, string path, SceneObject root, bool keepSource = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = host.Player.Resources;
        store.Root ??= Path.Combine(host.Paths.PackagedDataPath, "Resources");
        var file = Path.Combine(store.Root!, path.EndsWith(BuiltinResourceStore.Extension, StringComparison.Ordinal) ? path : path + BuiltinResourceStore.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Template.Capture(root).ToJson());
        if (!keepSource)
        {
            EngineObject.DestroyImmediate(root);
        }

        // The store caches what it read; a new folder value starts it afresh.
        store.Root = store.Root;
        return file;
    }
}
