/*
 * Checks how Program.ParseArguments turns a command line into BackendOptions. One test passes a
 * full set of options, one passes nothing and looks at the defaults, and a theory feeds single
 * faults that must end in an ArgumentException.
 */
namespace Quorvale.Backend.Tests;

public sealed class ProgramArgumentsTests
{
    [Fact]
    public void Options_are_read_from_the_command_line()
    {
        // The first equals sign splits name from password, so ann=pa=ss gives ann and pa=ss.
        // Repeated --demo-account options add up in order, and the salt's 32 hex digits become 16
        // bytes.
        var options = Program.ParseArguments(["--data-dir", "some/dir", "--http-port", "5080", "--ftp-port", "0",
            "--demo-account", "ann=pa=ss", "--demo-account", "bob=x", "--room-name", "Room", "--bundle-salt", "000102030405060708090A0B0C0D0E0F"]);
        Assert.Equal("some/dir", options.DataDir);
        Assert.Equal(5080, options.HttpPort);
        Assert.Equal(0, options.FtpPort);
        Assert.Equal([new DemoAccount("ann", "pa=ss"), new DemoAccount("bob", "x")], options.DemoAccounts);
        Assert.Equal("Room", options.RoomName);
        Assert.Equal(16, options.BundleSalt!.Length);
    }

    [Fact]
    public void Defaults_hold_the_documented_demo_accounts()
    {
        var options = Program.ParseArguments([]);
        Assert.Equal([new DemoAccount("demo1", "quorvale1"), new DemoAccount("demo2", "quorvale2")], options.DemoAccounts);
        Assert.Equal(0, options.HttpPort);
        Assert.Null(options.BundleSalt);
    }

    /// <summary>
    /// Port 70000 lies above 65535, =secret has an empty name, 0011 is two bytes and --data-dir
    /// lacks its value. Assert.Throws accepts exactly ArgumentException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("--http-port", "70000")]
    [InlineData("--http-port", "-1")]
    [InlineData("--ftp-port", "twenty-one")]
    [InlineData("--demo-account", "nopassword")]
    [InlineData("--demo-account", "=secret")]
    [InlineData("--bundle-salt", "0011")]
    [InlineData("--bundle-salt", "not hex")]
    [InlineData("--frobnicate", "1")]
    [InlineData("--data-dir")]
    public void Bad_arguments_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => Program.ParseArguments(args));
}
