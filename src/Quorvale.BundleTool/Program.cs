/*
 * Runs the command line that makes, checks and uploads asset bundles. Run takes the first argument
 * as the command, parses the rest into Options and hands them to one handler, whose result becomes
 * the exit code: 0 for success, 1 for usage or errors, 2 when unpack reports a bundle that is not
 * Ok. The handlers share the helpers for kinds, types, entries, passwords and paths, and leave
 * packing, inspecting and uploading to BundlePacker, BundleInspector, BundleSeeder and
 * BundleBuilder. Helpers report bad input by throwing, and Run turns the exception types it lists
 * into a single error line.
 */
using System.Globalization;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.Avatars;
using Quorvale.BundleSystem.BFile;
using Quorvale.Contracts;

namespace Quorvale.BundleTool;

public static class Program
{
    public const string Usage = """
        Quorvale bundle tool
          sample --kind avatar|item|world --out DIR [--name NAME]
              writes the source folders of a sample bundle (DIR/bundle.unity3d/..., DIR/scene.unity3d/... for a world)
          pack --user USERID --type AVATAR|BUILDING_ITEM|INVENTORY_OBJECT|QUORVALE_WORLD --entry NAME=DIR [--entry NAME=DIR] --out FILE [--salt HEX]
              zips each folder into an entry, zips the entries and encrypts the result for the owner and type
          unpack --in FILE --user USERID --type TYPE [--salt HEX] [--out DIR]
              decrypts, lists and checks every entry and asset; with --out writes the assets below DIR
          seed --backend URL --login NAME (--kind avatar|item|world | --entry NAME=DIR ... --type TYPE) [--name NAME] [--public] [--salt HEX] [--wear]
              logs in as the owner (password from --password or QUORVALE_SEED_PASSWORD), builds the bundle for that
              owner and uploads it; prints the record id and the model avatar reference; with --wear (avatars only)
              the owner's model avatar URL becomes that reference, so the owner wears it from the next login
          build --backend URL --login NAME (--kind avatar|item|world | --entry NAME=DIR ... --type TYPE) [--data-dir DIR] [--salt HEX]
                [--preview-pos X|Y|Z]
              the SDK's build step for the upload tool: logs in as the creator, writes the bundle for that creator to the data
              folder's "Resources/AssetBundles.quorvale" (its plain archive beside it as ".zip"), stores the bundle's type,
              record, preview camera position and MD5 as preferences and the creator's identity in the owner-only user file
              (data folder: --data-dir, by default the program's own)
        The salt must match the client's bundle salt (default: the built-in one).
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so a caller can run a command and capture its text without
    /// touching the console.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The length test comes first, so args[0] is not read on an empty command line; the three
        // words belong to one pattern after "is".
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(Usage);
            // Asking for help succeeds, while giving no command at all counts as a mistake.
            return args.Length == 0 ? 1 : 0;
        }
        try
        {
            // Parsed inside the try, so a malformed option ends as an error line. It also runs
            // before the command is looked up, so a stray argument is reported ahead of an unknown
            // command.
            var options = Options.Parse(args.Skip(1));
            // The two asynchronous commands are waited for with GetAwaiter().GetResult(), which
            // rethrows the original exception. Wait() or Result would wrap it in an
            // AggregateException, and the filter below would no longer match.
            return args[0] switch
            {
                "sample" => Sample(options, output),
                "pack" => Pack(options, output),
                "unpack" => Unpack(options, output),
                "seed" => Seed(options, output).GetAwaiter().GetResult(),
                "build" => BundleBuilder.BuildAsync(options.Required("backend"), options.Required("login"), Password(options),
                    SourceOf(options), options.Get("data-dir"), options.Salt(), options.Get("preview-pos"), output).GetAwaiter().GetResult(),
                _ => Fail(error, "Unknown command " + args[0] + "\n" + Usage),
            };
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or IOException or InvalidOperationException
            or System.Security.Cryptography.CryptographicException or HttpRequestException or UnauthorizedAccessException)
        {
            // Exception types outside the filter pass through to the caller of Run.
            return Fail(error, "Error: " + ex.Message);
        }
    }

    /// <summary>
    /// Returns the exit code so that a switch arm or the catch block can print and return in one
    /// expression.
    /// </summary>
    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 1;
    }

    private static int Sample(Options options, TextWriter output)
    {
        var kind = ParseKind(options.Required("kind"));
        var outDir = options.Required("out");
        // The default comes from the enum name, not from the word typed: "--kind item" maps to
        // BUILDING_ITEM and gives "Sample building_item".
        var name = options.Get("name") ?? "Sample " + kind.ToString().ToLowerInvariant();
        foreach (var (entry, files) in BundlePacker.Sample(kind, name))
        {
            foreach (var (file, bytes) in files)
            {
                var path = SafePath(Path.Combine(outDir, entry), file);
                // A file name may contain subfolders, so the parent is created for each file;
                // CreateDirectory does nothing when it already exists.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                output.WriteLine(entry + "/" + file + " (" + bytes.Length + " bytes)");
            }
        }
        return 0;
    }

    /// <summary>
    /// The user, type and salt used here have to be given again to unpack, which passes the same
    /// three to the inspector.
    /// </summary>
    private static int Pack(Options options, TextWriter output)
    {
        var user = options.Required("user");
        var type = ParseType(options.Required("type"));
        var entries = ReadEntries(options);
        var file = BundlePacker.PackBundle(entries, user, (int)type, options.Salt());
        var outPath = options.Required("out");
        Quorvale.Engine.AtomicFile.WriteAllBytes(outPath, file);
        output.WriteLine("Packed " + entries.Count + " entries into " + outPath + " (" + file.Length + " bytes)");
        return 0;
    }

    /// <summary>
    /// Returns 2 for a bundle that was read but is not Ok, so a script can tell it from the 1 that
    /// Run returns for an error such as a missing file.
    /// </summary>
    private static int Unpack(Options options, TextWriter output)
    {
        var input = File.ReadAllBytes(options.Required("in"));
        var user = options.Required("user");
        var type = ParseType(options.Required("type"));
        var report = BundleInspector.Inspect(input, user, (int)type, options.Salt());
        foreach (var line in report.Lines)
        {
            output.WriteLine(line);
        }
        // The report's assets are written whether or not it is Ok; the exit code still tells the
        // two apart.
        if (options.Get("out") is { } outDir)
        {
            foreach (var (entry, assets) in report.Entries)
            {
                foreach (var (name, bytes) in assets)
                {
                    // Both names come out of the bundle. SafePath checks only the asset name
                    // against the folder it is given, so the entry name has to be checked before
                    // it becomes part of that folder.
                    var path = SafePath(Path.Combine(outDir, SafeSegment(entry)), name);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, bytes);
                }
            }
            output.WriteLine("Written below " + outDir);
        }
        output.WriteLine(report.Ok ? "OK" : "FAILED");
        return report.Ok ? 0 : 2;
    }

    /// <summary>
    /// Checks the options and builds the entries before the first request, then logs in, packs,
    /// uploads and, if asked, sets the worn avatar. Login must precede packing because the bundle
    /// is made for the user id that login returns.
    /// </summary>
    private static async Task<int> Seed(Options options, TextWriter output)
    {
        // Exactly one slash is left at the end. When a relative address is resolved against a base
        // ending in "/api", the "api" part is replaced; against "/api/" the path is appended.
        var backend = new Uri(options.Required("backend").TrimEnd('/') + "/", UriKind.Absolute);
        if (!backend.IsLoopback)
        {
            throw new ArgumentException("seed talks to a local backend only");
        }
        var login = options.Required("login");
        var password = Password(options);
        var (type, name, entries) = SourceOf(options);
        // Tested before the login and upload, so a wrong combination leaves nothing behind on the
        // backend.
        if (options.Has("wear") && type != BundleType.AVATAR)
        {
            throw new ArgumentException("--wear is for avatar bundles only");
        }
        // The default HttpClient timeout is 100 seconds, which would cancel a longer upload.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
        var seeder = new BundleSeeder(http, backend);
        var owner = await seeder.LoginAsync(login, password);
        var file = BundlePacker.PackBundle(entries, owner.UserId, (int)type, options.Salt());
        var gender = type == BundleType.AVATAR ? "MALE" : string.Empty;
        var record = await seeder.UploadAsync(owner, file, type, name, "Seeded by the bundle tool", gender, options.Has("public"));
        output.WriteLine("Seeded bundle " + record.Id.ToString(CultureInfo.InvariantCulture) + " (" + type + ", " + file.Length + " bytes)");
        if (type == BundleType.AVATAR)
        {
            // Needs the stored record, since its id and user id form the reference; that is why
            // wearing comes after the upload.
            var reference = BundleAvatarReference.Of(AvatarType.CUSTOM, record.Id, record.UserId);
            output.WriteLine("Model avatar reference: " + reference);
            if (options.Has("wear"))
            {
                await seeder.WearAsync(owner, reference);
                output.WriteLine(login + " now wears bundle " + record.Id.ToString(CultureInfo.InvariantCulture));
            }
        }
        return 0;
    }

    /// <summary>
    /// The option wins over the environment variable. "--password" without a value reads as null
    /// and so falls back to the variable too.
    /// </summary>
    private static string Password(Options options) =>
        options.Get("password") ?? Environment.GetEnvironmentVariable("QUORVALE_SEED_PASSWORD")
        ?? throw new ArgumentException("give --password or set QUORVALE_SEED_PASSWORD");

    /// <summary>The bundle to make: a sample of a kind, or the given entries of a type.</summary>
    private static (BundleType Type, string Name, List<KeyValuePair<string, byte[]>> Entries) SourceOf(Options options)
    {
        var name = options.Get("name");
        // A kind takes precedence: when it has a value, --type and --entry are not looked at.
        if (options.Get("kind") is { } kindText)
        {
            var kind = ParseKind(kindText);
            name ??= "Sample " + kind.ToString().ToLowerInvariant();
            return (kind, name, BundlePacker.SampleEntries(kind, name));
        }
        return (ParseType(options.Required("type")), name ?? "Bundle", ReadEntries(options));
    }

    /// <summary>
    /// Keeps the entries in command line order, as pairs in a list, so a repeated name stays as two
    /// entries here.
    /// </summary>
    private static List<KeyValuePair<string, byte[]>> ReadEntries(Options options)
    {
        var entries = new List<KeyValuePair<string, byte[]>>();
        foreach (var spec in options.All("entry"))
        {
            // Splits at the first "=", so the folder may contain more of them: "scene=a=b" gives
            // the entry "scene" and the folder "a=b". An index of -1 means no sign and 0 means an
            // empty name; both are refused.
            var eq = spec.IndexOf('=');
            if (eq <= 0)
            {
                throw new ArgumentException("--entry wants NAME=DIR, got " + spec);
            }
            var entryName = spec[..eq];
            if (!AssetBundle.IsSafeName(entryName))
            {
                throw new ArgumentException("Entry name refused: " + entryName);
            }
            // The folder is read and zipped in memory straight away, so a folder that cannot be
            // read fails before anything is packed.
            entries.Add(KeyValuePair.Create(entryName, BundlePacker.Zip(BundlePacker.ReadFolder(spec[(eq + 1)..]))));
        }
        if (entries.Count == 0)
        {
            throw new ArgumentException("at least one --entry NAME=DIR is needed");
        }
        return entries;
    }

    /// <summary>A path below the folder for an archive entry name; names with ".." or a leading "/" are refused.</summary>
    public static string SafePath(string folder, string entryName)
    {
        // Two separate tests guard the result: first the name as text, then, further down, the
        // place the resolved path really points to.
        if (!AssetBundle.IsSafeName(entryName))
        {
            throw new InvalidDataException("Entry name refused: " + entryName);
        }
        // The separator at the end matters for the prefix test: without it, "/out2/x" would count
        // as lying below "/out".
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        // Backslashes become slashes because on Unix they are ordinary characters, and a name with
        // them would not be split into folders. GetFullPath then resolves any "." and ".." before
        // the comparison.
        var full = Path.GetFullPath(Path.Combine(root, entryName.Replace('\\', '/')));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Entry name refused: " + entryName);
        }
        return full;
    }

    private static string SafeSegment(string entry) =>
        AssetBundle.IsSafeName(entry) ? entry : throw new InvalidDataException("Entry name refused: " + entry);

    /// <summary>
    /// The short words of --kind; ParseType reads the full enum names and numbers of --type.
    /// </summary>
    public static BundleType ParseKind(string text) => text.ToLowerInvariant() switch
    {
        "avatar" => BundleType.AVATAR,
        "item" => BundleType.BUILDING_ITEM,
        "inventory" => BundleType.INVENTORY_OBJECT,
        "world" => BundleType.QUORVALE_WORLD,
        _ => throw new ArgumentException("--kind is avatar, item, inventory or world"),
    };

    public static BundleType ParseType(string text)
    {
        // Any integer can be cast to an enum, so IsDefined is what refuses a number that belongs
        // to no bundle type.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((BundleType)number))
        {
            return (BundleType)number;
        }
        // Case is ignored. TryParse also accepts comma-separated lists and combines their values,
        // so the result is tested with IsDefined as well.
        return Enum.TryParse<BundleType>(text, true, out var type) && Enum.IsDefined(type)
            ? type
            : throw new ArgumentException("Unknown bundle type " + text);
    }

    /// <summary>
    /// Holds the options as an ordered list, not a dictionary, because --entry may be repeated.
    /// Keys are stored without the dashes and are not checked against the known ones, so an unknown
    /// option is simply ignored.
    /// </summary>
    private sealed class Options
    {
        private readonly List<(string Key, string? Value)> items = [];

        public static Options Parse(IEnumerable<string> args)
        {
            var options = new Options();
            var list = args.ToList();
            for (var i = 0; i < list.Count; i++)
            {
                if (!list[i].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException("Unexpected argument " + list[i]);
                }
                var key = list[i][2..];
                string? value = null;
                // The next argument is the value unless it starts with two dashes: "--public --out
                // x" gives public without a value and out with "x". A single dash is allowed, so a
                // negative number can be a value.
                if (i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = list[++i];
                }
                options.items.Add((key, value));
            }
            return options;
        }

        /// <summary>
        /// True even without a value, which is how flags such as --wear and --public are read.
        /// </summary>
        public bool Has(string key) => items.Any(i => i.Key == key);

        /// <summary>
        /// The last use wins, so "--name a --name b" gives "b". With no match, LastOrDefault
        /// returns an empty tuple whose Value is null, the same answer as for an option without a
        /// value.
        /// </summary>
        public string? Get(string key) => items.LastOrDefault(i => i.Key == key).Value;

        public IEnumerable<string> All(string key) => items.Where(i => i.Key == key && i.Value is not null).Select(i => i.Value!);

        public string Required(string key) => Get(key) ?? throw new ArgumentException("--" + key + " is required");

        /// <summary>
        /// The chosen salt goes into packing and inspecting alike; a bundle packed with a custom
        /// one needs the same --salt to be unpacked.
        /// </summary>
        public byte[] Salt()
        {
            var hex = Get("salt");
            if (hex is null)
            {
                return BundleKey.DefaultSalt;
            }
            var salt = Convert.FromHexString(hex);
            return salt.Length == BundleKey.SaltLength ? salt : throw new ArgumentException("--salt must be 16 bytes (32 hex digits)");
        }
    }
}
