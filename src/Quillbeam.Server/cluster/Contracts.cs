namespace Quillbeam.Server.Cluster;

// What crosses between nodes: grain and observer interfaces and the records they carry. A request is
// read once, by the request table on the connection's node, and travels as a record
// (Contracts.Requests.cs); so does what goes on from there to a game, and what comes back towards a
// connection (Contracts.Pushes.cs).

/// <summary>A player as the other side of a game shows him, and the keys his grain needs.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record PlayerCard(
    [property: Orleans.Id(0)] string AccountKey,
    [property: Orleans.Id(1)] string SecretId,
    [property: Orleans.Id(2)] string Name,
    [property: Orleans.Id(3)] string Pp,
    [property: Orleans.Id(4)] int Stars,
    [property: Orleans.Id(5)] string Pid = "",
    [property: Orleans.Id(6)] int Rating = Game.Ratings.Elo.StartRating);

/// <summary>One connection of a player, on whichever node holds its socket.</summary>
public interface IConnectionObserver : Orleans.IGrainObserver
{
    /// <summary>
    /// A push or a refusal for the client, numbered from 1 for this connection by one activation of
    /// the player's grain (its epoch): calls between nodes may overtake each other, and the node hands
    /// each epoch's over in the order of their numbers.
    /// </summary>
    [Orleans.Concurrency.OneWay]
    Task Deliver(Guid epoch, long seq, ClientPush push);

    /// <summary>
    /// The player's grain is going away (Orleans moves or retires activations, e.g. when the node that
    /// kept its directory entry is lost): the node makes itself known to the grain's next activation.
    /// </summary>
    [Orleans.Concurrency.OneWay]
    Task GrainGone();

    /// <summary>The stored account changed (a rated game): the node reads it again.</summary>
    [Orleans.Concurrency.OneWay]
    Task AccountChanged();

    /// <summary>The account's password was set anew, perhaps on another node: a connection signed in with an older `_id` is signed out.</summary>
    [Orleans.Concurrency.OneWay]
    Task PasswordChanged();
}

/// <summary>
/// One account's place in the games: its kept arrangement, its wait for an opponent, its current game,
/// and the connection the game talks to. Its turns are one at a time, as the games service's lock was.
/// </summary>
public interface IPlayerGrain : Orleans.IGrainWithStringKey
{
    /// <summary>A game request of this connection, as its node read it.</summary>
    Task Request(string connection, IConnectionObserver observer, PlayerCard card, PlayerRequest request);

    /// <summary>A sign-in was answered on this connection: a running game of the account is sent to it ("RESUME").</summary>
    Task SignedIn(string connection, IConnectionObserver observer, PlayerCard card);

    /// <summary>A new password: every connection of the account, on whichever node, hears of it.</summary>
    Task PasswordChanged();

    /// <summary>
    /// A node was lost: this connection (alive on its node) makes sure the grain, which may have been
    /// lost with that node and come up empty, knows it again; a grain that knows it makes sure its
    /// game, which may have been on that node, runs again.
    /// </summary>
    Task Reattach(string connection, IConnectionObserver observer, PlayerCard card);

    /// <summary>The account left this connection: it closed (the seat is held for the grace period), or signed out.</summary>
    Task Leave(string connection, bool closed);

    /// <summary>
    /// A push of a game to one of this player's connections. Each seat object of a game numbers its
    /// pushes from 1 (its stream), so they are passed on in the game's order; the first push of a
    /// game the player waited for (its ticket) seats him in it.
    /// </summary>
    [Orleans.Concurrency.OneWay]
    Task FromGame(SeatPush push);

    /// <summary>A push of the game this player watches, numbered from 1 for this watch (its stream).</summary>
    [Orleans.Concurrency.OneWay]
    Task FromWatched(WatchPush push);

    /// <summary>The game this player watched on the stream ended without a word to anyone (both its players left).</summary>
    [Orleans.Concurrency.OneWay]
    Task WatchEnded(Guid game, Guid stream);

