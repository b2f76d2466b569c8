namespace Shoreline.Tests;

/// <summary>Scenes, singletons and static events are process-wide: tests that run scenes run one at a time.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection
{
}
