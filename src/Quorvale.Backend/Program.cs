using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvale.Backend;

public static class Program
{
    private const string Usage = """
        Usage: Quorvale.Backend [--data-dir DIR] [--http-port N] [--ftp-port N] [--room-name NAME]
                                [--demo-account NAME=PASSWORD]... [--bundle-salt HEX32]
          Ports default to 0 (a free port). Every service listens on 127.0.0.1 only.
          --demo-account replaces the default demo accounts (seeded only into an empty data folder).
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        BackendOptions options;
        try
        {
            options = ParseArguments(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        await using var host = await BackendHost.StartAsync(options);
        Console.WriteLine("Backend HTTP: " + host.HttpBaseUri);
        Console.WriteLine("Launcher configuration FTP: ftp://" + host.FtpHost + ":" + host.FtpPort.ToString(CultureInfo.InvariantCulture)
                          + Routes.LauncherConfigPath);
        Console.WriteLine("Press Ctrl+C to stop.");

        // Both signals end the run the same way. The web host's own console lifetime would take SIGTERM for
        // itself and stop only the HTTP side, leaving this method waiting and the FTP server serving.
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Console.WriteLine("Stopping [" + context.Signal + "]");
            stopped.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await stopped.Task;
        return 0;
    }

    internal static BackendOptions ParseArguments(IReadOnlyList<string> args)
    {
        var options = new BackendOptions();
        List<DemoAccount>? demos = null;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--data-dir":
                    options.DataDir = Value();
                    break;
                case "--http-port":
                    options.HttpPort = ParsePort(Value());
                    break;
                case "--ftp-port":
                    options.FtpPort = ParsePort(Value());
                    break;
                case "--room-name":
                    options.RoomName = Value();
                    break;
                case "--demo-account":
                {
                    var text = Value();
                    var eq = text.IndexOf('=');
                    if (eq <= 0 || eq == text.Length - 1)
                        throw new ArgumentException("--demo-account wants NAME=PASSWORD");
                    (demos ??= []).Add(new DemoAccount(text[..eq], text[(eq + 1)..]));
                    break;
                }
                case "--bundle-salt":
                {
                    var text = Value();
                    try { options.BundleSalt = Convert.FromHexString(text); }
                    catch (FormatException) { throw new ArgumentException("--bundle-salt wants hexadecimal"); }
                    if (options.BundleSalt.Length != 16)
                        throw new ArgumentException("--bundle-salt wants 16 bytes (32 hexadecimal digits)");
                    break;
                }
                default:
                    throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (demos is not null)
            options.DemoAccounts = demos;
        return options;
    }

    private static int ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535
            ? port
            : throw new ArgumentException("bad port " + text);
}