    /// <summary>This player's game was brought back from the store (its node was lost): his connection takes its seat again.</summary>
    [Orleans.Concurrency.OneWay]
    Task GameRestored(Guid game, int seat);

    /// <summary>Nobody came in time: the wait with this ticket is over ("SQV").</summary>
    [Orleans.Concurrency.OneWay]
    Task WaitEnded(Guid ticket);

    [Orleans.Concurrency.OneWay]
    Task AccountChanged();
}

/// <summary>
/// A player in the queue: his card, his arrangement (the kind on each of the 72 squares, as his grain
/// checked it), his wait's ticket and the connection that asked.
/// </summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record Seeker(
    [property: Orleans.Id(0)] PlayerCard Card,
    [property: Orleans.Id(1)] byte[] Deploy,
    [property: Orleans.Id(2)] Guid Ticket,
    [property: Orleans.Id(3)] string Connection,
    [property: Orleans.Id(4)] long TurnMs = 0)
{
    /// <summary>The turn length the seeker asked for; the queue pairs only equal ones.</summary>
    internal TimeSpan TurnLength => TimeSpan.FromMilliseconds(TurnMs);

    internal static byte[] Squares(Rules.Deployment deployment) =>
        Enumerable.Range(0, Rules.Square.Count).Select(i => (byte)deployment[Rules.Square.FromIndex(i)]).ToArray();

    internal Rules.Deployment Deployment() => Deployment(Deploy);

    internal static Rules.Deployment Deployment(byte[] squares) => new(squares.Select(kind => (Rules.PieceKind)kind).ToArray());
}

/// <summary>A seated player's request to his game, as it travels to the game's grain (see <c>SeatAction</c>).</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record SeatRequest(
    [property: Orleans.Id(0)] string Code,
    [property: Orleans.Id(1)] int FromRow,
    [property: Orleans.Id(2)] int FromCol,
    [property: Orleans.Id(3)] int ToRow,
    [property: Orleans.Id(4)] int ToCol,
    [property: Orleans.Id(5)] bool Readable,
    [property: Orleans.Id(6)] string Msg)
{
    internal static SeatRequest From(Game.SeatAction action) =>
        new(action.Code, action.From.Row, action.From.Col, action.To.Row, action.To.Col, action.Readable, action.Msg);

    internal Game.SeatAction ToAction() =>
        new(Code, new Rules.Square(FromRow, FromCol), new Rules.Square(ToRow, ToCol), Readable, Msg);
}

/// <summary>A move the computer chose, and when it is to be played.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record ChosenMove(
    [property: Orleans.Id(0)] int FromRow,
    [property: Orleans.Id(1)] int FromCol,
    [property: Orleans.Id(2)] int ToRow,
    [property: Orleans.Id(3)] int ToCol,
    [property: Orleans.Id(4)] DateTimeOffset Due);

/// <summary>The queue of players waiting for an opponent at one turn length (the key, in milliseconds); its waits are in the store.</summary>
public interface IMatchmakerGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>
    /// Pairs with the longest-waiting player of another account, who is taken off the queue and
    /// returned (the caller starts the game, as seat 1), or queues the caller (null).
    /// </summary>
    Task<Seeker?> Enqueue(Seeker seeker);

    /// <summary>The wait was taken off the store (withdrawn): its time-out goes too.</summary>
    [Orleans.Concurrency.OneWay]
    Task Forget(Guid ticket);

    /// <summary>These nodes (silo addresses) were lost: each wait must be claimed again by its connection.</summary>
    Task NodesLost(string[] nodes);

    /// <summary>The wait's connection is alive; false when the wait is gone.</summary>
    Task<bool> Claim(Guid ticket);
}

/// <summary>
/// One game: the match and its referee, hosted on whichever node Orleans chose. Every move is in the
/// shared store before its verdict goes out, so when that node is lost the game's grain comes back
/// on another node from the store.
/// </summary>
public interface IGameGrain : Orleans.IGrainWithGuidKey
{
    Task StartBetween(Seeker first, Seeker second);

