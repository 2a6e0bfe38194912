using Quillbeam.Rules;

namespace Quillbeam.Server.Tests.Game;

public class ChallengeTableTests
{
    public static TheoryData<string, string, string> Table => new()
    {
        // 1. flag against flag: the attacker wins
        { "flag", "flag", "attacker" },
        // 2. anything takes a flag; a flag attacking anything else falls
        { "private", "flag", "attacker" },
        { "spy", "flag", "attacker" },
        { "general5", "flag", "attacker" },
        { "flag", "private", "defender" },
        { "flag", "spy", "defender" },
        { "flag", "general5", "defender" },
        // 3. the spy beats sergeant to general5, whichever side attacks
        { "spy", "sergeant", "attacker" },
        { "spy", "general5", "attacker" },
        { "sergeant", "spy", "defender" },
        { "general5", "spy", "defender" },
        { "colonel", "spy", "defender" },
        // 4. the private beats the spy, whichever side attacks
        { "private", "spy", "attacker" },
        { "spy", "private", "defender" },
        // 5. spy against spy and equal ranks: both fall
        { "spy", "spy", "both" },
        { "private", "private", "both" },
        { "general5", "general5", "both" },
        { "major", "major", "both" },
        // 6. otherwise the higher rank wins
        { "general5", "general4", "attacker" },
        { "general4", "general5", "defender" },
        { "sergeant", "private", "attacker" },
        { "private", "sergeant", "defender" },
        { "ltcolonel", "colonel", "defender" },
        { "lieutenant1", "lieutenant2", "attacker" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Decides_as_the_rules_say(string attacker, string defender, string expected)
    {
        Assert.True(PieceCatalog.TryParse(attacker, out var a));
        Assert.True(PieceCatalog.TryParse(defender, out var d));
        var outcome = Challenge.Decide(a, d) switch
        {
            ChallengeOutcome.AttackerWins => "attacker",
            ChallengeOutcome.DefenderWins => "defender",
            _ => "both",
        };
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void Every_pair_has_the_mirror_outcome_when_roles_swap_except_flags()
    {
        // Apart from flag against flag, who attacks never matters: a fight is symmetric.
        foreach (var a in PieceCatalog.Kinds)
        foreach (var b in PieceCatalog.Kinds)
        {
            if (a == PieceKind.Flag && b == PieceKind.Flag)
                continue;
            var forward = Challenge.Decide(a, b);
            var backward = Challenge.Decide(b, a);
            var mirrored = forward switch
            {
                ChallengeOutcome.AttackerWins => ChallengeOutcome.DefenderWins,
                ChallengeOutcome.DefenderWins => ChallengeOutcome.AttackerWins,
                _ => ChallengeOutcome.BothFall,
            };
            Assert.True(mirrored == backward, $"{a} vs {b}: {forward}, reversed {backward}");
        }
    }
}
