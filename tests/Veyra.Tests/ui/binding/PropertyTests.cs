/*
 * Defines when a single-value property counts as changed and how it notifies. The table of change
 * cases makes a property, performs one write and compares the number of raises and the stored
 * value. Further tests cover the defaults, writes made from inside a handler, handlers that throw,
 * and the text form of each kind. The cases depend on how a property was made, since a start value
 * selects another comparison for floats and vectors than an id alone.
 */
using System.Numerics;
using Veyra.UI.Binding;

namespace Veyra.Tests.UI.Binding;

public class PropertyTests
{
    /// <summary>
    /// Make returns the property already in its starting state, Write performs the one write under
    /// test, and Raises and Stored are the results expected after it.
    /// </summary>
    private sealed record ChangeCase(Func<BaseProperty> Make, Action<BaseProperty> Write, int Raises, object? Stored);

    /// <summary>
    /// Next to 1, floats are about 1.2e-7 apart, so 1 + 1e-6 is still a different number and an
    /// exact comparison sees the move.
    /// </summary>
    private static readonly float tiny = 1e-6f;   // squared length 1e-12, below the 1e-10 threshold

    /// <summary>
    /// Made by id, a float treats NaN as equal to NaN and a vector compares exactly, so a tiny move
    /// raises. Made with a start value, NaN differs from itself and a vector move below the
    /// threshold is ignored and not stored. A NaN component still raises there, because its squared
    /// distance is not below any threshold. 0 and -0 are equal both ways. Text compares by content
    /// and letter case, and none differs from empty.
    /// </summary>
    private static readonly Dictionary<string, ChangeCase> changeCases = new()
    {
        ["bool false to true raises"] = new(() => new BoolProperty(1), p => ((BoolProperty)p).value = true, 1, true),
        ["bool false to false raises nothing"] = new(() => new BoolProperty(1), p => ((BoolProperty)p).value = false, 0, false),
        ["bool with start value, same value raises nothing"] = new(() => new BoolProperty(1, true), p => ((BoolProperty)p).value = true, 0, true),
        ["int 0 to 7 raises"] = new(() => new IntProperty(1), p => ((IntProperty)p).value = 7, 1, 7),
        ["int with start value 7 to 7 raises nothing"] = new(() => new IntProperty(1, 7), p => ((IntProperty)p).value = 7, 0, 7),
        ["float by id, NaN written again raises nothing"] = new(() => Written(new FloatProperty(1), float.NaN), p => ((FloatProperty)p).value = float.NaN, 0, float.NaN),
        ["float with start value, NaN written again raises"] = new(() => Written(new FloatProperty(1, 0), float.NaN), p => ((FloatProperty)p).value = float.NaN, 1, float.NaN),
        ["float by id, 0 to -0 raises nothing"] = new(() => new FloatProperty(1), p => ((FloatProperty)p).value = -0f, 0, 0f),
        ["float with start value, 0 to -0 raises nothing"] = new(() => new FloatProperty(1, 0), p => ((FloatProperty)p).value = -0f, 0, 0f),
        ["float 0.5 to 0.25 raises"] = new(() => new FloatProperty(1), p => ((FloatProperty)p).value = 0.25f, 1, 0.25f),
        ["vector3 with start value, tiny move raises nothing and keeps the old value"] = new(() => new Vector3Property(1, Vector3.One), p => ((Vector3Property)p).value = Vector3.One + new Vector3(tiny, 0, 0), 0, Vector3.One),
        ["vector3 by id, tiny move raises"] = new(() => Written(new Vector3Property(1), Vector3.One), p => ((Vector3Property)p).value = Vector3.One + new Vector3(tiny, 0, 0), 1, Vector3.One + new Vector3(tiny, 0, 0)),
        ["vector3 with start value, real move raises"] = new(() => new Vector3Property(1, Vector3.One), p => ((Vector3Property)p).value = new Vector3(1, 2, 1), 1, new Vector3(1, 2, 1)),
        ["vector2 with start value, NaN component raises"] = new(() => new Vector2Property(1, Vector2.Zero), p => ((Vector2Property)p).value = new Vector2(float.NaN, 0), 1, new Vector2(float.NaN, 0)),
        ["vector2 by id, -0 component raises nothing"] = new(() => new Vector2Property(1), p => ((Vector2Property)p).value = new Vector2(-0f, 0), 0, Vector2.Zero),
        ["text none to none raises nothing"] = new(() => new StringProperty(1), p => ((StringProperty)p).value = null, 0, null),
        ["text none to empty raises"] = new(() => new StringProperty(1), p => ((StringProperty)p).value = "", 1, ""),
        ["text empty to none raises"] = new(() => Written<StringProperty, string?>(new StringProperty(1), ""), p => ((StringProperty)p).value = null, 1, null),
        ["equal text in another string object raises nothing"] = new(() => Written<StringProperty, string?>(new StringProperty(1), "title"), p => ((StringProperty)p).value = new string("title".ToCharArray()), 0, "title"),
        ["text in other letter case raises"] = new(() => Written<StringProperty, string?>(new StringProperty(1), "title"), p => ((StringProperty)p).value = "Title", 1, "Title"),
    };

