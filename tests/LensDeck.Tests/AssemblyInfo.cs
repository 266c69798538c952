// Tests that build a scene share the process-wide single-instance managers, the data folder of
// AppPaths and the log: they run one at a time, after the parallel tests.
[CollectionDefinition(LensDeck.Tests.SceneCollection.Name, DisableParallelization = true)]
public sealed class SceneCollectionDefinition { }

namespace LensDeck.Tests
{
    public static class SceneCollection
    {
        public const string Name = "Scene";
    }
}
