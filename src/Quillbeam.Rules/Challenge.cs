/*
 * Settles a fight by testing the special pairings in a fixed order, flags first and then spies,
 * and compares ranks only for what is left.
 */
namespace Quillbeam.Rules;

internal enum ChallengeOutcome : byte
{
    AttackerWins,
    DefenderWins,
    BothFall,
}

/// <summary>Decides a fight between an attacking and a defending piece.</summary>
internal static class Challenge
{
    public static ChallengeOutcome Decide(PieceKind attacker, PieceKind defender)
    {
        if (defender == PieceKind.Flag)
            return ChallengeOutcome.AttackerWins; // flag against flag included: the attacker wins
        if (attacker == PieceKind.Flag)
            return ChallengeOutcome.DefenderWins;
        if (attacker == PieceKind.Spy && defender == PieceKind.Spy)
            return ChallengeOutcome.BothFall;
        // Spy against spy is already settled, so a private is the one defender that beats the spy
        // here.
        if (attacker == PieceKind.Spy)
            return defender == PieceKind.Private ? ChallengeOutcome.DefenderWins : ChallengeOutcome.AttackerWins;
        if (defender == PieceKind.Spy)
            return attacker == PieceKind.Private ? ChallengeOutcome.AttackerWins : ChallengeOutcome.DefenderWins;
        if (attacker == defender)
            return ChallengeOutcome.BothFall;
        // Enum values serve as ranks: a Captain (6) attacking a Major (7) loses. A spy (15)
        // reaching this line would wrongly beat a private.
        return attacker > defender ? ChallengeOutcome.AttackerWins : ChallengeOutcome.DefenderWins;
    }
}
