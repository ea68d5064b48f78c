/*
 * Parses the command line, checks the fixed ports and runs AppHost, whose result becomes the exit
 * code; bad options or a taken port give 2.
 */
using Quorvale.World;

namespace Quorvale.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, WorldScenes.Names, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Quorvale: {error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        // Answered before the port check, so the usage text prints even when a port is taken.
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (PortCheck.FirstTaken(options) is { } taken)
        {
            Console.Error.WriteLine($"Quorvale: {taken}");
            return 2;
        }
        return new AppHost(options).Run();
    }
}
