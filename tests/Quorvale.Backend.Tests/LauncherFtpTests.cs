using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvale.Backend.Ftp;

namespace Quorvale.Backend.Tests;

public sealed class LauncherFtpTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private string Fetch(string path, string user = "anonymous") => Fetch(backend.Host.FtpPort, path, user);

    private static string Fetch(int port, string path, string user = "anonymous")
    {
#pragma warning disable SYSLIB0014 // FtpWebRequest is what the client uses for the launcher configuration.
        var request = (FtpWebRequest)WebRequest.Create(new Uri($"ftp://127.0.0.1:{port}{path}"));
#pragma warning restore SYSLIB0014
        request.Method = WebRequestMethods.Ftp.DownloadFile;
        request.Credentials = new NetworkCredential(user, "");
        request.UseBinary = true;
        request.UsePassive = true;
        request.Proxy = null;
        request.Timeout = 10_000;
        request.ReadWriteTimeout = 10_000;
        using var response = (FtpWebResponse)request.GetResponse();
        using var reader = new StreamReader(response.GetResponseStream(), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Launcher_configuration_names_the_running_backend()
    {
        using var doc = JsonDocument.Parse(Fetch("/QuorvaleClient/LauncherConfig_1.json"));
        var api = doc.RootElement.GetProperty("API");
        var root = backend.Host.HttpBaseUri.ToString();
        Assert.Equal(root, api.GetProperty("IdentityBaseURL").GetString());
        Assert.Equal(backend.Host.IdentityRoot.ToString(), root + api.GetProperty("IdentityAPI").GetString());
        Assert.Equal(backend.Host.ParcelsRoot.ToString(), api.GetProperty("ParcelsBaseURL").GetString() + api.GetProperty("ParcelsAPI").GetString());
        Assert.Equal(backend.Host.BundlesRoot.ToString(), api.GetProperty("BundlesBaseURL").GetString() + api.GetProperty("BundlesAPI").GetString());
        Assert.Equal(backend.Host.BlockchainAvatarsRoot.ToString(),
            api.GetProperty("BundlesBaseURL").GetString() + api.GetProperty("BlockchainAvatarsAPI").GetString());
        foreach (var field in api.EnumerateObject())
            Assert.False(string.IsNullOrEmpty(field.Value.GetString()), field.Name);

        var vr = doc.RootElement.GetProperty("VRConfig");
        Assert.Equal(85000, vr.GetProperty("VoiceOptions").GetProperty("VoiceBitrate").GetInt32());
        var pun = vr.GetProperty("PUNOptions");
        Assert.Equal("Quorvale_PUN_v1", pun.GetProperty("RoomOptions").GetProperty("RoomName").GetString());
        Assert.Equal(0, pun.GetProperty("Protocol").GetInt32());
        Assert.Equal(["API", "VRConfig"], doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Theory]
    [InlineData("/QuorvaleClient/LauncherConfig_2.json")]
    [InlineData("/QuorvaleClient/LauncherConfig_1.json.bak")]
    [InlineData("/etc/passwd")]
    public void Missing_or_escaping_paths_are_refused_with_550(string path)
    {
        var ex = Assert.Throws<WebException>(() => Fetch(path));
        var response = Assert.IsType<FtpWebResponse>(ex.Response);
        Assert.Equal(FtpStatusCode.ActionNotTakenFileUnavailable, response.StatusCode);
    }

    [Fact]
    public void Named_logins_are_refused()
    {
        var ex = Assert.Throws<WebException>(() => Fetch("/QuorvaleClient/LauncherConfig_1.json", "admin"));
        Assert.Equal(FtpStatusCode.NotLoggedIn, Assert.IsType<FtpWebResponse>(ex.Response).StatusCode);
    }

    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "overlong line", Encoding.ASCII.GetBytes(new string('A', 5000) + "\r\n") },
        { "binary noise", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray() },
        { "refused commands", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("STOR x\r\nDELE y\r\nPORT 1,2,3,4,5,6\r\n", 10))) },
        { "commands before login", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("RETR /QuorvaleClient/LauncherConfig_1.json\r\n", 12))) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_misbehaving_client_is_disconnected_and_the_server_stays_up(string name, byte[] garbage)
    {
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, backend.Host.FtpPort);
            var stream = client.GetStream();
            stream.ReadTimeout = 10_000;
            try
            {
                await stream.WriteAsync(garbage);
            }
            catch (IOException)
            {
                // The server may already have hung up mid-write.
            }
            // The server must close the connection: reading ends instead of waiting for the idle timeout.
            var buffer = new byte[4096];
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var closed = false;
            try
            {
                while (await stream.ReadAsync(buffer, cts.Token) > 0) { }
                closed = true;
            }
            catch (IOException)
            {
                closed = true; // reset by the server
            }
            Assert.True(closed, name);
        }
        Assert.Contains("IdentityBaseURL", Fetch("/QuorvaleClient/LauncherConfig_1.json"));
    }

    [Fact]
    public async Task Size_cwd_and_pwd_answer_within_the_tree()
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, backend.Host.FtpPort);
        using var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
        await using var writer = new StreamWriter(client.GetStream(), Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        async Task<string> Send(string line)
        {
            await writer.WriteLineAsync(line);
            return (await reader.ReadLineAsync())!;
        }
        Assert.StartsWith("220", await reader.ReadLineAsync());
        Assert.StartsWith("331", await Send("USER anonymous"));
        Assert.StartsWith("230", await Send("PASS "));
        Assert.StartsWith("250", await Send("CWD QuorvaleClient"));
        Assert.Equal("257 \"/QuorvaleClient\" is the current directory.", await Send("PWD"));
        var size = await Send("SIZE LauncherConfig_1.json");
        Assert.Equal("213 " + Fetch("/QuorvaleClient/LauncherConfig_1.json").Length, size);
        Assert.StartsWith("550", await Send("CWD ../.."));
        Assert.StartsWith("550", await Send("SIZE ../QuorvaleClient/LauncherConfig_1.json"));
        Assert.StartsWith("502", await Send("STOR evil.txt"));
        Assert.StartsWith("221", await Send("QUIT"));
    }

    [Fact]
    public async Task A_fresh_client_still_fetches_while_one_address_holds_hundreds_of_idle_connections()
    {
        // Any 127.x address reaches the loopback listener, so the lurker can come from an address of its own.
        var lurker = IPAddress.Parse("127.0.0.2");
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 300; i++)
            {
                var client = new TcpClient(new IPEndPoint(lurker, 0));
                idle.Add(client);
                await client.ConnectAsync(IPAddress.Loopback, backend.Host.FtpPort);
            }
            var greetings = await Task.WhenAll(idle.Select(FirstLineAsync));
            Assert.InRange(greetings.Count(g => g.StartsWith("220", StringComparison.Ordinal)), 1, new FtpLimits().MaxSessionsPerAddress);
            Assert.Contains(greetings, g => g.StartsWith("421", StringComparison.Ordinal));

            Assert.Contains("IdentityBaseURL", Fetch("/QuorvaleClient/LauncherConfig_1.json"));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task A_client_that_does_not_log_in_in_time_is_let_go_and_a_logged_in_one_stays()
    {
        var files = new Dictionary<string, byte[]> { ["/QuorvaleClient/LauncherConfig_1.json"] = "{}"u8.ToArray() };
        await using var server = new LauncherFtpServer(files, 0, NullLogger.Instance, new FtpLimits { LoginTimeout = TimeSpan.FromMilliseconds(300) });
        server.Start();
        using var silent = new TcpClient();
        using var honest = new TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, server.Port);
        await honest.ConnectAsync(IPAddress.Loopback, server.Port);
        using var reader = new StreamReader(honest.GetStream(), Encoding.ASCII);
        await using var writer = new StreamWriter(honest.GetStream(), Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        Assert.StartsWith("220", await reader.ReadLineAsync());
        await writer.WriteLineAsync("USER anonymous");
        Assert.StartsWith("331", await reader.ReadLineAsync());
        await writer.WriteLineAsync("PASS ");
        Assert.StartsWith("230", await reader.ReadLineAsync());

        using var silentReader = new StreamReader(silent.GetStream(), Encoding.ASCII);
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.StartsWith("220", await silentReader.ReadLineAsync(deadline.Token));
        Assert.StartsWith("421", await silentReader.ReadLineAsync(deadline.Token));
        Assert.Null(await silentReader.ReadLineAsync(deadline.Token));

        await writer.WriteLineAsync("PWD");
        Assert.StartsWith("257", await reader.ReadLineAsync(deadline.Token));
    }

    [Fact]
    public async Task With_every_slot_taken_by_connections_from_many_addresses_a_fresh_client_still_fetches()
    {
        var files = new Dictionary<string, byte[]> { ["/QuorvaleClient/LauncherConfig_1.json"] = "{\"IdentityBaseURL\":1}"u8.ToArray() };
        await using var server = new LauncherFtpServer(files, 0, NullLogger.Instance, new FtpLimits { MaxSessions = 6 });
        server.Start();
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 24; i++)
            {
                var client = new TcpClient(new IPEndPoint(IPAddress.Parse("127.0.1." + (i + 2)), 0));
                idle.Add(client);
                await client.ConnectAsync(IPAddress.Loopback, server.Port);
                Assert.StartsWith("220", await FirstLineAsync(client));
            }

            Assert.Contains("IdentityBaseURL", Fetch(server.Port, "/QuorvaleClient/LauncherConfig_1.json"));
            Assert.Contains("IdentityBaseURL", Fetch(server.Port, "/QuorvaleClient/LauncherConfig_1.json"));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    private static async Task<string> FirstLineAsync(TcpClient client)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            return await new StreamReader(client.GetStream(), Encoding.ASCII).ReadLineAsync(timeout.Token) ?? "";
        }
        catch (IOException)
        {
            return "";
        }
    }
}
