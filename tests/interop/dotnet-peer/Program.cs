using Quillbeam.Interop.Peer;

// The C# side of the interop tests. It talks to the test through JSON lines:
// events and state on stdout, commands on stdin.
//   client <server-url>                         our client; stdin: {"emit":"name","arg":...}
//   server <port> [pingIntervalMs pingTimeoutMs] our server with an echo handler
if (args.Length >= 2 && args[0] == "client")
    return await ClientMode.RunAsync(new Uri(args[1]));
if (args.Length >= 2 && args[0] == "server")
    return await ServerMode.RunAsync(args[1..]);

Console.Error.WriteLine("usage: client <server-url> | server <port> [pingIntervalMs pingTimeoutMs]");
return 2;
