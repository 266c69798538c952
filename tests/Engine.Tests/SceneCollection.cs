namespace Engine.Tests;

/// <summary>Tests that build a scene share process-wide state (the clock, canvases, tweens): one at a time.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }
