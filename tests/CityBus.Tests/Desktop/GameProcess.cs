/*
 * Starts the built game as a child process and supplies X displays, working or refusing, for a
 * client to meet. GameProcess.Start launches the game and Finish collects its output and exit
 * code; Run does both, while a test that needs two games at once calls Start and Finish itself.
 * XServer owns an Xvfb process and RefusingDisplay owns a loopback listener, and each gives its
 * address as Display. Both must be disposed, or the server process or the port stays in use.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace CityBus.Tests.Desktop;

/// <summary>The game run as its own process, as a player's shell or script runs it.</summary>
internal static class GameProcess
{
    public sealed record Result(int Code, string Out, string Err)
    {
        /// <summary>
        /// Err split into trimmed, non-empty lines, without those the ALSA sound library prints
        /// itself. "ALSA lib x\n\nbad size\r\n" gives just "bad size"; Err keeps the full text.
        /// </summary>
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>
    /// The caller owns the returned process and should pass it to Finish: both streams are pipes,
    /// and a game that fills an unread pipe blocks on its next write.
    /// </summary>
    public static Process Start(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "CityBus.dll");
        Assert.True(File.Exists(game), $"the game is built next to the tests: {game}");
        // UseShellExecute has to be false for the redirection and the environment changes below to
        // be allowed.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(game);
        foreach (string a in args) start.ArgumentList.Add(a);
        // Variables not named in env are inherited from the test run. A null value removes an
        // inherited one, which is not the same as setting it to empty text.
        foreach (var (k, v) in env)
        {
            if (v is null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        return Process.Start(start)!;
    }

    public static Result Run(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        using Process p = Start(env, args);
        return Finish(p);
    }

    public static Result Finish(Process p)
    {
        // Both reads start before the wait. Reading one stream to its end first could deadlock,
        // with the game stuck writing to the other.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        // The limit is 120,000 ms of real time. On a timeout the whole process tree is killed so
        // no child outlives the test, and Assert.Fail throws, so ExitCode is read only after a
        // normal end.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within two minutes");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    /// <summary>The dotnet host that runs these tests: the game needs the same runtime.</summary>
    private static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        // The dotnet command line sets this variable for the processes it starts; it is used only
        // if the file is really there.
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
            return fromCli;
        // The runtime directory has the form root/shared/Microsoft.NETCore.App/version, so three
        // steps up lead to the root that holds the host program. If it is not there, the bare name
        // is returned and left to the PATH search.
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string candidate = Path.Combine(root, exe);
        return File.Exists(candidate) ? candidate : exe;
    }

    /// <summary>The Xvfb program, or null where it is not installed.</summary>
    public static string? Xvfb()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string path = Path.Combine(dir, "Xvfb");
            // An empty PATH entry is skipped, since it would turn the path into plain "Xvfb" in
            // the current directory.
            if (dir.Length > 0 && File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>An X server of our own on a free display number, started without -noreset unless asked.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;
    private readonly int _number;

    private XServer(Process process, int number)
    {
        _process = process;
        _number = number;
        Display = $":{number}";
    }

    public string Display { get; }

    /// <summary>
    /// Tries up to 20 random display numbers from 300 to 899. A number whose lock or socket file
    /// exists counts as taken and uses up one attempt.
    /// </summary>
    public static XServer Start(string xvfb, params string[] extra)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Random.Shared.Next(300, 900);
            if (File.Exists($"/tmp/.X{n}-lock") || Path.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The extra arguments come last, after the display number, a 24-bit 1280x720 screen
            // and the switch that turns TCP off.
            foreach (string a in (string[])[$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", .. extra]) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            // The output is read and thrown away, because a full pipe would stall the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Path.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(20);
            // The socket alone is not proof: another server may have taken the same number after
            // the check above, in which case ours exits. So the process must be alive as well.
            if (!p.HasExited && Path.Exists($"/tmp/.X11-unix/X{n}")) return new XServer(p, n);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no X server could be started");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Killed, the server leaves its lock and socket behind; left there, they use up the display
            // numbers Start picks from, run after run, until no server can be started.
            if (_process.WaitForExit(5000))
            {
                // Deleted only once the server is known to have ended; removing the files of a
                // live server would make its number look free.
                TryDelete($"/tmp/.X{_number}-lock");
                TryDelete($"/tmp/.X11-unix/X{_number}");
            }
        }
        _process.Dispose();
    }

    /// <summary>
    /// Best effort: a file that cannot be removed must not fail the test that is being cleaned up.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// A TCP port that looks like an X display to a client and then turns it away: it either closes the
/// connection at once or answers the handshake with a refusal.
/// </summary>
internal sealed class RefusingDisplay : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public RefusingDisplay(bool answerWithRefusal)
    {
        // Displays 50 to 99 over TCP: ports 6050 to 6099; the first free one.
        for (int n = 50; ; n++)
        {
            try
            {
                _listener = new TcpListener(IPAddress.Loopback, 6000 + n);
                _listener.Start();
                Display = $"127.0.0.1:{n}";
                break;
            }
            catch (SocketException) when (n < 99)
            {
            }
        }
        _ = Task.Run(() => Serve(answerWithRefusal));
    }

    public string Display { get; }

    /// <summary>
    /// Handles one client at a time until Dispose cancels the token or stops the listener.
    /// </summary>
    private async Task Serve(bool refuse)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                // Leaving the using block closes the connection, which is the "at once" case.
                if (!refuse) continue;
                try
                {
                    NetworkStream s = client.GetStream();
                    var prefix = new byte[12];
                    // The fixed part of an X11 setup request is 12 bytes, and its first byte gives
                    // the byte order, 'l' for little-endian.
                    await s.ReadExactlyAsync(prefix, _stop.Token);
                    // The client's byte order, then an X11 "Failed" setup reply with a reason.
                    bool little = prefix[0] == (byte)'l';
                    // The text is 22 bytes; two zero bytes pad it to 24, as X11 needs a multiple
                    // of four. The length field below then counts 24 / 4 = 6 units.
                    byte[] reason = "no clients wanted here\0\0"u8.ToArray();
                    var reply = new byte[8 + reason.Length];
                    reply[0] = 0; // Failed
                    reply[1] = 22; // reason length
                    // Protocol version 11.0, major number first.
                    WriteCard16(reply, 2, 11, little);
                    WriteCard16(reply, 4, 0, little);
                    WriteCard16(reply, 6, (ushort)(reason.Length / 4), little);
                    reason.CopyTo(reply, 8);
                    await s.WriteAsync(reply, _stop.Token);
                    // Holds the connection open briefly, since closing it with request bytes still
                    // unread can reset it before the client has the reply.
                    await Task.Delay(100, _stop.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or EndOfStreamException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Writes v in the client's byte order: 11 becomes 0B 00 for little-endian and 00 0B otherwise.
    /// </summary>
    private static void WriteCard16(byte[] b, int at, ushort v, bool little)
    {
        b[at + (little ? 0 : 1)] = (byte)v;
        b[at + (little ? 1 : 0)] = (byte)(v >> 8);
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept or read through the token before the listener is
        // closed under it.
        _stop.Cancel();
        _listener.Stop();
        _listener.Dispose();
    }
}
