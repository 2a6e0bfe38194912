/*
 * Starts a real haproxy process for cluster tests and removes it afterwards. StartAsync derives a
 * configuration from the repository's template, writes it to a folder of its own, launches haproxy
 * on it and returns once the port accepts a connection. The instance owns both the process and the
 * folder, and Dispose ends the one before deleting the other.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillbeam.Server.Tests.Support;

/// <summary>
/// HAProxy on a loopback port in front of a test cluster, configured as the README's example (its
/// node list made from the cluster's ports). Null from <see cref="TryStart"/> without haproxy.
/// </summary>
internal sealed class TestBalancer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private TestBalancer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    public Uri SocketIoAddress => new($"ws://{Address.Authority}/socket.io/?EIO=4&transport=websocket");

    /// <summary>
    /// The first path that exists wins. Null makes BalancedClusterFactAttribute skip its test,
    /// while StartAsync throws.
    /// </summary>
    public static string? Executable => new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists);

    public static async Task<TestBalancer> StartAsync(IEnumerable<Uri> nodes)
    {
        var haproxy = Executable ?? throw new InvalidOperationException("haproxy is not installed");
        var folder = Path.Combine(Path.GetTempPath(), "quillbeam-tests", "haproxy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreePort();
        var template = await File.ReadAllTextAsync(FindTemplate());
        var servers = string.Join("\n", nodes.Select((n, i) => $"    server node{i} {n.Host}:{n.Port} check"));
        // The template's own server lines are dropped and the new ones appended at the very end,
        // so the section that takes them must be the last in the template. The bind and maxconn
        // texts are matched literally and must stay as written there.
        var config = string.Join("\n", template.Split('\n')
                .Where(line => !line.TrimStart().StartsWith("server ", StringComparison.Ordinal))
                .Select(line => line.Trim() == "bind :80" ? $"    bind 127.0.0.1:{port}" : line))
            .Replace("maxconn 200000", "maxconn 4096") + "\n" + servers + "\n";
        var file = Path.Combine(folder, "haproxy.cfg");
        await File.WriteAllTextAsync(file, config);
        var start = new ProcessStartInfo(haproxy) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // With -db haproxy stays in the foreground, so the process started here is the one that
        // serves and the one Dispose kills.
        foreach (var arg in new[] { "-db", "-f", file })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Both pipes are drained, as a full one would block haproxy.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var balancer = new TestBalancer(process, folder, port);
        // Up to 100 tries with 50 ms after each refusal, about five seconds. An exit is looked for
        // first, so a rejected configuration fails at once.
        for (var i = 0; i < 100; i++)
        {
            if (process.HasExited)
                throw new InvalidOperationException("haproxy did not start with " + file);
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
        throw new TimeoutException("haproxy did not listen");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Waits for the end so that the process no longer uses the folder when it is deleted.
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The README's configuration is the one tested: deploy/haproxy.cfg of the repository.
    private static string FindTemplate()
    {
        // Climbs from the test's output folder to the root and takes the first match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "deploy", "haproxy.cfg");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("deploy/haproxy.cfg not found above the test folder");
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose; the listener closes on return, leaving the port for
        // haproxy to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
