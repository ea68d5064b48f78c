using BenchmarkDotNet.Attributes;
using Quorvale.Engine;

namespace Quorvale.Benchmarks;

/// <summary>
/// The tablet camera's 360 picture: six faces of the shipped entry's width (2048) turned into its 2048 x 1024
/// panorama on the CPU. It runs on the thread pool after the capture, so it never holds a frame; aim: under a
/// second on one desktop core's share.
/// </summary>
[MemoryDiagnoser]
public class PanoramaBenchmark
{
    [Params(1024, 2048)]
    public int Width { get; set; }

    private CubeFaces cube = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        var faces = new byte[6][];
        for (var f = 0; f < 6; f++)
        {
            faces[f] = new byte[Width * Width * 4];
            random.NextBytes(faces[f]);
        }
        cube = new CubeFaces(Width, faces);
    }

    [Benchmark]
    public byte[] CubeToEquirectangular() => Equirectangular.FromCube(cube, Width, Width / 2);
}
