/*
 * Turns the command line into one immutable set of options, which AppHost and BackendConnection
 * read at start-up. Parse walks the arguments from left to right, checks a value and then stores
 * it through a `with` copy; a repeated option overwrites the earlier one. Rules about combinations
 * run after that walk, so they do not depend on the order in which options were typed. The first
 * problem found ends the parse with null and a message. These rules hold for what Parse answers;
 * an instance built directly through the init properties is not checked.
 */
using System.Globalization;

namespace Quorvale.App;

/// <summary>The command line: automation options for tests and pictures, and the data folder.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Plain text that Parse does not consult: a new option must be added here by hand, as well as
    /// to the name check and the switch in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Quorvale.App [options]
          --frames N         run N frames, then exit
          --screenshot FILE  save the last frame as a PNG file
          --scene NAME       start in the named scene instead of the start scene
          --data-dir DIR     keep preferences, settings and logs in DIR
          --mode vr|2d       launch mode: the simulated headset (vr, the default) or the desktop (2d)
          --server HOST:PORT join the room server at HOST:PORT instead of starting one here
                             (with --backend and --ftp of the program that runs it)
          --room-port N      UDP port of the room server started here (default: a free one)
          --backend URL      use the backend at URL instead of starting one in-process
          --ftp HOST[:PORT]  read the launcher configuration from this FTP host (with --backend;
                             by default the backend's host, port 21)
          --backend-port N   HTTP port of the backend started here (default: a free one)
          --ftp-port N       launcher-configuration FTP port of the backend started here
                             (default: a free one)
          --stats            print frame times (p50, p99, max), draw calls and triangles per frame at exit
          --no-vsync         draw as fast as possible instead of pacing to the display (for measuring)
          --upload-tool      open the creator upload tool instead of the client: it uploads the bundle that
                             the bundle tool's build command left in the data folder
          --help             show this help
        Launch arguments of the form -args:TEXT are passed on to the client.
        """;

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// A full path ending in .png. Parse sets it only together with Frames, because the picture is
    /// taken on the last frame of that budget.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Spelled exactly as in the scene names handed to Parse; null starts the start scene or, with
    /// UploadTool, the tool's own.
    /// </summary>
    public string? Scene { get; init; }

    /// <summary>
    /// A full path that need not exist yet, but was not an existing file when parsed.
    /// </summary>
    public string? DataDir { get; init; }

    public bool Help { get; init; }

    /// <summary>Prints the frame statistics at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Opens the creator upload tool instead of the client's scenes.</summary>
    public bool UploadTool { get; init; }

    /// <summary>No frame pacing: frames run as fast as they can be drawn.</summary>
    public bool NoVsync { get; init; }

    /// <summary>The launch mode the run starts in; null leaves it to the launch argument (VR when none).</summary>
    public Startup.LaunchModeType? LaunchMode { get; init; }

    /// <summary>A room server elsewhere; null starts one in this process.</summary>
    public (string Host, int Port)? Server { get; init; }

    /// <summary>UDP port of the in-process room server; 0 picks a free one.</summary>
    public int RoomPort { get; init; }

    /// <summary>Host root of a backend that runs elsewhere; null starts one in-process.</summary>
    public Uri? BackendUrl { get; init; }

    /// <summary>Launcher-configuration FTP host of a backend that runs elsewhere; null: the backend's host.</summary>
    public string? FtpHost { get; init; }

    /// <summary>
    /// Read only when BackendUrl is set. Without --ftp it stays at the default and is paired with
    /// the backend URL's own host.
    /// </summary>
    public int FtpPort { get; init; } = DefaultFtpPort;

    /// <summary>
    /// The standard FTP control port, used both by the property above and by TryParseHostPort when
    /// the text names no port.
    /// </summary>
    public const int DefaultFtpPort = 21;

    /// <summary>HTTP port of the in-process backend; 0 picks a free one.</summary>
    public int BackendPort { get; init; }

    /// <summary>Launcher-configuration FTP port of the in-process backend; 0 picks a free one.</summary>
    public int EmbeddedFtpPort { get; init; }

    /// <summary>Arguments for the client itself (such as "-args:..."), in the order given.</summary>
    public IReadOnlyList<string> ClientArguments { get; init; } = [];

    /// <summary>Reads the command line; on a bad option answers null and a message that says what is wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames, out string? error)
    {
        error = null;
        var options = new AppOptions();
        var client = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Kept whole, prefix included, for the client to interpret. Other single-dash
            // arguments, apart from the short help forms, end as unknown options.
            if (arg.StartsWith("-args:", StringComparison.Ordinal))
            {
                client.Add(arg);
                continue;
            }
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Accepts the joined form: "--scene=Lobby" becomes name "--scene" and value "Lobby".
            // The split is at the first "=", so "--data-dir=a=b" keeps "a=b". Requiring eq > 2
            // leaves "--=x" unsplit, and it is then reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }
            if (name is "--help" or "-h" or "-?")
            {
                // Only sets the flag; the rest of the line is still read and checked, so a later
                // bad option still answers null.
                options = options with { Help = true };
                continue;
            }
            if (name is "--stats" or "--no-vsync" or "--upload-tool")
            {
                // An empty inline value counts too: "--stats=" is refused just like "--stats=1".
                if (inline is not null)
                {
                    error = $"Option {name} takes no value.";
                    return null;
                }
                options = name switch
                {
                    "--stats" => options with { Stats = true },
                    "--no-vsync" => options with { NoVsync = true },
                    _ => options with { UploadTool = true },
                };
                continue;
            }
            // Checked before a value is fetched, so a misspelt option is called unknown rather
            // than short of a value. Keep the list in step with the switch below, which has no
            // default case: a name listed only here would take its value and do nothing.
            if (name is not ("--frames" or "--screenshot" or "--scene" or "--data-dir" or "--backend" or "--ftp" or "--server" or "--room-port"
                or "--mode" or "--backend-port" or "--ftp-port"))
            {
                error = $"Unknown option \"{arg}\".";
                return null;
            }
            var value = inline;
            if (value is null)
            {
                // A following argument that starts with "--" is taken as the next option, so
                // "--scene --stats" reports a missing value. A value that really begins that way
                // can be given in the joined form. A single dash passes here: "--frames -5" fails
                // later, at the number check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"Option {name} needs a value.";
                    return null;
                }
                // Moves the loop index past the value, so that it is not read again as an option.
                value = args[++i];
            }
            // Catches "--scene=" and quoted blanks, which the missing-value test above lets
            // through.
            if (string.IsNullOrWhiteSpace(value))
            {
                error = $"Option {name} needs a value.";
                return null;
            }
            switch (name)
            {
                case "--frames":
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int. The least is 1 because the frame loop
                    // runs a frame before it stops on the budget.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"Option --frames needs a whole number of at least 1, not \"{value}\".";
                        return null;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !IsUsablePath(value))
                    {
                        error = $"Option --screenshot needs a file name ending in .png, not \"{value}\".";
                        return null;
                    }
                    // Resolved against the current folder now, so a later change of folder does
                    // not move the picture.
                    options = options with { ScreenshotPath = Path.GetFullPath(value) };
                    break;
                case "--scene":
                    // The match is case-sensitive, and a failure lists the names that would have
                    // worked.
                    var scene = sceneNames.FirstOrDefault(s => string.Equals(s, value, StringComparison.Ordinal));
                    if (scene is null)
                    {
                        error = $"Unknown scene \"{value}\"; known scenes: {string.Join(", ", sceneNames)}.";
                        return null;
                    }
                    options = options with { Scene = scene };
                    break;
                case "--server":
                    // The colon is tested separately because TryParseHostPort would accept a bare
                    // "myhost" and fill in the FTP port, which makes no sense for a room server.
                    var colon = value.LastIndexOf(':');
                    if (colon <= 0 || !TryParseHostPort(value, out var serverHost, out var serverPort))
                    {
                        error = $"Option --server needs HOST:PORT, not \"{value}\".";
                        return null;
                    }
                    options = options with { Server = (serverHost, serverPort) };
                    break;
                case "--room-port":
                    // Zero is refused because it is the property's own mark for "pick a free
                    // port"; leaving the option out asks for that.
                    if (!TryParsePort(value, out var roomPort))
                    {
                        error = $"Option --room-port needs a port from 1 to 65535, not \"{value}\".";
                        return null;
                    }
                    options = options with { RoomPort = roomPort };
                    break;
                case "--backend-port":
                case "--ftp-port":
                    if (!TryParsePort(value, out var embeddedPort))
                    {
                        error = $"Option {name} needs a port from 1 to 65535, not \"{value}\".";
                        return null;
                    }
                    // Both port options share the check above, so the name decides which property
                    // receives the number.
                    options = name == "--backend-port" ? options with { BackendPort = embeddedPort } : options with { EmbeddedFtpPort = embeddedPort };
                    break;
                case "--data-dir":
                    if (!IsUsablePath(value) || File.Exists(value))
                    {
                        error = $"Option --data-dir needs a folder, not \"{value}\".";
                        return null;
                    }
                    options = options with { DataDir = Path.GetFullPath(value) };
                    break;
                case "--backend":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var backend)
                        || (backend.Scheme != Uri.UriSchemeHttp && backend.Scheme != Uri.UriSchemeHttps)
                        || !string.IsNullOrEmpty(backend.Query) || !string.IsNullOrEmpty(backend.UserInfo))
                    {
                        error = $"Option --backend needs an absolute http(s) address such as http://127.0.0.1:5000/, not \"{value}\".";
                        return null;
                    }
                    // The service roots are appended to it, so it must end in "/".
                    options = options with { BackendUrl = backend.AbsolutePath.EndsWith('/') ? backend : new Uri(backend + "/") };
                    break;
                case "--mode":
                    // Case is ignored here, unlike for scene names: "VR" and "vr" are the same.
                    switch (value.ToLowerInvariant())
                    {
                        case "vr":
                            options = options with { LaunchMode = Startup.LaunchModeType.MODE_VR };
                            break;
                        case "2d":
                            options = options with { LaunchMode = Startup.LaunchModeType.MODE_2D };
                            break;
                        default:
                            error = $"Option --mode needs vr or 2d, not \"{value}\".";
                            return null;
                    }
                    break;
                case "--ftp":
                    if (!TryParseHostPort(value, out var host, out var port))
                    {
                        error = $"Option --ftp needs HOST or HOST:PORT with a port from 1 to 65535, not \"{value}\".";
                        return null;
                    }
                    // Host and port are stored together, so a repeated --ftp without a port goes
                    // back to 21 instead of keeping the earlier port.
                    options = options with { FtpHost = host, FtpPort = port };
                    break;
            }
        }
        // Without a frame budget AppHost never marks a frame as the last, and the screenshot would
        // never be requested.
        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            error = "Option --screenshot needs --frames N, so that it knows which frame is the last.";
            return null;
        }
        // AppHost tests UploadTool before Scene, so the scene would otherwise be ignored without a
        // word.
        if (options.UploadTool && options.Scene is not null)
        {
            error = "Option --upload-tool opens its own scene; leave out --scene.";
            return null;
        }
        // BackendConnection.Open reads FtpHost only on its path for a named backend.
        if (options.FtpHost is not null && options.BackendUrl is null)
        {
            error = "Option --ftp needs --backend URL too: the in-process backend serves its own launcher configuration.";
            return null;
        }
        // Non-zero means the option was given. With a backend URL, Open returns before it looks at
        // these two ports.
        if (options.BackendUrl is not null && (options.BackendPort != 0 || options.EmbeddedFtpPort != 0))
        {
            error = "Options --backend-port and --ftp-port are for the backend started here; with --backend use --ftp HOST:PORT.";
            return null;
        }
        // The zero test lets the default pair through: 0 and 0 ask for two free ports, while 5000
        // and 5000 would collide.
        if (options.BackendPort != 0 && options.BackendPort == options.EmbeddedFtpPort)
        {
            error = "Options --backend-port and --ftp-port need two different ports.";
            return null;
        }
        return options with { ClientArguments = client };
    }

    /// <summary>
    /// Digits only, 1 to 65535. On false, port may still hold a number out of range, such as 65536,
    /// so callers use it only on true.
    /// </summary>
    private static bool TryParsePort(string value, out int port) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    private static bool TryParseHostPort(string value, out string host, out int port)
    {
        host = value;
        port = DefaultFtpPort;
        var colon = value.LastIndexOf(':');
        if (colon >= 0)
        {
            host = value[..colon];
            if (!int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            {
                return false;
            }
        }
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }

    /// <summary>
    /// Judges the form of a path and not whether it exists, so a folder still to be created passes.
    /// </summary>
    private static bool IsUsablePath(string value)
    {
        if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || value.Contains('\0'))
        {
            return false;
        }
        // Tries the same conversion that Parse performs afterwards, so a path it cannot take
        // becomes an option error instead of an exception.
        try
        {
            return Path.GetFullPath(value).Length > 0;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
