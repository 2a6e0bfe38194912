using System.Globalization;
using Quillbeam.Bench.ServerLoad;

namespace Quillbeam.Bench.Game;

/// <summary>"game-load": concurrent games of the computer against random movers, on a server process of its own.</summary>
internal static class GameLoadCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var games = 500;
        var moves = 40;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--games": games = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--moves": moves = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: game-load [--games N] [--moves M]");
                    return 2;
            }
        }
        using var server = await TargetServer.StartQuillbeamAsync();
        Console.WriteLine($"{games} games against the computer, up to {moves} moves each, server at {server.Address}");
        return await GameLoadTest.RunAsync(server.Address, games, moves, TimeSpan.FromMinutes(10));
    }
}
