/*
 * Exercises CommitBacklog alone, without a database or log file: the tests call its methods in the
 * roles of the log and of the writer. Entries are admitted by sequence number after Start, handed
 * out by TakeUnapplied, and then reported as applied, visible and durable. Each report names a
 * sequence and covers the entries up to it, and the tests check which reads, waits and admissions
 * that releases.
 */
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

/// <summary>Logged commits on their way into the rows: what reads see, what the writer applies, what the log may let go.</summary>
public sealed class CommitBacklogTests
{
    /// <summary>
    /// Bounds waits that should succeed, so a hang becomes a failure; waits meant to run out use 20
    /// ms instead.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Texts and time derive from the sequence, the account from the id, so two commits to one row
    /// stay distinguishable.
    /// </summary>
    private static LoggedCommit Entry(long sequence, long id) =>
        new(sequence, id, "acc-" + id, sequence, new CommitData("s" + sequence, "p" + sequence, 0, "n", 0, ""));

    private static CommitBacklog Admitted(params (long Sequence, long Id)[] entries)
    {
        var backlog = new CommitBacklog();
        backlog.Start(0);
        Assert.True(backlog.TryAdmit(entries.Select(e => Entry(e.Sequence, e.Id)), Long));
        return backlog;
    }

    [Fact]
    public void A_row_shows_its_newest_logged_commit_until_the_rows_hold_that_one_not_an_older()
    {
        var backlog = Admitted((1, 7), (2, 8), (3, 7));
        Assert.Equal(3, backlog.PendingRow(7)!.Sequence);
        backlog.Visible(2); // the row of 7 holds commit 1 now, not 3
        Assert.Equal(3, backlog.PendingRow(7)!.Sequence);
        Assert.Null(backlog.PendingRow(8));
        backlog.Visible(3);
        Assert.Null(backlog.PendingRow(7));
    }

    [Fact]
    public void The_writer_applies_each_entry_once_and_everything_not_yet_visible_again_after_a_failed_transaction()
    {
        var backlog = Admitted((1, 1), (2, 2), (3, 3));
        Assert.Equal([1L, 2L, 3L], backlog.TakeUnapplied().Select(e => e.Sequence));
        backlog.WriterApplied(3);
        Assert.Empty(backlog.TakeUnapplied());
        // Entry 1 has reached the rows, so the rewind must hand out only 2 and 3, although all
        // three were marked applied.
        backlog.Visible(1);
        Assert.True(backlog.Rewind(), "the first failure queues a retry");
        Assert.False(backlog.Rewind(), "one retry at a time");
        Assert.Equal([2L, 3L], backlog.TakeUnapplied().Select(e => e.Sequence));
    }

    [Fact]
    public void The_log_may_let_entries_go_only_once_durable_and_never_again_after_a_failed_database_sync()
    {
        var backlog = Admitted((1, 1), (2, 2));
        backlog.Visible(2);
        Assert.False(backlog.CaughtUp, "visible is not yet durable");
        backlog.Durable(1);
        Assert.Equal(1, backlog.DurableThrough);
        Assert.True(backlog.FreezeDurable());
        Assert.False(backlog.FreezeDurable());
        // After the freeze this report is ignored: the mark stays at 1, so entry 2 must remain in
        // the log.
        backlog.Durable(2);
        Assert.Equal(1, backlog.DurableThrough);
        Assert.False(backlog.CaughtUp);
    }

    [Fact]
    public async Task Reads_of_the_rows_wait_for_the_entries_logged_before_them()
    {
        var backlog = Admitted((1, 1), (2, 2));
        // The wait covers entries 1 and 2, so making only the first visible must not complete it.
        var caughtUp = backlog.WhenCaughtUpAsync(Long);
        backlog.Visible(1);
        Assert.False(caughtUp.IsCompleted);
        backlog.Visible(2);
        await caughtUp;
        Assert.True(backlog.WhenCaughtUpAsync(Long).IsCompleted);
    }

    [Fact]
    public async Task A_database_far_behind_holds_new_entries_back_until_it_catches_up_and_fails_them_when_it_never_does()
    {
        var backlog = new CommitBacklog(maxUnapplied: 2);
        backlog.Start(0);
        // Three entries pass a limit of 2 because the backlog was empty: the limit holds back the
        // next batch and does not cap one batch's size.
        Assert.True(backlog.TryAdmit([Entry(1, 1), Entry(2, 2), Entry(3, 3)], Long));
        Assert.False(backlog.TryAdmit([Entry(4, 4)], TimeSpan.FromMilliseconds(20)));
        Assert.Null(backlog.PendingRow(4));
        // A refused batch leaves no trace, so the logged mark stays at 3.
        Assert.Equal(3, backlog.LoggedThrough);

        // TryAdmit blocks its caller, hence the separate task. Visible(2) leaves one of three
        // entries outstanding, below the limit, so entry 5 gets in whichever call runs first.
        var admitted = Task.Run(() => backlog.TryAdmit([Entry(5, 5)], Long));
        backlog.Visible(2);
        Assert.True(await admitted);
        Assert.Equal(5, backlog.LoggedThrough);
    }

    [Fact]
    public void A_bind_waits_for_the_rows_and_for_every_group_handed_over_to_be_answered()
    {
        var backlog = Admitted((1, 1));
        backlog.Visible(1);
        // The row is visible already, so only the unanswered group 1 can make this wait time out.
        Assert.False(backlog.WaitForLogged(groups: 1, TimeSpan.FromMilliseconds(20)));
        backlog.Answered(1);
        Assert.True(backlog.WaitForLogged(groups: 1, Long));
    }
}
