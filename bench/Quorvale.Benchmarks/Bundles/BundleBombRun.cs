/*
 * Measures the memory the unpack command needs for archives that inflate far beyond their file
 * size. Run builds three archives, encrypts each for the same user and writes it to a temporary
 * folder. Unpack then runs the tool as a child process under /usr/bin/time, so the peak is that of
 * a new process and not of this one. It needs a time program that knows -v, and dotnet on the
 * path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.BundleSystem;
using Quorvale.BundleTool;
using Quorvale.TestSupport;

namespace Quorvale.Benchmarks.Bundles;

/// <summary>
/// A plain measured run: peak resident memory of "BundleTool unpack" on small hostile bundles whose entries inflate
/// to 1 GiB (true size, a forged smaller size, and a bomb nested in an asset archive), read from /usr/bin/time -v.
/// Usage: bundle-bomb [GiB, default 1].
/// </summary>
public static partial class BundleBombRun
{
    /// <summary>
    /// Used both to encrypt the file and as the --user argument; the two must agree for the tool to
    /// derive the right key.
    /// </summary>
    private const string User = "1001";

    [GeneratedRegex(@"Maximum resident set size \(kbytes\): (\d+)")]
    private static partial Regex PeakLine();

    public static int Run(string[] args)
    {
        var gib = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        // Widened before the shift, because 2 << 30 overflows an int but is 2,147,483,648 as a
        // long.
        var size = (long)gib << 30;
        var dir = Path.Combine(Path.GetTempPath(), "quorvale-bombs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var bomb = ZipForgery.Zeros("avatar.unity3d", size);
            var bombs = new (string Name, byte[] Archive)[]
            {
                ("declared " + gib + " GiB", bomb),
                ("forged to declare 255 MiB", ZipForgery.WithDeclaredSize(bomb, 255u << 20)),
                ("nested in an asset archive", ZipForgery.Zip("avatar.unity3d", ZipForgery.Zeros("model.glb", size))),
            };
            Console.WriteLine("bomb | file bytes | exit | peak RSS MB | last line");
            foreach (var (name, archive) in bombs)
            {
                // Each case overwrites the same file, so only one archive is on disk at a time.
                var path = Path.Combine(dir, "bomb.quorvale");
                File.WriteAllBytes(path, BundlePacker.Encrypt(archive, User, (int)BundleType.AVATAR, DefaultSalt()));
                var (exit, peakKb, last) = Unpack(path);
                Console.WriteLine($"{name} | {new FileInfo(path).Length} | {exit} | {peakKb / 1024.0:F0} | {last}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        return 0;
    }

    private static byte[] DefaultSalt() => Quorvale.BundleSystem.BFile.BundleKey.DefaultSalt;

    private static (int Exit, long PeakKb, string Last) Unpack(string path)
    {
        var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-v", "dotnet", typeof(BundlePacker).Assembly.Location, "unpack", "--in", path, "--user", User, "--type", "AVATAR" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // one to its end before the other could hang both processes once the unread pipe fills up.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The tool's verdict is its last lines before "FAILED"; /usr/bin/time writes its figures to standard error.
        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var last = string.Join(" / ", lines.TakeLast(2));
        // The figure is in kilobytes; -1 marks a report without the peak line.
        var peak = PeakLine().Match(error) is { Success: true } match ? long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
        // The time program passes on the exit status of the command it ran, so this is the tool's
        // own code.
        return (process.ExitCode, peak, last.Length > 100 ? last[..100] : last);
    }
}
