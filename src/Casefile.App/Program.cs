/*
 * Passes the arguments and both console writers to AppMain.Run, whose result becomes the process
 * exit code.
 */
namespace Casefile.App;

public static class Program
{
    public static int Main(string[] args) => AppMain.Run(args, Console.Out, Console.Error);
}
