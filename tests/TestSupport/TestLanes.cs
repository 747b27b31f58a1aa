using System.Reflection;

namespace TestSupport;

/// <summary>
/// The window lane's two markings kept in step: a test class in the one-window collection must carry the lane
/// trait (else it runs in the other process and opens a second window there), and only such a class may carry it
/// (else it leaves the parallel process to wait its turn in the window's).
/// </summary>
public static class TestLanes
{
    /// <summary>The test classes of the assembly whose collection and lane trait disagree, with what each has.</summary>
    public static IReadOnlyList<string> Mismatched(Assembly tests, string collection, string lane)
    {
        var mismatched = new List<string>();
        foreach (var type in tests.GetTypes())
        {
            var attributes = type.GetCustomAttributesData();
            bool inCollection = attributes.Any(a => Is(a, "Xunit.CollectionAttribute") && Equals(a.ConstructorArguments[0].Value, collection));
            bool inLane = attributes.Any(a => Is(a, "Xunit.TraitAttribute") && Equals(a.ConstructorArguments[0].Value, lane)
                && Equals(a.ConstructorArguments[1].Value, collection));
            if (inCollection != inLane)
                mismatched.Add($"{type.FullName}: {(inCollection ? "in the collection without the trait" : "the trait without the collection")}");
        }
        return mismatched;
    }

    private static bool Is(CustomAttributeData attribute, string fullName) => attribute.AttributeType.FullName == fullName;
}
