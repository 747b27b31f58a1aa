namespace Veyra.Tests.Core;

/// <summary>
/// Tests that bind the fixed hand-over ports or use the app's process-wide singletons and the game-backend
/// queue; one at a time.
/// </summary>
[CollectionDefinition("App-wide state", DisableParallelization = true)]
public sealed class AppWideState { }
