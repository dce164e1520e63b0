using System.Globalization;

namespace Tolvo.Pack;

/// <summary>Settings of the packaged version record written beside the bundles.</summary>
public sealed record RecordSettings(int Ver = 1, string Lanstr = "cn", bool Split = false, bool CanUpdate = true, string? Currency = null)
{
    /// <summary>Takes "--ver N", "--lanstr T", "--currency C", "--split" and "--no-update" out of a command line.</summary>
    public static (RecordSettings Settings, string[] Others) FromArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var settings = new RecordSettings();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new PackException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--ver":
                    var text = Value();
                    settings = settings with
                    {
                        Ver = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                            ? v
                            : throw new PackException($"--ver '{text}' is not an integer"),
                    };
                    break;
                case "--lanstr":
                    settings = settings with { Lanstr = Value() };
                    break;
                case "--currency":
                    settings = settings with { Currency = Value() };
                    break;
                case "--split":
                    settings = settings with { Split = true };
                    break;
                case "--no-update":
                    settings = settings with { CanUpdate = false };
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        return (settings, rest.ToArray());
    }
}

/// <summary>The packaged version record of a pack: every bundle and the manifest bundle with the MD5 and size of its file.</summary>
public static class PackagedRecord
{
    /// <summary>Writes the record into the pack's output folder; returns its path.</summary>
    public static string Write(string outputFolder, PackResult result, RecordSettings settings)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(settings);
        static PackagedVersionRecord.Entry Entry(PackedBundle b) => new(b.Key, b.Md5, b.Size);
        var (resources, lua) = Lists(result);
        return PackagedVersionRecord.Write(outputFolder, settings.Ver, resources.Select(Entry), lua.Select(Entry), settings.Split, settings.CanUpdate, settings.Lanstr, settings.Currency);
    }

    /// <summary>The bundles of the record's two lists: the resource bundles with the manifest last, and the Lua bundles.</summary>
    public static (IEnumerable<PackedBundle> Resources, IEnumerable<PackedBundle> Lua) Lists(PackResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return (result.Bundles.Where(b => !b.IsLua).Append(result.Manifest), result.Bundles.Where(b => b.IsLua));
    }
}
