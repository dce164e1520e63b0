namespace Tolvo.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tolvo server");
        return 0;
    }
}
