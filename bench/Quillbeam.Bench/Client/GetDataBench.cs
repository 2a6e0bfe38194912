using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Shell;

namespace Quillbeam.Bench.Client;

/// <summary>
/// An answer from its text to its handler. "Route" stops where the handler would be called
/// (parse, envelope, payload, table); "Dispatch" runs GetData whole, the screens' handlers included.
/// </summary>
[MemoryDiagnoser]
public class GetDataBench
{
    // A typical move verdict as the server sends it.
    private const string MoveVerdict =
        """{"en":"TT","status":"1","data":{"result":"win","toops":{"p":1,"general_type":"general7"},"start":[5,4],"move":[4,4],"turn":0}}""";

    private const string UnknownCode = """{"en":"SMTT","status":"1","data":{"msg":"hello"}}""";

    private TestSocketIO _link = null!;

    [GlobalSetup]
    public void SetUp()
    {
        BenchPlatform.CreateClient();
        _link = TestSocketIO.instance;
    }

    private readonly Dictionary<string, DispatchAction> _table = DispatchTable.Build();

    [Benchmark(Baseline = true)]
    public int MoveVerdict_ParseAndRoute()
    {
        var envelope = ResponseEnvelope.Read(JsonNode.Parse(MoveVerdict));
        return _table.TryGetValue(envelope.En, out var action) ? (int)action : -1;
    }

    [Benchmark]
    public void MoveVerdict_ParseAndDispatch() => _link.GetData(new SocketEvent("res", JsonNode.Parse(MoveVerdict)));

    [Benchmark]
    public void CodeOutsideTheTable_ParseAndDispatch() => _link.GetData(new SocketEvent("res", JsonNode.Parse(UnknownCode)));
}
