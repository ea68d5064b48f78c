/*
 * Checks how AppOptions.Parse turns a command line into options or an error text. Parse takes the
 * arguments and the known scene names and ends in one of two ways here: an options object with a
 * null error, or null with a message in the out parameter. The first class covers the window,
 * measuring, scene and folder options, the second the ports and addresses of the servers. One test
 * goes through Program.Main instead, to see a refusal become an exit code and a message on
 * standard error.
 */
using Quorvale.App;

namespace Quorvale.App.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// The names --scene is checked against. They are handed to Parse, so no scene has to be
    /// registered for these tests.
    /// </summary>
    private static readonly string[] Scenes = ["Start", "Lobby", "VR_Main_Scene_PUN"];

    [Fact]
    public void No_arguments_run_the_window_from_the_start_scene()
    {
        var options = AppOptions.Parse([], Scenes, out var error)!;
        Assert.Null(error);
        // Record equality compares the options in one go, so a value that Parse fills in
        // differently from the constructor's default fails here, even for an option this test does
        // not name.
        Assert.Equal(new AppOptions(), options with { ClientArguments = [] });
        Assert.Null(options.Frames);
        Assert.Null(options.Scene);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings_and_launch_arguments_pass_through()
    {
        // Nothing here creates this folder: a data folder that does not exist yet is accepted,
        // while an existing file at the path is refused further down.
        var dir = Path.Combine(Path.GetTempPath(), "qv-opt");
        var spaced = AppOptions.Parse(
            ["--frames", "120", "--screenshot", "shot.png", "--scene", "VR_Main_Scene_PUN", "--data-dir", dir, "-args:abc"],
            Scenes, out var e1)!;
        var joined = AppOptions.Parse(
            ["--frames=120", "--screenshot=shot.png", "--scene=VR_Main_Scene_PUN", $"--data-dir={dir}", "-args:abc"],
            Scenes, out var e2)!;

        Assert.Null(e1);
        Assert.Null(e2);
        foreach (var o in new[] { spaced, joined })
        {
            Assert.Equal(120, o.Frames);
            // A relative path comes back absolute, resolved against the current directory at the
            // time of parsing.
            Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
            Assert.Equal("VR_Main_Scene_PUN", o.Scene);
            Assert.Equal(Path.GetFullPath(dir), o.DataDir);
            Assert.Equal(["-args:abc"], o.ClientArguments);
        }
    }

    [Fact]
    public void Measuring_flags_take_no_value_and_leave_the_next_option_alone()
    {
        // If a flag swallowed the argument after it, --no-vsync would eat --frames and the 30
        // would be left over as an unknown option.
        var options = AppOptions.Parse(["--stats", "--no-vsync", "--frames", "30"], Scenes, out var error)!;
        Assert.Null(error);
        Assert.True(options.Stats);
        Assert.True(options.NoVsync);
        Assert.Equal(30, options.Frames);
        Assert.False(AppOptions.Parse([], Scenes, out _)!.Stats);
    }

    [Fact]
    public void The_upload_tool_has_its_own_option_listed_in_the_help()
    {
        Assert.True(AppOptions.Parse(["--upload-tool", "--frames", "3"], Scenes, out _)!.UploadTool);
        Assert.False(AppOptions.Parse([], Scenes, out _)!.UploadTool);
        Assert.Contains("--upload-tool", AppOptions.Usage);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg) => Assert.True(AppOptions.Parse([arg], Scenes, out _)!.Help);

    /// <summary>
    /// The message depends on how far parsing gets. "--frames --scene Lobby" lacks a value because
    /// an option name is not taken as one, whereas "-5" is taken as a value and then fails as a
    /// number. 99999999999 is beyond the int maximum of 2147483647, "lobby" fails because scene
    /// names are case sensitive, and the null character in "bad\0dir" cannot be part of a path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "--scene", "Lobby" }, "needs a value")]
    [InlineData(new[] { "--frames", "zero" }, "whole number")]
    [InlineData(new[] { "--frames", "0" }, "whole number")]
    [InlineData(new[] { "--frames", "-5" }, "whole number")]
    [InlineData(new[] { "--frames", "1.5" }, "whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "whole number")]
    [InlineData(new[] { "--frames=" }, "needs a value")]
    [InlineData(new[] { "--scene", "Moon" }, "Unknown scene \"Moon\"")]
    [InlineData(new[] { "--scene", "lobby" }, "Unknown scene")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "shot.jpg" }, "ending in .png")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "needs --frames")]
    [InlineData(new[] { "--data-dir", "" }, "needs a value")]
    [InlineData(new[] { "--data-dir", "bad\0dir" }, "needs a folder")]
    [InlineData(new[] { "--fly" }, "Unknown option \"--fly\"")]
    [InlineData(new[] { "scene" }, "Unknown option")]
    [InlineData(new[] { "--stats=yes" }, "takes no value")]
    [InlineData(new[] { "--no-vsync=1" }, "takes no value")]
    [InlineData(new[] { "--upload-tool=yes" }, "takes no value")]
    [InlineData(new[] { "--upload-tool", "--scene", "Lobby" }, "leave out --scene")]
    public void Bad_values_are_refused_with_a_clear_message(string[] args, string expected)
    {
        Assert.Null(AppOptions.Parse(args, Scenes, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Data_dir_that_is_a_file_is_refused()
    {
        // GetTempFileName also creates the file, so the path exists and is not a folder.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Null(AppOptions.Parse(["--data-dir", file], Scenes, out var error));
            Assert.Contains("needs a folder", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Program_refuses_a_bad_option_before_any_window_opens()
    {
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even when the assertion fails.
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--frames", "none"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("--frames", err.ToString());
    }
}

public class NetworkOptionsTests
{
    private static readonly string[] Scenes = ["Start", "Lobby", "VR_Main_Scene_PUN"];

    [Fact]
    public void A_second_client_names_the_room_server_and_backend_of_the_first()
    {
        var options = AppOptions.Parse(["--server", "127.0.0.1:5055", "--room-port", "6000"], Scenes, out var error)!;
        Assert.Null(error);
        // HOST:PORT is split at parsing into a host and a numeric port; without the option the
        // pair is null.
        Assert.Equal(("127.0.0.1", 5055), options.Server);
        Assert.Equal(6000, options.RoomPort);
        Assert.Null(AppOptions.Parse([], Scenes, out _)!.Server);
    }

    [Fact]
    public void The_first_client_can_fix_the_ports_of_its_backend()
    {
        var first = AppOptions.Parse(["--backend-port", "5080", "--ftp-port=2121"], Scenes, out var error)!;
        Assert.Null(error);
        Assert.Equal(5080, first.BackendPort);
        Assert.Equal(2121, first.EmbeddedFtpPort);
        var defaults = AppOptions.Parse([], Scenes, out _)!;
        // Zero means that no port was fixed. It cannot be typed in by hand, since 0 is refused as
        // a port below.
        Assert.Equal((0, 0), (defaults.BackendPort, defaults.EmbeddedFtpPort));
    }

    /// <summary>
    /// Ports run from 1 to 65535, so 0, 65536 and 70000 fall just or well outside. Some cases are
    /// valid alone and clash only together: both servers on 5080, or a fixed local port next to
    /// --backend, which means no backend is started here to use it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--backend-port", "0" }, "--backend-port needs a port from 1")]
    [InlineData(new[] { "--ftp-port", "65536" }, "--ftp-port needs a port from 1")]
    [InlineData(new[] { "--ftp-port", "21a" }, "--ftp-port needs a port from 1")]
    [InlineData(new[] { "--backend-port", "5080", "--ftp-port", "5080" }, "two different ports")]
    [InlineData(new[] { "--backend", "http://127.0.0.1:5080/", "--backend-port", "5080" }, "for the backend started here")]
    [InlineData(new[] { "--backend", "http://127.0.0.1:5080/", "--ftp-port", "2121" }, "for the backend started here")]
    [InlineData(new[] { "--server", "localhost" }, "HOST:PORT")]
    [InlineData(new[] { "--server", ":5055" }, "HOST:PORT")]
    [InlineData(new[] { "--server", "host:70000" }, "HOST:PORT")]
    [InlineData(new[] { "--room-port", "0" }, "port from 1")]
    public void Bad_network_options_say_what_is_wrong(string[] args, string fragment)
    {
        Assert.Null(AppOptions.Parse(args, Scenes, out var error));
        Assert.Contains(fragment, error);
    }
}
