/*
 * Runs the echo server as a child node process for as long as the object lives. Start picks a free
 * loopback port, passes it on the command line and returns only once the child has announced
 * itself on standard output. Dispose ends the process tree and releases the handle.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillbeam.Bench.SocketIo;

/// <summary>The official socket.io echo server of tests/interop, run with node for the link benchmark.</summary>
internal sealed class NodeEchoServer : IDisposable
{
    private readonly Process _process;

    private NodeEchoServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public static NodeEchoServer Start(string interopDir)
    {
        int port = FreePort();
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = interopDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "echo-server.js", "--port", port.ToString(), "--quiet" }) info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var ready = process.StandardOutput.ReadLineAsync();
        // Fails on a timeout, on a first line without "listening", and on a null line, which means
        // node closed its output before printing.
        if (!ready.Wait(TimeSpan.FromSeconds(15)) || ready.Result?.Contains("listening") != true)
        {
            // The kill must come first: ReadToEnd waits for the error stream to close, which a
            // running node would keep open.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the node echo server did not start: " + process.StandardError.ReadToEnd());
        }
        return new NodeEchoServer(process, port);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the number must be read while the listener is active, and
        // the listener stopped before node can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            // Waits at most five seconds for the exit; the finally block releases the handle even
            // if the kill throws.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        finally
        {
            _process.Dispose();
        }
    }
}
