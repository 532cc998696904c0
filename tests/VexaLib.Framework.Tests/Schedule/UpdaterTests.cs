/*
 * Checks the order in which Updater runs its callbacks and what an exception does to a run. Update
 * is called directly, so no engine is needed.
 */
using VexaLib.Framework.Schedule;

namespace VexaLib.Framework.Tests.Schedule;

public sealed class UpdaterTests
{
    [Fact]
    public void Callback_added_twice_and_removed_once_runs_once_per_update_in_order()
    {
        var calls = new List<string>();
        var updater = new Updater();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        updater.Add(a);
        updater.Add(b);
        updater.Add(a);

        // Takes out the later of the two entries: a, b, a becomes a, b. Removing the first would
        // leave b, a.
        updater.Remove(a);
        updater.Update();
        updater.Update();

        Assert.Equal(["a", "b", "a", "b"], calls);
    }

    [Fact]
    public void An_error_ends_that_update_call_only()
    {
        var calls = 0;
        var fail = true;
        var updater = new Updater();
        updater.Add(() => { if (fail) throw new InvalidOperationException(); });
        updater.Add(() => calls++);

        // The exception keeps the second callback from running, so the final count of 1 comes from
        // the second Update alone.
        Assert.Throws<InvalidOperationException>(updater.Update);
        fail = false;
        updater.Update();

        Assert.Equal(1, calls);
        updater.Clear();
        Assert.Equal(0, updater.Count);
    }
}
