namespace Quillbeam.Server.Storage;

/// <summary>
/// The database could not be reached or gave up mid-way (a restart, a lost link). The request that
/// met it is refused with <see cref="Sentence"/>; nothing it did was acknowledged, so nothing is lost.
/// </summary>
internal sealed class StoreUnavailableException(Exception inner)
    : Exception("The database is not reachable.", inner)
{
    public const string Sentence = "The server cannot reach its database right now; please try again in a moment";
}