    /// <summary>A game the two agreed on (a challenge, an invitation, a rematch), rated or not, at the seekers' turn length.</summary>
    Task StartAgreed(Seeker first, Seeker second, bool rated);

    Task StartAgainstComputer(Seeker player, string level);

    /// <summary>"TT", "DR", "DRC", "SURRENDER", or "TC"/"SMTT" with the message already cleaned.</summary>
    Task Act(int seat, SeatRequest request);

    /// <summary>The computer in this seat chose its move, to be played when its think time is up.</summary>
    [Orleans.Concurrency.OneWay]
    Task ComputerChose(int seat, ChosenMove move);

    /// <summary>The seat's connection closed: held for the grace period.</summary>
    Task Drop(int seat, string connection);

    /// <summary>
    /// The seat's account is back on this connection: "RESUME" goes to it. Answers the stream the
    /// seat's pushes now come on (a player's grain hears no other copy of the game), or null when
    /// this game is gone.
    /// </summary>
    Task<Guid?> Rejoin(int seat, PlayerCard card, string connection);

    Task Leave(int seat, bool forNewGame);

    /// <summary>"WATCH" from this connection: a refusal, or the stream the watch's pushes come on.</summary>
    Task<WatchAnswer> Watch(PlayerCard card, string connection);

    Task Unwatch(Guid stream);

    /// <summary>The game's "LIVE" entry as JSON text; null once it is not running.</summary>
    Task<string?> LiveEntry();

    /// <summary>
    /// Nothing for a game that runs; one whose node was lost comes back from the store here and
    /// tells its players (each gets "RESUME"), so it does not wait for the next request to move.
    /// </summary>
    Task Ensure();
}

/// <summary>What a game answers a "WATCH": <see cref="Refusal"/> "" when the watch began on <see cref="Stream"/>.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record WatchAnswer([property: Orleans.Id(0)] string Refusal, [property: Orleans.Id(1)] Guid Stream);

/// <summary>The running games of the cluster by their place in "LIVE", as their grains report them.</summary>
public interface ILiveGamesGrain : Orleans.IGrainWithIntegerKey
{
    [Orleans.Concurrency.OneWay]
    Task Opened(Guid game, long rank);

    [Orleans.Concurrency.OneWay]
    Task Closed(Guid game);

    /// <summary>The first games by rank, best first.</summary>
    Task<Guid[]> Top(int count);
}

/// <summary>
/// The lobby of the whole cluster: who is online (counted once however many nodes he is on), free or
/// in a game, and the chat with its backlog.
/// </summary>
public interface ILobbyGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>A node's signed-in players, sent when they change and every few seconds; answers the cluster's count.</summary>
    Task<int> Report(string node, INodeObserver observer, OnlineEntry[] players);

    /// <summary>The players of every live node, one entry per node an account is on.</summary>
    Task<OnlineEntry[]> Online();

    [Orleans.Concurrency.OneWay]
    Task Say(LobbyMessage message);

    /// <summary>The last lobby messages, oldest first.</summary>
    Task<LobbyMessage[]> Backlog();

    [Orleans.Concurrency.OneWay]
    Task RankingChanged();

    /// <summary>An account blocked or unblocked a player: every node reads its blocks again.</summary>
    Task BlocksChanged(long accountKey);
}

/// <summary>A node, as the lobby tells it what concerns every connection on it.</summary>
public interface INodeObserver : Orleans.IGrainObserver
{
    [Orleans.Concurrency.OneWay]
    Task OnlineCount(int count);

    [Orleans.Concurrency.OneWay]
    Task Chat(LobbyMessage message);

    [Orleans.Concurrency.OneWay]
    Task RankingChanged();

    [Orleans.Concurrency.OneWay]
    Task BlocksChanged(long accountKey);
}

/// <summary>The ranking list, read from the database at most once a second for the whole cluster.</summary>
public interface IRankingGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>The "RANKING" answer's data as JSON text.</summary>
    Task<string> Top();

    [Orleans.Concurrency.OneWay]
    Task Invalidate();
}
