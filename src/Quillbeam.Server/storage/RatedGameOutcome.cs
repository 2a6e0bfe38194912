namespace Quillbeam.Server.Storage;

/// <summary>The two accounts after a rated game, with their new ratings.</summary>
internal sealed record RatedGameOutcome(AccountRecord A, AccountRecord B);
