using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Quorvale.Backend.Ftp;

/// <summary>Limits of the launcher-configuration FTP server; times in their units' names.</summary>
public sealed record FtpLimits
{
    /// <summary>Control connections served at once, from all addresses together.</summary>
    public int MaxSessions { get; init; } = 32;

    /// <summary>Control connections served at once from one address, so one host cannot take every slot.</summary>
    public int MaxSessionsPerAddress { get; init; } = 8;

    /// <summary>From connecting to a completed anonymous login; a silent or dawdling client is let go after it.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the next command once logged in.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);
}

/// <summary>
/// A read-only FTP server on loopback for a fixed set of in-memory files: anonymous login, passive mode only,
/// RETR and SIZE. Whatever else a client sends is refused; a client that misbehaves is disconnected.
/// </summary>
public sealed class LauncherFtpServer : IAsyncDisposable
{
    public const int MaxLineLength = 512;
    public const int MaxErrorsPerSession = 10;
    private static readonly TimeSpan DataConnectTimeout = TimeSpan.FromSeconds(10);

    private readonly IReadOnlyDictionary<string, byte[]> _files;
    private readonly HashSet<string> _directories;
    private readonly ILogger _logger;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, Slot> _sessions = new();
    private readonly Dictionary<IPAddress, int> _sessionsPerAddress = [];
    private readonly FtpLimits _limits;
    private Task _acceptLoop = Task.CompletedTask;
    private int _nextSession;

