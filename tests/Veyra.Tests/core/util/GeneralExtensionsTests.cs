/*
 * Checks the extension methods for parsing enum names, invoking delegates that may be null, and
 * walking up a type's base classes. The nested enum and the three nested classes exist only as
 * input for these tests.
 */
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class GeneralExtensionsTests
{
    /// <summary>
    /// None doubles as the fallback in the parsing test. LeftRight is 2, so the text "2" would give
    /// LeftRight if numbers were accepted; the expected None shows that they are not.
    /// </summary>
    public enum Packing { None = 0, TopBottom = 1, LeftRight = 2 }

    [Theory]
    [InlineData("exact name", "LeftRight", Packing.LeftRight)]
    [InlineData("other letter case", "leftright", Packing.None)]
    [InlineData("number as text", "2", Packing.None)]
    [InlineData("unknown name", "Sideways", Packing.None)]
    [InlineData("empty", "", Packing.None)]
    [InlineData("missing", null, Packing.None)]
    public void TryParseEnum_takes_only_exact_names(string name, string? text, Packing expected)
    {
        _ = name;
        Assert.Equal(expected, text.TryParseEnum(Packing.None));
    }

    [Fact]
    public void TryInvoke_without_handlers_returns_false()
    {
        // An extension method can be called on a null delegate, so callers need no null check of
        // their own.
        Action? none = null;
        Action<int, string>? noneWithValues = null;
        Assert.False(none.TryInvoke());
        Assert.False(noneWithValues.TryInvoke(1, "a"));
    }

    [Fact]
    public void TryInvoke_calls_handlers_in_subscription_order()
    {
        var calls = new List<string>();
        Action<int, int, string>? handlers = null;
        handlers += (a, b, c) => calls.Add($"first {a} {b} {c}");
        handlers += (a, b, c) => calls.Add($"second {a} {b} {c}");

        Assert.True(handlers.TryInvoke(1, 2, "x"));
        Assert.Equal(["first 1 2 x", "second 1 2 x"], calls);
    }

    [Fact]
    public void TryInvoke_lets_a_handlers_exception_through_and_stops_the_rest()
    {
        // Stays false only if the first handler's exception ends the invocation before the second
        // handler runs.
        bool secondCalled = false;
        Action<bool>? handlers = null;
        handlers += _ => throw new InvalidOperationException("handler failed");
        handlers += _ => secondCalled = true;

        var thrown = Assert.Throws<InvalidOperationException>(() => handlers.TryInvoke(true));
        Assert.Equal("handler failed", thrown.Message);
        Assert.False(secondCalled);
    }

    /// <summary>
    /// The chain is object, Root, Middle, Leaf, so Leaf has to climb two steps to reach its root.
    /// </summary>
    private class Root { }
    private class Middle : Root { }
    private sealed class Leaf : Middle { }

    /// <summary>
    /// Neither object nor an interface has a base type, so each must be given back as it is.
    /// </summary>
    [Theory]
    [InlineData("deep class gives its root", typeof(Leaf), typeof(Root))]
    [InlineData("direct child of object is its own root", typeof(Root), typeof(Root))]
    [InlineData("object itself", typeof(object), typeof(object))]
    [InlineData("interface", typeof(IDisposable), typeof(IDisposable))]
    public void GetInitialType_gives_the_root_below_object(string name, Type type, Type expected)
    {
        _ = name;
        Assert.Equal(expected, type.GetInitialType());
    }

    [Fact]
    public void HasInitialType_counts_only_proper_bases()
    {
        // A proper base lies strictly between the type and object, so Leaf itself and object both
        // give false.
        Assert.True(typeof(Leaf).HasInitialType<Root>());
        Assert.True(typeof(Leaf).HasInitialType<Middle>());
        Assert.False(typeof(Leaf).HasInitialType<Leaf>());
        Assert.False(typeof(Leaf).HasInitialType<object>());
        Assert.False(typeof(Root).HasInitialType<Middle>());
    }
}
