namespace Veyra.Tests.UI;

/// <summary>Tests that create the process-wide language or theme controllers run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class UIStatics
{
    public const string Name = "UI statics";
}