    /// <param name="files">Absolute paths ("/dir/name") to contents.</param>
    public LauncherFtpServer(IReadOnlyDictionary<string, byte[]> files, int port, ILogger logger, FtpLimits? limits = null)
    {
        _files = files;
        _limits = limits ?? new FtpLimits();
        _directories = ["/"];
        foreach (var path in files.Keys)
        {
            for (var i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1))
                _directories.Add(path[..i]);
        }
        _logger = logger;
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Host => IPAddress.Loopback.ToString();

    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoopAsync(_stop.Token);
    }

    private async Task AcceptLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(ct);
            }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException ex)
            {
                _logger.LogWarning("FTP accept failed: {Message}", ex.Message);
                continue;
            }
            var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            if (_sessions.Count >= _limits.MaxSessions && !LetGoOfOldestNotLoggedIn())
            {
                _ = RefuseBusyAsync(client, "421 Too many connections.\r\n"u8.ToArray());
                continue;
            }
            if (!TryCountIn(address))
            {
                _ = RefuseBusyAsync(client, "421 Too many connections from your address.\r\n"u8.ToArray());
                continue;
            }
            var id = Interlocked.Increment(ref _nextSession);
            var slot = new Slot();
            _sessions[id] = slot;
            slot.Task = Task.Run(async () =>
            {
                using var end = CancellationTokenSource.CreateLinkedTokenSource(ct, slot.LetGo.Token);
                try { await new FtpSession(this, client, slot).RunAsync(end.Token); }
                catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The peer went away or the server stops: nothing to report.
                }
                catch (Exception ex)
                {
                    _logger.LogError(ex, "FTP session ended by an unexpected error");
                }
                finally
                {
                    client.Dispose();
                    _sessions.TryRemove(id, out _);
                    CountOut(address);
                    slot.LetGo.Dispose();
                }
            }, CancellationToken.None);
        }
    }

    /// <summary>
    /// With every slot taken, a connection that has not logged in yet gives way to the newcomer (the oldest first),
    /// so connections that never log in cannot keep real clients out.
    /// </summary>
    private bool LetGoOfOldestNotLoggedIn()
    {
        Slot? oldest = null;
        var oldestId = int.MaxValue;
        foreach (var (id, slot) in _sessions)
        {
            if (!slot.LoggedIn && !slot.LettingGo && id < oldestId)
            {
                (oldest, oldestId) = (slot, id);
            }
        }
        if (oldest is null)
            return false;
        oldest.LettingGo = true;
        try
        {
            oldest.LetGo.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // It ended meanwhile, which frees its slot all the same.
        }
        return true;
    }

    /// <summary>One served control connection.</summary>
    private sealed class Slot
    {
        public Task Task { get; set; } = Task.CompletedTask;

        public CancellationTokenSource LetGo { get; } = new();

        public volatile bool LoggedIn;

        public volatile bool LettingGo;
    }

    private bool TryCountIn(IPAddress address)
    {
        lock (_sessionsPerAddress)
        {
            var count = _sessionsPerAddress.GetValueOrDefault(address);
            if (count >= _limits.MaxSessionsPerAddress)
                return false;
            _sessionsPerAddress[address] = count + 1;
            return true;
        }
    }

    private void CountOut(IPAddress address)
    {
        lock (_sessionsPerAddress)
        {
            if (_sessionsPerAddress.TryGetValue(address, out var count) && count > 1)
                _sessionsPerAddress[address] = count - 1;
            else
                _sessionsPerAddress.Remove(address);
        }
    }

    private static async Task RefuseBusyAsync(TcpClient client, byte[] reply)
    {
        using (client)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await client.GetStream().WriteAsync(reply, timeout.Token);
            }
            catch (OperationCanceledException) { }
            catch (Exception ex) when (ex is IOException or SocketException) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_sessions.Values.Select(s => s.Task)).ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>One control connection. Paths are resolved against the session's working directory.</summary>
    private sealed class FtpSession(LauncherFtpServer server, TcpClient client, Slot slot)
    {
        private readonly NetworkStream _stream = client.GetStream();
        private readonly byte[] _lineBuffer = new byte[MaxLineLength + 2];
        private string _cwd = "/";
        private bool _userGiven;
        private bool _loggedIn;
        private int _errors;
        private TcpListener? _passive;

        public async Task RunAsync(CancellationToken stop)
        {
            var limits = server._limits;
            using var login = CancellationTokenSource.CreateLinkedTokenSource(stop);
            login.CancelAfter(limits.LoginTimeout);
            try
            {
                await ReplyAsync("220 Quorvale launcher configuration service ready.", stop);
                while (!stop.IsCancellationRequested)
                {
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(_loggedIn ? stop : login.Token);
                    idle.CancelAfter(limits.IdleTimeout);
                    string? line;
                    try
                    {
                        line = await ReadLineAsync(idle.Token);
                    }
                    catch (OperationCanceledException) when (login.IsCancellationRequested && !_loggedIn && !stop.IsCancellationRequested)
                    {
                        await ReplyAsync("421 Login timed out, closing connection.", stop);
                        return;
                    }
                    if (line is null)
                        return;
                    if (!await HandleAsync(line, stop))
                        return;
                    if (_errors >= MaxErrorsPerSession)
                    {
                        server._logger.LogWarning("FTP client disconnected after {Errors} refused commands", _errors);
                        await ReplyAsync("421 Too many errors, closing connection.", stop);
                        return;
                    }
                }
            }
            finally
            {
                _passive?.Stop();
            }
        }

        /// <summary>Reads one CRLF- or LF-ended line; null at end of stream or when the line is too long (after a reply).</summary>
        private async Task<string?> ReadLineAsync(CancellationToken ct)
        {
            var length = 0;
            while (true)
            {
                var read = await _stream.ReadAsync(_lineBuffer.AsMemory(length, 1), ct);
                if (read == 0)
                    return null;
                if (_lineBuffer[length] == (byte)'\n')
                {
                    var end = length > 0 && _lineBuffer[length - 1] == (byte)'\r' ? length - 1 : length;
                    return Encoding.UTF8.GetString(_lineBuffer, 0, end);
                }
                length++;
                if (length > MaxLineLength)
                {
                    server._logger.LogWarning("FTP client disconnected: command line longer than {Max} bytes", MaxLineLength);
                    await ReplyAsync("500 Line too long, closing connection.", ct);
                    return null;
                }
            }
        }

        private async Task<bool> HandleAsync(string line, CancellationToken ct)
        {
            var space = line.IndexOf(' ');
            var verb = (space < 0 ? line : line[..space]).ToUpperInvariant();
            var argument = space < 0 ? "" : line[(space + 1)..];

            switch (verb)
            {
                case "USER":
                    _userGiven = argument.Equals("anonymous", StringComparison.OrdinalIgnoreCase)
                                 || argument.Equals("ftp", StringComparison.OrdinalIgnoreCase);
                    _loggedIn = false;
                    slot.LoggedIn = false;
                    return await (_userGiven
                        ? ReplyAsync("331 Anonymous login ok, send any password.", ct)
                        : RefuseAsync("530 Only anonymous login is allowed.", ct));
                case "PASS":
                    if (!_userGiven)
                        return await RefuseAsync("503 Login with USER first.", ct);
                    _loggedIn = true;
                    slot.LoggedIn = true;
                    return await ReplyAsync("230 Logged in.", ct);
                case "QUIT":
                    await ReplyAsync("221 Goodbye.", ct);
                    return false;
                case "NOOP":
                    return await ReplyAsync("200 OK.", ct);
                case "SYST":
                    return await ReplyAsync("215 UNIX Type: L8", ct);
                case "FEAT":
                    await WriteRawAsync("211-Features:\r\n EPSV\r\n PASV\r\n SIZE\r\n UTF8\r\n211 End\r\n", ct);
                    return true;
                case "OPTS":
                    return await ReplyAsync("200 OK.", ct);
            }

            if (!_loggedIn)
                return await RefuseAsync("530 Please login with USER and PASS.", ct);

            switch (verb)
            {
                case "PWD":
                case "XPWD":
                    return await ReplyAsync("257 \"" + _cwd + "\" is the current directory.", ct);
                case "CWD":
                {
                    var dir = Normalise(argument);
                    if (dir is null || !server._directories.Contains(dir))
                        return await RefuseAsync("550 No such directory.", ct);
                    _cwd = dir;
                    return await ReplyAsync("250 Directory changed to " + dir + ".", ct);
                }
                case "CDUP":
                    _cwd = _cwd == "/" ? "/" : _cwd[.._cwd.LastIndexOf('/')] is { Length: > 0 } parent ? parent : "/";
                    return await ReplyAsync("250 Directory changed to " + _cwd + ".", ct);
                case "TYPE":
                {
                    var type = argument.Trim().ToUpperInvariant();
                    if (type is "I" or "A" or "L 8" or "A N")
                        return await ReplyAsync("200 Type set.", ct);
                    return await RefuseAsync("504 Type not supported.", ct);
                }
                case "MODE":
                    return argument.Trim().Equals("S", StringComparison.OrdinalIgnoreCase)
                        ? await ReplyAsync("200 Mode set.", ct) : await RefuseAsync("504 Only stream mode.", ct);
                case "STRU":
                    return argument.Trim().Equals("F", StringComparison.OrdinalIgnoreCase)
                        ? await ReplyAsync("200 Structure set.", ct) : await RefuseAsync("504 Only file structure.", ct);
                case "PASV":
                {
                    var port = OpenPassive();
                    return await ReplyAsync(string.Create(CultureInfo.InvariantCulture,
                        $"227 Entering Passive Mode (127,0,0,1,{port >> 8},{port & 0xFF})."), ct);
                }
                case "EPSV":
                {
                    if (argument.Length > 0 && !argument.Equals("ALL", StringComparison.OrdinalIgnoreCase) && argument != "1")
                        return await RefuseAsync("522 Only IPv4 loopback, use (1).", ct);
                    var port = OpenPassive();
                    return await ReplyAsync(string.Create(CultureInfo.InvariantCulture, $"229 Entering Extended Passive Mode (|||{port}|)."), ct);
                }
                case "SIZE":
                {
                    var file = FindFile(argument);
                    return file is null
                        ? await RefuseAsync("550 No such file.", ct)
                        : await ReplyAsync("213 " + file.Length.ToString(CultureInfo.InvariantCulture), ct);
                }
                case "RETR":
                    return await RetrieveAsync(argument, ct);
                case "PORT":
                case "EPRT":
                    return await RefuseAsync("502 Active mode is not supported, use PASV.", ct);
                default:
                    return await RefuseAsync("502 Command not implemented.", ct);
            }
        }

        private async Task<bool> RetrieveAsync(string argument, CancellationToken ct)
        {
            var file = FindFile(argument);
            if (file is null)
            {
                server._logger.LogWarning("FTP RETR of a missing file");
                ClosePassive();
                return await RefuseAsync("550 No such file.", ct);
            }
            if (_passive is null)
                return await RefuseAsync("425 Use PASV first.", ct);

            var listener = _passive;
            _passive = null;
            TcpClient data;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(DataConnectTimeout);
                data = await listener.AcceptTcpClientAsync(timeout.Token);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return await RefuseAsync("425 No data connection.", ct);
            }
            finally
            {
                listener.Stop();
            }
            using (data)
            {
                await ReplyAsync("150 Opening BINARY mode data connection (" + file.Length.ToString(CultureInfo.InvariantCulture) + " bytes).", ct);
                try
                {
                    var stream = data.GetStream();
                    await stream.WriteAsync(file, ct);
                    await stream.FlushAsync(ct);
                    data.Client.Shutdown(SocketShutdown.Send);
                }
                catch (Exception ex) when (ex is IOException or SocketException)
                {
                    return await RefuseAsync("426 Transfer aborted.", ct);
                }
            }
            return await ReplyAsync("226 Transfer complete.", ct);
        }

        private int OpenPassive()
        {
            ClosePassive();
            _passive = new TcpListener(IPAddress.Loopback, 0);
            _passive.Start(1);
            return ((IPEndPoint)_passive.LocalEndpoint).Port;
        }

        private void ClosePassive()
        {
            _passive?.Stop();
            _passive = null;
        }

        private byte[]? FindFile(string argument)
        {
            var path = Normalise(argument);
            return path is not null && server._files.TryGetValue(path, out var bytes) ? bytes : null;
        }

        /// <summary>An absolute path inside the served tree, or null; ".." and empty names are refused.</summary>
        private string? Normalise(string argument)
        {
            var text = argument.Trim();
            if (text.Length == 0)
                return null;
            var combined = text.StartsWith('/') ? text : (_cwd == "/" ? "/" : _cwd + "/") + text;
            var parts = new List<string>();
            foreach (var part in combined.Split('/'))
            {
                if (part.Length == 0 || part == ".")
                    continue;
                if (part == ".." || part.Contains('\\') || part.Any(char.IsControl))
                    return null;
                parts.Add(part);
            }
            return "/" + string.Join('/', parts);
        }

        private async Task<bool> RefuseAsync(string reply, CancellationToken ct)
        {
            _errors++;
            return await ReplyAsync(reply, ct);
        }

        private async Task<bool> ReplyAsync(string reply, CancellationToken ct)
        {
            await WriteRawAsync(reply + "\r\n", ct);
            return true;
        }

        private async Task WriteRawAsync(string text, CancellationToken ct)
        {
            await _stream.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        }
    }
}
