/*
 * Pins the text form of a starting arrangement and the SHA-256 commitment made from it.
 * Arrangements builds the deployments, ArrangementText writes and reads them for a side, and
 * ArrangementCommitment hashes the salt with the text. Since the digest covers the text exactly, a
 * changed separator, piece name or row order breaks the layout test and the pinned digests
 * together. Other tests cover the refusal of bad salts and damaged texts, and the round trip.
 */
using Quillbeam.Rules.Proof;

namespace Quillbeam.Rules.Tests;

/// <summary>
/// The fixed text and its commitment are what another program must reproduce, so they are pinned:
/// the expected digests were computed apart from this code, with sha256sum over the salt's bytes
/// followed by the text as documented.
/// </summary>
public sealed class ArrangementCommitmentTests
{
    /// <summary>
    /// A salt is written as 64 hex digits for 32 bytes; this one counts up from 00 to 1f.
    /// </summary>
    private const string SaltA = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    private const string SaltB = "ffeeddccbbaa99887766554433221100ffeeddccbbaa99887766554433221100";

    /// <summary>
    /// Deploy puts the three given rows on rows 5 to 7, so side 0 has five empty rows first. For
    /// side 1, row r, column c becomes row 7 - r, column 8 - c: the sergeant at row 5, column 2
    /// lands at row 2, column 6.
    /// </summary>
    [Fact]
    public void The_fixed_text_is_eight_comma_separated_rows_in_server_coordinates()
    {
        const string empty = "-,-,-,-,-,-,-,-,-\n";
        Assert.Equal(
            empty + empty + empty + empty + empty +
            "private,private,sergeant,captain,general5,major,lieutenant1,private,private\n" +
            "spy,-,general3,general4,colonel,general2,general1,-,spy\n" +
            "-,private,lieutenant2,ltcolonel,flag,private,-,-,-\n",
            Arrangements.Text(Arrangements.Default, 0));
        // Position 1's arrangement is turned by half a turn onto server rows 0 to 2.
        Assert.Equal(
            "-,-,-,private,flag,ltcolonel,lieutenant2,private,-\n" +
            "spy,-,general1,general2,colonel,general4,general3,-,spy\n" +
            "private,private,lieutenant1,major,general5,captain,sergeant,private,private\n" +
            empty + empty + empty + empty + empty,
            Arrangements.Text(Arrangements.Default, 1));
    }

    public static TheoryData<int, string, string> Pinned => new()
    {
        { 0, SaltA, "94b96e24b8acee059eac30fc2aa9d3a4ad23ca8c50369ddee63ba6104ac88dae" },
        { 1, SaltA, "8cd26ec226a1f21e3c85f108ff3ea9997ccd0ff493efb7d267ba33917e55834c" },
        { 0, SaltB, "fa89df7afa69ddcc96ffd3cc2615ab090a6f39c4f8484f6a712ec3f985b14ec8" },
        { 1, SaltB, "96c16db7996a2d46fd89e1bb3b67bd3fd91f24fe30e8c26f05d87127553f991a" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void The_commitment_is_sha256_of_salt_then_text(int side, string salt, string expected)
    {
        Assert.Equal(expected, ArrangementCommitment.Compute(salt, Arrangements.Text(Arrangements.Default, side)));
    }

    [Fact]
    public void Another_arrangement_or_salt_gives_another_commitment()
    {
        var text = Arrangements.Text(Arrangements.Default, 0);
        var moved = Arrangements.Text(Arrangements.FlagInFront, 0);
        Assert.NotEqual(ArrangementCommitment.Compute(SaltA, text), ArrangementCommitment.Compute(SaltA, moved));
        Assert.NotEqual(ArrangementCommitment.Compute(SaltA, text), ArrangementCommitment.Compute(SaltB, text));
    }

    /// <summary>
    /// The last salt has the right length but starts with two characters that are not hex digits,
    /// so length alone does not decide.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("zz0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f")]
    public void A_salt_that_is_not_32_bytes_of_hex_gives_no_commitment(string salt) =>
        Assert.Null(ArrangementCommitment.Compute(salt, Arrangements.Text(Arrangements.Default, 0)));

    [Theory]
    [InlineData("a row short", 7, "")]
    [InlineData("a square short", 0, "-,-,-,-,-,-,-,-\n")]
    [InlineData("a knight", 5, "knight,private,sergeant,captain,general5,major,lieutenant1,private,private\n")]
    [InlineData("a piece out of the home rows", 4, "private,-,-,-,-,-,-,-,-\n")]
    public void A_damaged_text_is_refused(string what, int row, string replacement)
    {
        // The text ends with a newline, so the split leaves an empty ninth entry and the join puts
        // that newline back; only the chosen row is damaged.
        var lines = Arrangements.Text(Arrangements.Default, 0).Split('\n').ToList();
        if (replacement.Length == 0)
            lines.RemoveAt(row);
        else
            lines[row] = replacement.TrimEnd('\n');
        Assert.False(ArrangementText.TryRead(string.Join('\n', lines), 0, out _, out var error), what);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_text_reads_back_to_the_same_deployment()
    {
        var text = Arrangements.Text(Arrangements.FlagInFront, 1);
        Assert.True(ArrangementText.TryRead(text, 1, out var squares, out var error), error);
        // Side 1 makes the half turn count in both directions: reading must undo what writing did,
        // or the second text differs.
        Assert.Equal(text, ArrangementText.Write(ArrangementText.ToDeployment(squares, 1), 1));
    }
}
