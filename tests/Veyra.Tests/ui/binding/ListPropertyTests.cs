/*
 * Specifies which events a ListProperty raises for each operation, in which order, and what the
 * list holds afterwards. Record subscribes to the events and turns them into text lines, so a
 * whole sequence can be compared as one string. The table of operations feeds a single theory, and
 * separate tests cover rows that leave the list, selection, and look-ups by row class. No scene or
 * world is needed.
 */
using Veyra.UI.Binding;

namespace Veyra.Tests.UI.Binding;

public class ListPropertyTests
{
    /// <summary>
    /// ToString returns the name because both the event log and the final content are compared as
    /// text.
    /// </summary>
    internal sealed class Row : ListElementContext
    {
        public readonly StringProperty name = new(0);
        public Row() { }
        public Row(string n, int sortKey = 0) { name.value = n; sort = sortKey; }
        public override string ToString() => name.value ?? "?";
    }

    /// <summary>
    /// A second row class, so the generic look-ups have something they must pass over.
    /// </summary>
    private sealed class OtherRow : ListElementContext
    {
        public override string ToString() => "other";
    }

    /// <summary>Every event of a list, written as a line.</summary>
    private static List<string> Record(ListProperty list)
    {
        var log = new List<string>();
        list.OnValueChanged += () => log.Add("whole");
        list.OnElementAdded += r => log.Add($"added {r}");
        list.OnElementRemoved += i => log.Add($"removed {i}");
        list.OnElementChanged += (i, r) => log.Add($"changed {i} {r}");
        list.OnElementMoved += (i, p) => log.Add($"moved {i} {p}");
        list.OnFullReorder += () => log.Add("reorder");
        list.OnScrollToElement += i => log.Add($"scroll {i}");
        list.OnClick += r => log.Add($"click {r}");
        list.OnSelectionChanged += r => log.Add($"selection {r} {r.selected}");
        return log;
    }

    /// <summary>
    /// Rows and After are row names separated by spaces. Events holds the expected log lines joined
    /// by "|", and an empty string means that nothing may be raised.
    /// </summary>
    private sealed record Operation(string Rows, Action<ListProperty, Dictionary<string, Row>> Run, string Events, string After);

    /// <summary>
    /// A write compares rows by index: [A, X] over [A, B, C] is silent at 0, changes 1 and removes
    /// 2. Writing to or from an empty list raises one whole change instead, even for empty over
    /// empty. Removals are reported one at a time at the index valid at that moment: taking B and C
    /// out of A B C D gives 1 twice, because C has moved to 1 once B is gone. Indices out of range
    /// are ignored without an exception.
    /// </summary>
    private static readonly Dictionary<string, Operation> operations = new()
    {
        ["write [A, X] over [A, B, C]: one change, one removal"] = new("A B C", (l, r) => l.value = [r["A"], r["X"]], "changed 1 X|removed 2", "A X"),
        ["write [A, B, C] over [A]: two appends"] = new("A", (l, r) => l.value = [r["A"], r["B"], r["C"]], "added B|added C", "A B C"),
        ["write [A, B] over []: one whole change"] = new("", (l, r) => l.value = [r["A"], r["B"]], "whole", "A B"),
        ["write [] over [A, B]: cleared, one whole change"] = new("A B", (l, r) => l.value = [], "whole", ""),
        ["write [A, B] over [A, B]: nothing"] = new("A B", (l, r) => l.value = [r["A"], r["B"]], "", "A B"),
        ["write [] over []: one whole change"] = new("", (l, r) => l.value = [], "whole", ""),
        ["write 3 new rows over 5: three changes, two removals at index 3"] = new("A B C D E", (l, r) => l.value = [r["X"], r["Y"], r["Z"]], "changed 0 X|changed 1 Y|changed 2 Z|removed 3|removed 3", "X Y Z"),
        ["move 0 to 3 of three rows: nothing"] = new("A B C", (l, r) => l.Move(0, 3), "", "A B C"),
        ["move 2 to 0: last row first"] = new("A B C", (l, r) => l.Move(2, 0), "moved 2 0", "C A B"),
        ["remove B and C of four: two removals at index 1"] = new("A B C D", (l, r) => l.RemoveAll(x => x == r["B"] || x == r["C"]), "removed 1|removed 1", "A D"),
        ["clear an empty list: nothing"] = new("", (l, r) => l.Clear(), "", ""),
        ["fill 0 rows into an empty list: one whole change"] = new("", (l, r) => l.Fill(0, () => new Row("never")), "whole", ""),
        ["fill 2 rows by index: one whole change"] = new("A", (l, r) => l.Fill(2, i => new Row($"n{i}")), "whole", "n0 n1"),
        ["write the item at count: nothing"] = new("A B", (l, r) => l[2] = r["X"], "", "A B"),
        ["write the item at 1: one change"] = new("A B", (l, r) => l[1] = r["X"], "changed 1 X", "A X"),
        ["write the same row at its index: nothing"] = new("A B", (l, r) => l[1] = r["B"], "", "A B"),
        ["append a row made by the list"] = new("A", (l, r) => l.Add<Row>(x => x.name.value = "N"), "added N", "A N"),
        ["remove an unknown row: nothing"] = new("A", (l, r) => l.Remove(r["X"]), "", "A"),
        ["sort by key"] = new("A B C", (l, r) => { r["A"].sort = 3; r["B"].sort = 1; r["C"].sort = 2; l.Sort(); }, "reorder", "B C A"),
        ["scroll to row 1; out of range: nothing"] = new("A B", (l, r) => { l.ScrollTo(1); l.ScrollTo(2); l.ScrollTo(r["X"]); }, "scroll 1", "A B"),
    };

