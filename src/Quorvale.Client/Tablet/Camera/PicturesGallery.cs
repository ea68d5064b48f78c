using Quorvale.Engine;

namespace Quorvale.Tablet;

/// <summary>What became of a picture handed to the gallery: where it was written, or why not.</summary>
public readonly record struct GallerySaveResult(string? Path, string? Error)
{
    public bool Saved => Path is not null;
}

/// <summary>Stores image bytes in a named album of the user's pictures.</summary>
public interface IGallerySaveService
{
    /// <summary>Writes the bytes under the album; never over an earlier picture, never half-written.</summary>
    Task<GallerySaveResult> SaveAsync(byte[] bytes, string album, string fileName);
}

/// <summary>The gallery on a desktop: one folder per album in the user's pictures folder.</summary>
public sealed class PicturesGallery : IGallerySaveService
{
    public static string AlbumFolder(string album) => Path.Combine(PicturesFolder.Root, album);

    public Task<GallerySaveResult> SaveAsync(byte[] bytes, string album, string fileName)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return Task.FromResult(new GallerySaveResult(null, "there is no picture to save"));
        }
        if (string.IsNullOrWhiteSpace(fileName) || fileName != System.IO.Path.GetFileName(fileName) || album.Contains("..", StringComparison.Ordinal))
        {
            return Task.FromResult(new GallerySaveResult(null, "the file name is not a plain name"));
        }
        var folder = AlbumFolder(album);
        return Task.Run(() =>
        {
            try
            {
                return new GallerySaveResult(AtomicFile.WriteNew(System.IO.Path.Combine(folder, fileName), bytes), null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new GallerySaveResult(null, ex.Message);
            }
        });
    }
}