    public static TheoryData<string> ChangeCaseNames => new(changeCases.Keys);

    /// <summary>
    /// Sets a starting value by an ordinary write, which keeps the comparison of a property made by
    /// id. Passing the value to the constructor would select the other one.
    /// </summary>
    private static T Written<T, TV>(T property, TV value) where T : Property<TV>
    {
        property.value = value;
        return property;
    }

    [Theory, MemberData(nameof(ChangeCaseNames))]
    public void Change_test_by_kind(string name)
    {
        var c = changeCases[name];
        var property = c.Make();
        var raised = 0;
        object? seenInHandler = "not called";
        // Attached after Make, so writes that prepared the starting state are not counted.
        property.OnValueChanged += () => { raised++; seenInHandler = ValueOf(property); };

        c.Write(property);

        Assert.Equal(c.Raises, raised);
        // The values are compared as boxed objects, whose Equals treats NaN as equal to NaN, so a
        // case can expect NaN.
        Assert.Equal(c.Stored, ValueOf(property));
        if (raised > 0) Assert.Equal(c.Stored, seenInHandler);   // stored before the handlers run
    }

    /// <summary>
    /// A kind missing here throws, so a new kind needs its own arm before it can join the change
    /// cases.
    /// </summary>
    private static object? ValueOf(BaseProperty p) => p switch
    {
        BoolProperty b => b.value,
        IntProperty i => i.value,
        FloatProperty f => f.value,
        StringProperty s => s.value,
        Vector2Property v => v.value,
        Vector3Property v => v.value,
        _ => throw new ArgumentException(p.GetType().Name),
    };

    [Fact]
    public void Properties_made_by_id_read_as_the_kinds_default()
    {
        Assert.False(new BoolProperty(0).value);
        Assert.Equal(0, new IntProperty(0).value);
        Assert.Equal(0f, new FloatProperty(0).value);
        Assert.Null(new StringProperty(0).value);
        Assert.Equal(Vector2.Zero, new Vector2Property(0).value);
        Assert.Equal(Vector3.Zero, new Vector3Property(0).value);
    }

    /// <summary>
    /// Traces a write of 4: the handler logs it, its own write of 99 is ignored, and q becomes 4 *
    /// 10 = 40 with its handler finished before p's goes on. The guard belongs to each property, or
    /// the write to q would be dropped too.
    /// </summary>
    [Fact]
    public void A_handler_writing_its_own_property_is_dropped_and_one_writing_another_runs_inside()
    {
        var p = new IntProperty(1);
        var q = new IntProperty(2);
        var log = new List<string>();
        p.OnValueChanged += () =>
        {
            log.Add($"p={p.value}");
            p.value = 99;                      // dropped by the guard
            q.value = p.value * 10;            // a normal write, raised at once
            log.Add("p handler done");
        };
        q.OnValueChanged += () => log.Add($"q={q.value}");

        p.value = 4;

        Assert.Equal(["p=4", "q=40", "p handler done"], log);
        Assert.Equal(4, p.value);
    }

    /// <summary>
    /// The guard against nested writes has to be released even when a handler throws. If it stayed
    /// set, the write of "b" would be dropped and calls would stay at 1.
    /// </summary>
    [Fact]
    public void A_failing_handler_reaches_the_writer_and_the_property_keeps_accepting_writes()
    {
        var p = new StringProperty(1);
        var fail = true;
        var calls = 0;
        p.OnValueChanged += () => { calls++; if (fail) throw new InvalidOperationException("broken handler"); };

        Assert.Throws<InvalidOperationException>(() => p.value = "a");
        fail = false;
        p.value = "b";

        Assert.Equal(2, calls);
        Assert.Equal("b", p.value);
    }

    /// <summary>
    /// Vector components keep at least one decimal, so 1 becomes "1.0", while single floats have no
    /// such padding. A text of none yields null and not an empty string, which leaves the choice of
    /// what to show to the caller.
    /// </summary>
    public static TheoryData<string, Property, string?> TextForms => new()
    {
        { "bool false", new BoolProperty(0), "False" },
        { "bool true", new BoolProperty(0, true), "True" },
        { "negative int", new IntProperty(0, -42), "-42" },
        { "one half", new FloatProperty(0) { value = 0.5f }, "0.5" },
        { "one third", new FloatProperty(0) { value = 1f / 3 }, "0.3333333" },
        { "vector2", new Vector2Property(0, new Vector2(1, 2.5f)), "(1.0, 2.5)" },
        { "vector3", new Vector3Property(0, new Vector3(0, 1.5f, -2)), "(0.0, 1.5, -2.0)" },
        { "text", new StringProperty(0, "name0"), "name0" },
        { "text none", new StringProperty(0), null },
    };

    [Theory, MemberData(nameof(TextForms))]
    public void Text_form_by_kind(string name, Property property, string? expected)
    {
        _ = name;   // names the case in the test list
        Assert.Equal(expected, property.ValueToString());
    }
}
