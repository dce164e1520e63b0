namespace Tolvo.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Tolvo.Pack <command>");
        return 0;
    }
}
