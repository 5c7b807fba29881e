namespace Client.Tests.Framework;

/// <summary>Tests that use the engine's and the framework's process-wide state run one at a time.</summary>
[CollectionDefinition("framework state", DisableParallelization = true)]
public sealed class FrameworkStateCollection
{
}
