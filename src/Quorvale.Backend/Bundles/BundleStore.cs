/*
 * Checks a bundle's text fields and its encrypted file, then moves the staged files into place
 * together with the database row. Seed shows the whole path: find the owner, run CheckRecord,
 * write staged files, run CheckBundleFile, then Commit. The checks report bad content as a message
 * and good content as null, and Seed turns a message into an ArgumentException. Commit needs the
 * id that the insert creates to name the files, so it passes the moves to InsertBundle as a
 * callback.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvale.Backend.Data;
using Quorvale.Contracts;

namespace Quorvale.Backend.Bundles;

/// <summary>Checks and stores bundle records with their files; used by the upload endpoint and by seeding.</summary>
internal sealed class BundleStore(BackendContext ctx)
{
    /// <summary>
    /// Both limits count UTF-16 characters, not bytes; a text of 256 characters passes and one of
    /// 257 fails.
    /// </summary>
    private const int MaxTextLength = 256;
    private const int MaxDataLength = 16 * 1024;
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly string[] MainEntries = [BundleFiles.MainBundleEntry, BundleFiles.AvatarBundleEntry];

    public string FilePath(int id) => Path.Combine(ctx.BundleFilesRoot, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".quorvale");
    public string PreviewPath(int id) => Path.Combine(ctx.PreviewsRoot, BundleInfoReply.PreviewPathOf(id));
    public string Preview360Path(int id) => Path.Combine(ctx.PreviewsRoot, BundleInfoReply.Preview360PathOf(id));

    /// <summary>Why the record is unacceptable, or null.</summary>
    public static string? CheckRecord(string name, string description, string gender, int contentType, string author,
        string avatarTypeInfo, string data)
    {
        // A cast from int to an enum accepts any number, so the value has to be tested against the
        // declared members.
        if (!Enum.IsDefined((BundleType)contentType))
            return "unknown ContentType";
        if (string.IsNullOrWhiteSpace(name))
            return "Name is required";
        // Tabs and line breaks count as control characters here. Data is left out because it has
        // its own limit and may hold formatted JSON.
        if (new[] { name, description, author, gender, avatarTypeInfo }.Any(t => t.Length > MaxTextLength || t.Any(char.IsControl)))
            return "a text field is too long or holds control characters";
        // Case is ignored but the text is not changed, so the caller must upper-case it before
        // storing, as Seed does.
        if (gender.Length > 0 && gender.ToUpperInvariant() is not ("FEMALE" or "MALE" or "OTHER"))
            return "Gender must be FEMALE, MALE, OTHER or empty";
        if (avatarTypeInfo.Length > 0 && avatarTypeInfo.ToUpperInvariant() is not ("CUSTOM" or BackendStore.BlockchainKind))
            return "AvatarTypeInfo must be CUSTOM, BLOCKCHAIN or empty";
        if (data.Length > MaxDataLength)
            return "Data is too long";
        // Empty text is not valid JSON, so it skips the parse. Otherwise any well-formed JSON
        // value passes, even a bare number; the document is thrown away at once.
        if (data.Length > 0)
        {
            try { using var _ = JsonDocument.Parse(data); }
            catch (JsonException) { return "Data is not JSON text"; }
        }
        return null;
    }

    /// <summary>
    /// The length is tested first because slicing a shorter span would throw. Only the eight
    /// signature bytes are compared, not the picture behind them.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> head) => head.Length >= PngSignature.Length && head[..PngSignature.Length].SequenceEqual(PngSignature);

    /// <summary>Why the staged bundle file is unacceptable, or null. With a salt set, the file must decrypt to a zip with a main entry.</summary>
    public string? CheckBundleFile(string path, string ownerId, int contentType)
    {
        var length = new FileInfo(path).Length;
        if (length == 0)
            return "the bundle file is empty";
        if (length > ctx.Options.MaxBundleBytes)
            return "the bundle file is too large";
        // AES works on 16-byte blocks, so 4096 bytes pass and 4100 do not.
        if (length % 16 != 0)
            return "the bundle file is not whole cipher blocks";
        // Without a salt no key can be derived, so the size checks above are the whole test.
        if (ctx.Options.BundleSalt is not { } salt)
            return null;

        // Owner id and content type both feed the key, so the file must have been encrypted for
        // exactly this pair.
        var (key, iv) = BundleKey.Derive(BundleKey.Password(ownerId, contentType), salt);
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        aes.Mode = CipherMode.CBC;
        // With no padding mode the decryptor hands over the last block unchanged and raises no
        // padding error, which leaves it to the zip reader to notice a wrong key.
        aes.Padding = PaddingMode.None;
        var plain = path + ".zip";
        try
        {
            // The inner block closes the output before the archive is opened; File.Create holds
            // the file unshared until then.
            using (var input = File.OpenRead(path))
            using (var decrypt = new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read))
            using (var output = File.Create(plain))
                decrypt.CopyTo(output);
            // Disposed when the try block ends, before the finally block deletes the file it
            // reads.
            using var zip = ZipFile.OpenRead(plain);
            return zip.Entries.Any(e => MainEntries.Contains(e.FullName)) ? null : "the bundle archive has no main entry";
        }
        catch (InvalidDataException)
        {
            return "the bundle does not decrypt to an archive";
        }
        finally
        {
            WholeFile.TryDelete(plain);
        }
    }

    /// <summary>Moves the staged files into place and adds the record; the staged files are gone afterwards either way.</summary>
    public BundleRow Commit(BundleRow row, string stagedFile, string? stagedPreview, string? stagedPreview360)
    {
        try
        {
            // WithFiles runs before the callback, while the staged file is still there to be
            // measured. An exception in a move passes through InsertBundle and stops its commit.
            return ctx.Store.InsertBundle(WithFiles(), id =>
            {
                Directory.CreateDirectory(ctx.BundleFilesRoot);
                File.Move(stagedFile, FilePath(id), overwrite: true);
                if (stagedPreview is not null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(PreviewPath(id))!);
                    File.Move(stagedPreview, PreviewPath(id), overwrite: true);
                }
                if (stagedPreview360 is not null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Preview360Path(id))!);
                    File.Move(stagedPreview360, Preview360Path(id), overwrite: true);
                }
            });
        }
        finally
        {
            // After a successful move nothing is left at these paths; the deletes matter when an
            // earlier step threw.
            WholeFile.TryDelete(stagedFile);
            if (stagedPreview is not null) WholeFile.TryDelete(stagedPreview);
            if (stagedPreview360 is not null) WholeFile.TryDelete(stagedPreview360);
        }

        // Size and preview flags come from the staged files, whatever the passed row says, and Id
        // stays unset because the database assigns it.
        BundleRow WithFiles() => new()
        {
            OwnerId = row.OwnerId, Name = row.Name, Description = row.Description, Gender = row.Gender,
            ContentType = row.ContentType, IsPublic = row.IsPublic, Author = row.Author, AvatarTypeInfo = row.AvatarTypeInfo,
            Data = row.Data, FileSize = new FileInfo(stagedFile).Length,
            HasPreview = stagedPreview is not null, HasPreview360 = stagedPreview360 is not null,
        };
    }

    /// <summary>
    /// Lies in the same folder as the final bundle files, and the random part keeps parallel
    /// uploads apart. Only the name is made, so the folder must exist before writing.
    /// </summary>
    public string StagingPath() => Path.Combine(ctx.BundleFilesRoot, ".staged-" + Guid.NewGuid().ToString("N"));

    public BundleInfoReply Seed(BundleSeed seed)
    {
        var owner = ctx.Store.FindUserByName(seed.OwnerUserName)
                    ?? throw new ArgumentException("no user named " + seed.OwnerUserName, nameof(seed));
        var problem = CheckRecord(seed.Name, seed.Description, seed.Gender, seed.ContentType, seed.Author, seed.AvatarTypeInfo, seed.Data);
        if (problem is null && seed.Preview is not null && !IsPng(seed.Preview))
            problem = "the preview is not a PNG picture";
        if (problem is null && seed.Preview360 is not null && !IsPng(seed.Preview360))
            problem = "the 360 preview is not a PNG picture";
        if (problem is not null)
            throw new ArgumentException(problem, nameof(seed));

        Directory.CreateDirectory(ctx.BundleFilesRoot);
        var file = StagingPath();
        string? preview = null, preview360 = null;
        try
        {
            WholeFile.Write(file, seed.File);
            problem = CheckBundleFile(file, owner.Id, seed.ContentType);
            if (problem is not null)
                throw new ArgumentException(problem, nameof(seed));
            // The path is assigned before Write starts, so the finally block can remove a partly
            // written file.
            if (seed.Preview is not null)
                WholeFile.Write(preview = StagingPath(), seed.Preview);
            if (seed.Preview360 is not null)
                WholeFile.Write(preview360 = StagingPath(), seed.Preview360);
            var row = Commit(new BundleRow
            {
                OwnerId = owner.Id, Name = seed.Name, Description = seed.Description, Gender = seed.Gender.ToUpperInvariant(),
                ContentType = seed.ContentType, IsPublic = seed.IsPublic, Author = seed.Author,
                AvatarTypeInfo = seed.AvatarTypeInfo.ToUpperInvariant(), Data = seed.Data,
            }, file, preview, preview360);
            return BundleReplies.From(row);
        }
        finally
        {
            // Commit clears the staged files itself; these deletes cover a failure before it is
            // reached.
            WholeFile.TryDelete(file);
            if (preview is not null) WholeFile.TryDelete(preview);
            if (preview360 is not null) WholeFile.TryDelete(preview360);
        }
    }
}
