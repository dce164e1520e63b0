namespace Tolvo.Pack;

public static class Program
{
    private const string Usage = """
        usage:
          Tolvo.Pack pack <content folder> <output folder> [bundle map .json]
                     [--ver N] [--lanstr T] [--currency C] [--split] [--no-update]   (the packaged version record)
          Tolvo.Pack dump <bundle file>
        """;

    public static int Main(string[] args)
    {
        try
        {
            (var record, args) = RecordSettings.FromArgs(args);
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
}
