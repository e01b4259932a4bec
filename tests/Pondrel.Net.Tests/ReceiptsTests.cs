/*
 * Checks the text form of level receipts: what Receipts.Write produces must come back from
 * Receipts.TryRead with the same values, and text that breaks a rule must give null. The last test
 * covers the upper limits on receipts and shots.
 */
using Pondrel.Net;

namespace Pondrel.Net.Tests;

public class ReceiptsTests
{
    [Fact]
    public void A_receipt_comes_back_with_the_very_points_it_was_written_with()
    {
        // Figures such as 1f / 3f come back changed if the writer cuts digits, and the comparison
        // below is exact.
        var shot = new ReceiptShot(12, 19, 0.1f, -4.6000004f, 1f / 3f, -3.0000002f, 2);
        var written = new LevelReceipt("Scene21.json", new string('0', 63) + "f", 23, [shot, shot with { PressFrame = 300, LeaveFrame = 305 }]);
        var read = Assert.Single(Receipts.TryRead(Receipts.Write([written]))!);
        // The shots are compared on their own, because record equality would compare the two lists
        // by reference and not by their elements.
        Assert.Equal((written.LevelFile, written.Hash, written.Items), (read.LevelFile, read.Hash, read.Items));
        Assert.Equal(written.Shots, read.Shots);
    }

    /// <summary>
    /// From the third row on, one thing is wrong at a time: a short hash, an empty level, an
    /// upper-case hash, 100 items, six figures in a shot where seven belong, a fractional first
    /// figure, a figure of 1e30.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[{\"level\":\"Scene1.json\",\"hash\":\"abc\",\"items\":0,\"shots\":[]}]")]
    [InlineData("[{\"level\":\"\",\"hash\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"items\":0,\"shots\":[]}]")]
    [InlineData("[{\"level\":\"Scene1.json\",\"hash\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\",\"items\":0,\"shots\":[]}]")]
    [InlineData("[{\"level\":\"Scene1.json\",\"hash\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"items\":100,\"shots\":[]}]")]
    [InlineData("[{\"level\":\"Scene1.json\",\"hash\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"items\":0,\"shots\":[[1,2,3,4,5,6]]}]")]
    [InlineData("[{\"level\":\"Scene1.json\",\"hash\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"items\":0,\"shots\":[[1.5,2,3,4,5,6,1]]}]")]
    [InlineData("[{\"level\":\"Scene1.json\",\"hash\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"items\":0,\"shots\":[[1,2,1e30,4,5,6,1]]}]")]
    public void Anything_else_is_not_a_receipt(string text) => Assert.Null(Receipts.TryRead(text));

    [Fact]
    public void A_commit_carries_at_most_eight_receipts_of_at_most_a_hundred_shots()
    {
        // This receipt is already at the shot limit, so the accepted commit sits at both limits at
        // once, and each refused one exceeds a single limit by one.
        var shots = Enumerable.Range(0, Receipts.MaxShots).Select(i => new ReceiptShot(i, i, 0, 0, 0, 0, 1)).ToList();
        var receipt = new LevelReceipt("Scene1.json", new string('a', 64), 0, shots);
        Assert.NotNull(Receipts.TryRead(Receipts.Write(Enumerable.Repeat(receipt, Receipts.MaxPerCommit))));
        Assert.Null(Receipts.TryRead(Receipts.Write(Enumerable.Repeat(receipt, Receipts.MaxPerCommit + 1))));
        Assert.Null(Receipts.TryRead(Receipts.Write([receipt with { Shots = [.. shots, shots[0]] }])));
    }
}
