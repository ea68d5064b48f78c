using BenchmarkDotNet.Running;

namespace Quorvale.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bundle-pipeline")
        {
            Bundles.BundlePipelineRun.Run(args.Skip(1).ToArray());
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
