/*
 * Checks FreshProcess.Run against real shell children: one that outlives its time-out and one that
 * floods both output streams. The scripts run through /bin/sh, so the tests need a system that has
 * it.
 */
using System.Diagnostics;

namespace Velquorin.Tests;

[Collection(TestCollections.ChildProcesses)]
public class FreshProcessTests
{
    private static ProcessStartInfo Shell(string script)
    {
        var start = new ProcessStartInfo("/bin/sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        return start;
    }

    [Fact]
    public void A_child_that_does_not_finish_is_killed_at_the_time_out_with_what_it_wrote()
    {
        // The exec replaces the shell with sleep, so no second process is left behind; the echo
        // before it gives the message some output to carry.
        var e = Assert.Throws<TimeoutException>(() => FreshProcess.Run(Shell("echo started; exec sleep 60"), TimeSpan.FromSeconds(1)));
        Assert.Contains("did not finish within 1 s", e.Message);
        Assert.Contains("started", e.Message);
    }

    [Fact]
    public void A_child_writing_more_than_a_pipe_holds_on_both_streams_finishes_with_all_of_it()
    {
        // Far beyond a pipe's buffer on each stream: reading one stream to its end first would stall the child on the other.
        var result = FreshProcess.Run(
            Shell("i=0; while [ $i -lt 4000 ]; do echo \"out line $i of a long report\"; echo \"err line $i of a long report\" >&2; i=$((i+1)); done; exit 3"),
            TimeSpan.FromSeconds(60));
        // A non-zero code is handed back in the result and does not make Run throw.
        Assert.Equal(3, result.ExitCode);
        Assert.EndsWith("out line 3999 of a long report\n", result.Output);
        Assert.EndsWith("err line 3999 of a long report\n", result.Errors);
    }
}
