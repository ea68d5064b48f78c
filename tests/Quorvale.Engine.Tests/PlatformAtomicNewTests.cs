/*
 * Checks that writing a new file never replaces an existing one: repeated writes to one path
 * return numbered names instead, inside a temporary folder unique to the test.
 */
namespace Quorvale.Engine.Tests;

public class AtomicNewFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qv-new-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ANameTaken_GetsTheNextFreeSuffix_AndNoTemporaryFileStays()
    {
        var path = Path.Combine(dir, "a.png");
        // Nothing here creates the folder, so the first write has to.
        Assert.Equal(path, AtomicFile.WriteNew(path, [1]));
        Assert.Equal(Path.Combine(dir, "a_1.png"), AtomicFile.WriteNew(path, [2]));
        Assert.Equal(Path.Combine(dir, "a_2.png"), AtomicFile.WriteNew(path, [3]));
        Assert.Equal([1], File.ReadAllBytes(path));
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(dir, "a_1.png")));
        Assert.Equal(3, Directory.GetFiles(dir).Length);
    }
}
