using Quillbeam.Server.Hosting;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Hosting;

/// <summary>The server process polls its sockets with the threads it chose, or with those the operator asked for.</summary>
public sealed class SocketThreadsTests
{
    public static TheoryData<string?, int> Settings => new()
    {
        { null, SocketThreads.For(Environment.ProcessorCount) },
        { "2", 2 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task The_server_polls_with_the_chosen_number_of_threads(string? operatorSetting, int expected)
    {
        using var data = new TempFolder();
        var environment = operatorSetting is null ? null : new Dictionary<string, string> { [SocketThreads.Variable] = operatorSetting };
        using var server = await ServerProcess.StartAsync(data.Path, [], environment);
        // The pollers start with the first socket, the listening one: by now they are all there.
        var pollers = Directory.GetDirectories($"/proc/{server.Pid}/task")
            .Count(task => File.ReadAllText(Path.Combine(task, "comm")).Trim() == ".NET Sockets");
        Assert.Equal(expected, pollers);
    }

    [Fact]
    public void Without_inline_completions_the_runtime_keeps_its_own_choice()
    {
        var written = new Dictionary<string, string>();
        SocketThreads.Choose(name => name == "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS" ? "0" : null, (n, v) => written[n] = v, 16);
        Assert.Empty(written);
    }
}