    public static TheoryData<string> OperationNames => new(operations.Keys);

    /// <summary>
    /// Only the names go in as test data, and each run looks its operation up again.
    /// </summary>
    [Theory, MemberData(nameof(OperationNames))]
    public void Operations_announce_exactly_their_events(string name)
    {
        var op = operations[name];
        // X, Y and Z are in no starting list, so they serve as new or unknown rows.
        var rows = "A B C D E X Y Z".Split(' ').ToDictionary(n => n, n => new Row(n));
        var list = new ListProperty(0);
        foreach (var n in op.Rows.Split(' ', StringSplitOptions.RemoveEmptyEntries)) list.Add(rows[n]);
        // Recording starts after the starting rows are in, which keeps their "added" lines out of
        // the log.
        var log = Record(list);

        op.Run(list, rows);

        Assert.Equal(op.Events, string.Join("|", log));
        Assert.Equal(op.After, string.Join(" ", list.value));
    }

    /// <summary>
    /// Row b is put in at 0 while its old place at 1 is removed, so dropping the tail must not cut
    /// the link of the row that stays. One "click B" shows that b is followed exactly once, and the
    /// silence of a that its link is gone.
    /// </summary>
    [Fact]
    public void Rows_that_leave_the_list_are_no_longer_followed()
    {
        var a = new Row("A");
        var b = new Row("B");
        var list = new ListProperty(0);
        list.Add(a);
        list.Add(b);
        list.value = [b];                      // a replaced by b at 0, the tail row b removed
        var log = Record(list);

        a.Click();
        b.Click();

        Assert.Equal("selection B True|click B", string.Join("|", log));
    }

    /// <summary>
    /// With single selection, choosing a row first deselects the current one and reports it, then
    /// reports the new one. A click event comes after the selection events it caused. Clearing
    /// multiSelection raises nothing by itself, and B stays selected.
    /// </summary>
    [Fact]
    public void Single_selection_reports_the_rows_that_lost_it_first_then_the_new_one()
    {
        var list = new ListProperty(0);
        var a = list.Add<Row>(r => r.name.value = "A");
        var b = list.Add<Row>(r => r.name.value = "B");
        var c = list.Add<Row>(r => r.name.value = "C");
        var log = Record(list);

        a.Click();                              // select A
        b.Click();                              // A loses it, B gains it
        b.Click();                              // already selected: only the click
        list.multiSelection = true;
        c.selected = true;                      // B stays selected
        c.selected = false;                     // a deselection reports only C
        list.multiSelection = false;
        // Selects A, B and C in turn under the single-selection rule, so each pushes out the one
        // before and C remains.
        list.SelectionAll(true);                // the last row stays selected

        Assert.Equal(string.Join("|",
            "selection A True", "click A",
            "selection A False", "selection B True", "click B",
            "click B",
            "selection C True",
            "selection C False",
            "selection B False", "selection A True",
            "selection A False", "selection B True",
            "selection B False", "selection C True"), string.Join("|", log));
        Assert.Equal([c], list.GetSelectedAll());
    }

    [Fact]
    public void Generic_look_ups_only_return_rows_of_the_asked_class()
    {
        var list = new ListProperty(0);
        list.Add(new OtherRow());
        list.Add(new Row("A"));

        var onlyOthers = new ListProperty(0);
        onlyOthers.Add(new OtherRow());
        Assert.False(onlyOthers.Exists<Row>(r => r is null));  // the predicate accepts, yet no Row exists
        Assert.Null(list.Find<Row>(r => r is null));           // the other row is offered as none, never returned
        Assert.Equal("A", list.Find<Row>(r => r is not null)!.ToString());
        // The predicate accepts everything, so only the class test can pass over the other row at
        // 0. The index returned counts all rows, not just those of the asked class.
        Assert.Equal(1, list.IndexOf<Row>(_ => true));
        // Reading at -1 or at the count, here 2, gives null and does not throw.
        Assert.Null(list[-1]);
        Assert.Null(list[2]);
    }
}
