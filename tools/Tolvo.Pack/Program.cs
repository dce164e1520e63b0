/*
 * Turns a command line into one of three jobs: packing a content folder, making a key pair, or
 * dumping a bundle as text. Options are taken out first, so the command is then chosen by its word
 * and the number of arguments left. Reports go to standard output, packing and key making as
 * tab-separated lines. The exit code is 0 on success, 1 for a caught error and 2 for a command
 * line that fits no command.
 */
namespace Tolvo.Pack;

public static class Program
{
    private const string Usage = """
        usage:
          Tolvo.Pack pack <content folder> <output folder> [bundle map .json]
                     [--ver N] [--lanstr T] [--currency C] [--split] [--no-update]   (the packaged version record)
                     [--sign-key <private key .pem>]   (also writes the signed version list of a content release)
          Tolvo.Pack keygen <private key .pem> <public key .pem>   (a new P-256 key pair; existing files are kept)
          Tolvo.Pack dump <bundle file>
        """;

    public static int Main(string[] args)
    {
        try
        {
            (var record, args) = RecordSettings.FromArgs(args);
            (var signKey, args) = TakeOption(args, "--sign-key");
            switch (args.Length > 0 ? args[0] : "")
            {
                case "pack" when args.Length is 3 or 4:
                    var map = args.Length == 4 ? BundleMap.Load(args[3]) : null;
                    var result = Packer.Pack(args[1], map, args[2]);
                    foreach (var b in result.Bundles.Append(result.Manifest))
                    {
                        Console.WriteLine($"{b.Key}\t{b.FileName}\t{b.Md5}\t{b.Size}");
                    }

                    Console.WriteLine("record\t" + PackagedRecord.Write(args[2], result, record));
                    // The signed list comes last because it needs the pack's result and the same
                    // record settings as the packaged record.
                    if (signKey is not null)
                    {
                        Console.WriteLine("signed list\t" + ReleaseList.Write(args[2], result, record, signKey));
                    }

                    return 0;
                // A --sign-key given here makes the guard fail, so the usage text is shown instead
                // of the option being ignored.
                case "keygen" when args.Length == 3 && signKey is null:
                    ReleaseList.MakeKeyPair(args[1], args[2]);
                    Console.WriteLine($"private key\t{args[1]}\npublic key\t{args[2]}");
                    return 0;
                case "dump" when args.Length == 2:
                    Console.Write(BundleDump.Dump(args[1]));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Takes "<paramref name="name"/> VALUE" out of a command line.</summary>
    private static (string? Value, string[] Others) TakeOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0)
        {
            return (null, args);
        }

        if (i + 1 >= args.Length)
        {
            throw new PackException($"{name} needs a value");
        }

        // With "pack in --sign-key k.pem out", i is 2, so k.pem is returned and "pack in out"
        // remains; only the first occurrence is taken.
        return (args[i + 1], [.. args[..i], .. args[(i + 2)..]]);
    }
}
