using System.Globalization;

namespace Tolvo.Server.Voice;

/// <summary>Where voice messages are kept and how large one may be.</summary>
public sealed class VoiceOptions
{
    /// <summary>Largest recording taken by default: 1 MiB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>The folder of the stored messages; null: a temporary folder of the server's own, removed when it stops.</summary>
    public string? Folder { get; set; }

    /// <summary>Largest recording an upload may carry, in bytes.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Reads "--voice-dir DIR" and "--voice-max-bytes N" from a command line.</summary>
    public static VoiceOptions FromArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new VoiceOptions();
        for (var i = 0; i + 1 < args.Count; i++)
        {
            switch (args[i])
            {
                case "--voice-dir":
                    options.Folder = args[++i];
                    break;
                case "--voice-max-bytes":
                    options.MaxBytes = long.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                    if (options.MaxBytes < 1)
                    {
                        throw new FormatException("--voice-max-bytes must be at least 1");
                    }

                    break;
            }
        }

        return options;
    }
}
