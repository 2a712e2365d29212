namespace Casefile.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Casefile server: not built yet.");
        return 0;
    }
}
