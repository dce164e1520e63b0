/*
 * Fills one 32-slot name table at type initialization and reads it both ways: by index for a name,
 * and by a case-sensitive search for a number, from which masks are built.
 */
namespace Tolvo.Engine;

/// <summary>The 32 scene layers and their names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Player = 8;
    public const int RotateRole = 11;

    private static readonly string[] Names = CreateNames();

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name) is var i && i >= 0 && name.Length > 0 ? i : -1;

    /// <summary>
    /// Combines one bit per recognised name; unknown or empty names add nothing, so "Default" and
    /// "UI" give 1 | 32 = 33.
    /// </summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }

    private static string[] CreateNames()
    {
        var names = new string[32];
        // Slots left unnamed below, such as 3, would otherwise stay null and NameOf would return
        // that.
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[Player] = "Player";
        names[RotateRole] = "RotateRole";
        return names;
    }
}
