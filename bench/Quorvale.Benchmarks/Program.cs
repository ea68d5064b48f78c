/*
 * Chooses between the hand-written runs and BenchmarkDotNet by comparing the first argument with a
 * list of exact, case-sensitive names. The chosen run receives only the arguments after its name,
 * and the number it returns becomes the exit code. RelayBenchmark hands relay-server,
 * relay-clients and the two relay-raw names to its child processes, so those must be spelled the
 * same in both places.
 */
using BenchmarkDotNet.Running;

namespace Quorvale.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Plain measured runs are picked by name; everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "relay")
        {
            return Relay.RelayBenchmark.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "relay-server")
        {
            return Relay.RelayChildren.Server(args[1..]);
        }
        if (args.Length > 0 && args[0] == "relay-clients")
        {
            return Relay.RelayChildren.Clients(args[1..]);
        }
        if (args.Length > 0 && args[0] == "relay-raw-server")
        {
            return Relay.RawRelay.Server(args[1..]);
        }
        if (args.Length > 0 && args[0] == "relay-raw-clients")
        {
            return Relay.RawRelay.Clients(args[1..]);
        }
        if (args.Length > 0 && args[0] == "render")
        {
            return Render.RenderRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "render-app")
        {
            return Render.RenderRun.App(args[1..]);
        }
        if (args.Length > 0 && args[0] == "render-tablet")
        {
            return Render.TabletRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "render-garbage")
        {
            return Render.FrameGarbageRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "render-bare")
        {
            return Render.BareRaylibScene.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "bundle-pipeline")
        {
            // This run hands back no exit code, so the command reports 0 unless it throws.
            Bundles.BundlePipelineRun.Run(args.Skip(1).ToArray());
            return 0;
        }
        if (args.Length > 0 && args[0] == "avatar-switch")
        {
            return AvatarSwitchRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "race")
        {
            return RaceRun.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "bundle-bomb")
        {
            return Bundles.BundleBombRun.Run(args[1..]);
        }
        // Reached with no arguments or with a first argument that matched nothing above; args goes
        // on whole, so BenchmarkDotNet's own options such as --filter still work.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
