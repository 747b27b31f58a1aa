namespace Veyra.Tests.UI;

/// <summary>
/// Tests that create the process-wide language or theme controllers run one after another, and never beside
/// another collection (a windowed scene test reads the same controllers).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UIStatics
{
    public const string Name = "UI statics";
}
