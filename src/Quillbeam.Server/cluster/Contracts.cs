namespace Quillbeam.Server.Cluster;

// What crosses between nodes: grain and observer interfaces and the few records they carry. Every
// payload of the wire travels as JSON text, so nothing of the game's object model needs a serializer.

/// <summary>A player as the other side of a game shows him, and the keys his grain needs.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record PlayerCard(
    [property: Orleans.Id(0)] string AccountKey,
    [property: Orleans.Id(1)] string SecretId,
    [property: Orleans.Id(2)] string Name,
    [property: Orleans.Id(3)] string Pp,
    [property: Orleans.Id(4)] int Stars);

/// <summary>One connection of a player, on whichever node holds its socket.</summary>
public interface IConnectionObserver : Orleans.IGrainObserver
{
    /// <summary>
    /// A push or a refusal for the client, numbered from 1 for this connection: calls between nodes
    /// may overtake each other, and the node hands them over in the order of their numbers.
    /// </summary>
    [Orleans.Concurrency.OneWay]
    Task Deliver(long seq, string en, string json, bool refusal);

    /// <summary>The stored account changed (a rated game): the node reads it again.</summary>
    [Orleans.Concurrency.OneWay]
    Task AccountChanged();
}

/// <summary>
/// One account's place in the games: its kept arrangement, its wait for an opponent, its current game,
/// and the connection the game talks to. Its turns are one at a time, as the games service's lock was.
/// </summary>
public interface IPlayerGrain : Orleans.IGrainWithStringKey
{
    Task Request(string connection, IConnectionObserver observer, PlayerCard card, string code, string json);

    /// <summary>The account left this connection (sign-out, another sign-in, the close).</summary>
    Task Leave(string connection);

    /// <summary>
    /// A push of a game to this player, numbered from 1 by the game (so they are passed on in the
    /// game's order); the first push of a game he waited for seats him in it.
    /// </summary>
    [Orleans.Concurrency.OneWay]
    Task FromGame(Guid game, int seat, Guid ticket, long seq, string en, string json, bool refusal);

    /// <summary>Nobody came in time: the wait with this ticket is over ("SQV").</summary>
    [Orleans.Concurrency.OneWay]
    Task WaitEnded(Guid ticket);

    [Orleans.Concurrency.OneWay]
    Task AccountChanged();
}

/// <summary>The one queue of players waiting for an opponent.</summary>
public interface IMatchmakerGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>Pairs with the longest-waiting other account (the new game's id; the caller is seat 1) or queues (null).</summary>
    Task<Guid?> Enqueue(PlayerCard card, string deployJson, Guid ticket);

    Task Withdraw(string accountKey, Guid ticket);
}

/// <summary>One game: the match and its referee, hosted on whichever node Orleans chose.</summary>
public interface IGameGrain : Orleans.IGrainWithGuidKey
{
    Task StartBetween(PlayerCard first, string firstDeploy, Guid firstTicket, PlayerCard second, string secondDeploy, Guid secondTicket);

    Task StartAgainstComputer(PlayerCard player, string deploy, Guid ticket);

    /// <summary>"TT", "DR", "DRC", "SURRENDER", or "TC"/"SMTT" with the message already cleaned.</summary>
    Task Act(int seat, string code, string json);

    Task Leave(int seat, bool forNewGame);
}

/// <summary>The lobby of the whole cluster: who is online (counted once however many nodes he is on) and the chat.</summary>
public interface ILobbyGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>A node's signed-in accounts, sent when they change and every few seconds; answers the cluster's count.</summary>
    Task<int> Report(string node, INodeObserver observer, string[] accounts);

    [Orleans.Concurrency.OneWay]
    Task Say(string name, string pp, string msg);

    [Orleans.Concurrency.OneWay]
    Task RankingChanged();
}

/// <summary>A node, as the lobby tells it what concerns every connection on it.</summary>
public interface INodeObserver : Orleans.IGrainObserver
{
    [Orleans.Concurrency.OneWay]
    Task OnlineCount(int count);

    [Orleans.Concurrency.OneWay]
    Task Chat(string name, string pp, string msg);

    [Orleans.Concurrency.OneWay]
    Task RankingChanged();
}

/// <summary>The ranking list, read from the database at most once a second for the whole cluster.</summary>
public interface IRankingGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>The "RANKING" answer's data as JSON text.</summary>
    Task<string> Top();

    [Orleans.Concurrency.OneWay]
    Task Invalidate();
}
