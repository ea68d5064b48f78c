/*
 * Runs the bundle command line in process and checks its exit codes, its printed output and the
 * files it leaves behind. Most tests go through Run, which hands Program.Run two string writers in
 * place of the console. The path tests call Program.SafePath directly, and the last test packs
 * with BundlePacker and opens the result with the cipher class. Files go under one temp folder per
 * test case, which Dispose removes.
 */
using Quorvale.BundleSystem;

namespace Quorvale.BundleTool.Tests;

public sealed class BundleToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps the files of one case from
    /// satisfying another. This only forms the path; it creates no folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quorvale-tool-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that check only arguments or paths leave no folder behind, and Directory.Delete
        // throws when the folder is missing.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("avatar", "bundle.unity3d")]
    [InlineData("item", "bundle.unity3d")]
    [InlineData("world", "bundle.unity3d", "scene.unity3d")]
    public void Sample_pack_and_unpack_round_trip_every_kind(string kind, params string[] entries)
    {
        var source = Path.Combine(dir, "src");
        Assert.Equal(0, Run("sample", "--kind", kind, "--out", source).Code);
        // Passes the type as a number here, while the wrong-owner test packs with the name AVATAR,
        // so both spellings of --type are exercised.
        var type = ((int)Program.ParseKind(kind)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var file = Path.Combine(dir, "b.quorvale");
        var args = new List<string> { "pack", "--user", "owner-7", "--type", type, "--out", file };
        foreach (var entry in entries)
        {
            args.AddRange(["--entry", entry + "=" + Path.Combine(source, entry)]);
        }
        Assert.Equal(0, Run([.. args]).Code);
        // AES works in blocks of 16 bytes, so the packed file has to be a whole number of them.
        Assert.Equal(0, File.ReadAllBytes(file).Length % 16);

        var unpacked = Path.Combine(dir, "out");
        var (code, output, _) = Run("unpack", "--in", file, "--user", "owner-7", "--type", type, "--out", unpacked);
        Assert.Equal(0, code);
        Assert.EndsWith("OK" + Environment.NewLine, output);
        foreach (var entry in entries)
        {
            // Counts files at every depth below the entry's folder; their contents are not
            // compared.
            Assert.Equal(Directory.GetFiles(Path.Combine(source, entry), "*", SearchOption.AllDirectories).Length,
                Directory.GetFiles(Path.Combine(unpacked, entry), "*", SearchOption.AllDirectories).Length);
        }
    }

    /// <summary>
    /// The file is packed for owner-7 as AVATAR, which is type 2. Each row changes one thing: the
    /// user, then the type, then the salt.
    /// </summary>
    [Theory]
    [InlineData("someone-else", "2", null)]
    [InlineData("owner-7", "4", null)]
    [InlineData("owner-7", "2", "000102030405060708090A0B0C0D0E0F")]
    public void Unpack_with_the_wrong_owner_type_or_salt_reports_a_failed_check(string user, string type, string? salt)
    {
        var source = Path.Combine(dir, "src");
        Run("sample", "--kind", "avatar", "--out", source);
        var file = Path.Combine(dir, "b.quorvale");
        Run("pack", "--user", "owner-7", "--type", "AVATAR", "--entry", "bundle.unity3d=" + Path.Combine(source, "bundle.unity3d"), "--out", file);
        string[] args = salt is null
            ? ["unpack", "--in", file, "--user", user, "--type", type]
            : ["unpack", "--in", file, "--user", user, "--type", type, "--salt", salt];
        var (code, output, _) = Run(args);
        // Exit code 2 means the file failed its check, as opposed to 1 for the bad arguments
        // tested below.
        Assert.Equal(2, code);
        Assert.Contains("FAILED", output);
    }

    /// <summary>
    /// The second row enters a folder before climbing out: a/../../evil.txt comes down to
    /// ../evil.txt, so looking only at the start of the name would miss it.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\share\\x")]
    public void Entry_names_that_leave_the_folder_are_refused(string name)
    {
        Assert.Throws<InvalidDataException>(() => Program.SafePath(dir, name));
    }

    [Fact]
    public void Nested_names_stay_below_the_folder()
    {
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), "models", "a.glb"), Program.SafePath(dir, "models/a.glb"));
    }

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("pack", "--user", "u")]
    [InlineData("pack", "--user", "u", "--type", "HAT", "--entry", "x=y", "--out", "f")]
    [InlineData("seed", "--backend", "http://example.invalid/", "--login", "a", "--password", "b", "--kind", "avatar")]
    public void Bad_arguments_fail_with_a_message(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(1, code);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Packed_files_decrypt_with_the_client_cipher()
    {
        var file = BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.AVATAR, "A"), "u", 2, Quorvale.BundleSystem.BFile.BundleKey.DefaultSalt);
        // The key text is the user id followed by the type number, so a file packed for u with
        // type 2 opens with u2.
        using var cipher = new Quorvale.BundleSystem.BFile.AESCryptoTransform("u2");
        var entries = Quorvale.BundleSystem.BFile.BoundedZip.ReadAll(cipher.Decrypt(file));
        Assert.Equal("bundle.unity3d", entries.Single().Name);
    }
}
