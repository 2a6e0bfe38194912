/*
 * Runs haproxy as a child process on a free loopback port and gives out its address once that port
 * accepts a TCP connection. StartAsync finds the program and the config file, passes the addresses
 * through the environment and polls the port before it returns the instance. The instance owns the
 * process, so the caller must dispose it to stop haproxy.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// HAProxy on a loopback port in front of three nodes, running deploy/haproxy.cfg as shipped: the
/// listening address and the nodes go in through the environment variables the file reads, as the
/// cluster tests start it.
/// </summary>
internal sealed class ShippedBalancer : IDisposable
{
    private readonly Process _process;

    private ShippedBalancer(Process process, int port)
    {
        _process = process;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    public static async Task<ShippedBalancer> StartAsync(IReadOnlyList<Uri> nodes)
    {
        var haproxy = new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("haproxy is not installed (Debian's haproxy package)");
        if (nodes.Count != 3)
            throw new ArgumentException("deploy/haproxy.cfg names three nodes", nameof(nodes));
        var port = FreePort();
        var start = new ProcessStartInfo(haproxy) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-db", "-f", ShippedFile() })
            start.ArgumentList.Add(arg);
        start.Environment["QUILLBEAM_LISTEN"] = $"127.0.0.1:{port}";
        // The variables count from 1: nodes[0] goes into QUILLBEAM_NODE1 and nodes[2] into
        // QUILLBEAM_NODE3.
        for (var i = 0; i < nodes.Count; i++)
            start.Environment[$"QUILLBEAM_NODE{i + 1}"] = $"{nodes[i].Host}:{nodes[i].Port}";
        var process = Process.Start(start)!;
        // Output is thrown away but must still be read: haproxy would block on a redirected pipe
        // once it filled up.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && !line.Contains("is UP", StringComparison.Ordinal))
                Console.Error.WriteLine($"[haproxy] {line}");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var balancer = new ShippedBalancer(process, port);
        // Up to 100 tries with 50 ms after each refusal, so about 5 s; the loop ends early if
        // haproxy exits. A successful connect proves that haproxy listens, not that it has found
        // its nodes up.
        for (var i = 0; i < 100 && !process.HasExited; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return balancer;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        balancer.Dispose();
        throw new InvalidOperationException("haproxy did not start with deploy/haproxy.cfg");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill does not wait for the end, so up to 5 s are allowed for it here.
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    private static string ShippedFile()
    {
        // Climbs from the build folder towards the root, where Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "deploy", "haproxy.cfg");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("deploy/haproxy.cfg not found above the build folder");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, so that
        // haproxy can bind the port itself.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
