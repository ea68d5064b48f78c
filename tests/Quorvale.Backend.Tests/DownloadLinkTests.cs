using System.Net;

namespace Quorvale.Backend.Tests;

/// <summary>"Download/" over links placed in the images folder: only what really lies inside it is served.</summary>
public sealed class DownloadLinkTests : IClassFixture<BackendFixture>, IDisposable
{
    private const string Secret = "PNG secret outside the images folder";
    private readonly BackendFixture backend;
    private readonly string outside;

    public DownloadLinkTests(BackendFixture backend)
    {
        this.backend = backend;
        // A sibling of the data folder, the same for every test of the class, since the links outlive a test.
        outside = backend.DataDir + "-outside";
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.png"), Secret);
        var images = Path.Combine(backend.Host.DataDir, BackendContext.ImagesFolder);
        Link(Path.Combine(images, "linked-out"), outside, directory: true);
        Link(Path.Combine(images, "Profiles", "relative-out"), Path.Combine("..", "..", "..", Path.GetFileName(outside)), directory: true);
        Link(Path.Combine(images, "file-out.png"), Path.Combine(outside, "secret.png"), directory: false);
        Link(Path.Combine(images, "alias"), Path.Combine(images, "Profiles"), directory: true);
        Link(Path.Combine(images, "loop"), Path.Combine(images, "loop"), directory: true);
    }

    public void Dispose() => BackendFixture.TryDeleteDirectory(outside);

    private static void Link(string path, string target, bool directory)
    {
        if (Path.Exists(path))
        {
            return;
        }
        if (directory)
        {
            Directory.CreateSymbolicLink(path, target);
        }
        else
        {
            File.CreateSymbolicLink(path, target);
        }
    }

    [Theory]
    [InlineData("linked-out/secret.png")]
    [InlineData("linked-out%5Csecret.png")]
    [InlineData("Profiles%5Crelative-out%5Csecret.png")]
    [InlineData("file-out.png")]
    [InlineData("loop/secret.png")]
    public async Task A_link_leading_out_of_the_images_folder_is_not_followed(string path)
    {
        using var response = await backend.GetAsync(new Uri(backend.Host.IdentityRoot + "Download/" + path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_images_folder_serves_the_file()
    {
        using var response = await backend.GetAsync(new Uri(backend.Host.IdentityRoot + "Download/alias%5C1001.png"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
    }
}
