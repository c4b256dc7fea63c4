/*
 * Exercises the list of debug entries on instances of its own, with no panel involved. Entries are
 * added, chosen and removed, and the results are read from the callbacks, the change notices and
 * the list itself.
 */
using Zelvo.Debugging;

namespace Zelvo.Tests.Debugging;

public sealed class DebugOptionsTests
{
    [Fact]
    public void Entries_keep_their_order_and_every_change_is_announced()
    {
        var options = new DebugOptions();
        var notices = new List<string?>();
        options.PropertyChanged += (sender, e) =>
        {
            Assert.Same(options, sender);
            notices.Add(e.PropertyName);
        };
        var runs = 0;
        var seen = new List<bool>();

        var action = options.AddAction("Debug", "Run", () => runs++);
        var toggle = options.AddToggle("View", "Grid", value: false, seen.Add);
        // The toggle goes false, true by Choose, stays true when set to the value it has, then
        // false by Choose. That gives two callbacks, true and false, and two "View/Grid" notices.
        action.Choose();
        toggle.Choose();
        toggle.Value = true;
        toggle.Choose();
        Assert.True(options.Remove(action));
        // Removing an absent entry returns false and raises no notice, so "Entries" appears three
        // times: two adds and one removal.
        Assert.False(options.Remove(action));

        Assert.Equal(1, runs);
        Assert.Equal([true, false], seen);
        Assert.False(toggle.Value);
        Assert.Equal(["Entries", "Entries", "View/Grid", "View/Grid", "Entries"], notices);
        Assert.Equal([toggle], options.Entries);
        Assert.Same(toggle, options.Find("View", "Grid"));
        Assert.Null(options.Find("Debug", "Run"));
    }

    [Fact]
    public void An_entry_is_added_once_and_needs_a_category_and_a_name()
    {
        var options = new DebugOptions();
        options.AddAction("Debug", "Run", () => { });

        // Category and name together identify an entry whatever its kind, so a toggle clashes with
        // an action. A refused add leaves the list as it was.
        var twice = Assert.Throws<InvalidOperationException>(() => options.AddToggle("Debug", "Run", value: true));
        Assert.Equal("The debug panel already has \"Run\" under \"Debug\": add each entry once per process.", twice.Message);
        Assert.Throws<ArgumentException>(() => options.AddAction("", "Run", () => { }));
        Assert.Throws<ArgumentException>(() => options.AddToggle("Debug", "", value: true));
        Assert.Single(options.Entries);

        // The same name under another category is another entry.
        options.AddAction("Other", "Run", () => { });
        Assert.Equal(2, options.Entries.Count);
    }
}
