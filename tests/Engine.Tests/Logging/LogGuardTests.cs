/*
 * Checks LogGuard, which captures the log from Start until Dispose and throws at disposal if error
 * lines were logged that no TakeErrors call has claimed. Most of its value lies in the failure
 * message and in how it combines with an exception already leaving the test body, so the tests let
 * disposal fail on purpose and inspect what comes out.
 */
using Zelvo.Engine.Logging;
using Xunit.Sdk;
using Zelvo.TestSupport;

namespace Zelvo.Engine.Tests.Logging;

/// <summary>The guard every fixture leans on to fail a test on an unexpected error line.</summary>
public sealed class LogGuardTests
{
    [Fact]
    public void Unclaimed_error_lines_fail_the_disposal_with_their_full_text()
    {
        // Held without using, because the exception thrown by Dispose is the result under test.
        var guard = LogGuard.Start();
        var failure = new FormatException("bad number");
        Log.Error("claimed");
        guard.TakeErrors();
        Log.Warning("only a warning");
        Log.Error("left over");
        Log.Exception(failure);

        var error = Assert.Throws<InvalidOperationException>(guard.Dispose);

        var n = Environment.NewLine;
        // The exception's text once: its entry's message is where its full text starts.
        Assert.Equal($"Unexpected error lines in the log:{n}left over{n}{failure}", error.Message);
    }

    [Fact]
    public void Taking_returns_the_error_lines_since_the_last_take_and_claims_them()
    {
        var guard = LogGuard.Start();
        Log.Error("a");
        Assert.Equal(["a"], guard.TakeErrors());
        Log.Info("i");
        Log.Error("b");
        Log.Error("c");

        Assert.Equal(["b", "c"], guard.TakeErrors());
        Assert.Empty(guard.TakeErrors());
        // Claiming only marks the errors as seen: the capture still holds them, together with the
        // information line, in the order logged.
        Assert.Equal(["a", "i", "b", "c"], guard.Log.AllMessages);
        guard.Dispose();
    }

    [Fact]
    public void Clearing_the_capture_neither_drops_nor_hides_error_lines()
    {
        var guard = LogGuard.Start();
        Log.Error("a");
        guard.TakeErrors();
        Log.Error("b");
        // A mere position in the capture would go wrong here: after taking "a" it would stand at
        // 1, the Clear would lose "b", and "c", now at index 0, would be skipped.
        guard.Log.Clear();
        Log.Error("c");

        Assert.Equal(["b", "c"], guard.TakeErrors());

        Log.Error("d");
        guard.Log.Clear();
        var error = Assert.Throws<InvalidOperationException>(guard.Dispose);
        Assert.Equal($"Unexpected error lines in the log:{Environment.NewLine}d", error.Message);
    }

    [Fact]
    public void A_failing_test_body_keeps_its_own_failure_beside_the_unclaimed_error_lines()
    {
        // An exception thrown from Dispose normally replaces the one already unwinding the using
        // block. The guard has to carry the body's failure along, placed first, or the reason the
        // test failed would be lost.
        var error = Assert.Throws<AggregateException>(() =>
        {
            using var guard = LogGuard.Start();
            Log.Error("left over");
            Assert.Equal(1, 2);
        });

        Assert.Equal(2, error.InnerExceptions.Count);
        Assert.IsType<EqualException>(error.InnerExceptions[0]);
        Assert.Equal($"Unexpected error lines in the log:{Environment.NewLine}left over", error.InnerExceptions[1].Message);
    }

    [Fact]
    public void A_failing_test_body_with_a_clean_log_fails_with_its_own_failure_alone()
    {
        var own = new FormatException("bad number");

        void Body()
        {
            using var guard = LogGuard.Start();
            Log.Error("claimed");
            guard.TakeErrors();
            throw own;
        }

        var error = Assert.Throws<FormatException>(Body);

        // The very same instance must arrive, which rules out a wrapper when the guard has nothing
        // to add.
        Assert.Same(own, error);
    }

    [Fact]
    public void Lines_logged_after_disposal_are_not_seen()
    {
        var guard = LogGuard.Start();
        guard.Dispose();

        // The guard is detached by now, so this error cannot fail a test that is already over.
        Log.Error("after");

        Assert.Empty(guard.TakeErrors());
        Assert.Empty(guard.Log.AllMessages);
    }
}
