namespace Veyra.UI.Binding;


/// <summary>A sample window with two texts (ids 0 and 1), for the framework's test scene.</summary>
public class TestContext : UIWindowContext
{
    public const int String1Id = 0;
    protected StringProperty string1 = new(String1Id);
    public const int String2Id = 1;
    protected StringProperty string2 = new(String2Id);

    protected override void OnCreate()
    {
        base.OnCreate();
        string1.value = "s1";
        string2.value = "s2";
    }
}

/// <summary>A sample window with a list (id 1) that gets 20 rows on its first frame.</summary>
public class TestContext2 : UIWindowContext
{
    protected ListProperty list1 = new(1);

    /// <summary>The sample list.</summary>
    public ListProperty List => list1;

    protected override void OnFirstFrame()
    {
        for (var i = 0; i < 20; i++) list1.Add(new TestListElementData(i, "name" + i));
    }
}

/// <summary>A sample row: a number (id 0) and a name (id 1).</summary>
public class TestListElementData : ListElementContext
{
    public const int Int1Id = 0;
    protected IntProperty int1 = new(Int1Id);
    public const int String2Id = 1;
    protected StringProperty string2 = new(String2Id);

    public TestListElementData() : this(0, "name0") { }

    public TestListElementData(int id, string name)
    {
        int1.value = id;
        string2.value = name;
    }

    public override string ToString() => string2.value ?? "";
}
