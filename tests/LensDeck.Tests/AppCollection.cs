namespace LensDeck.Tests;

/// <summary>Tests that build the app scene share its single-instance managers: one at a time.</summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection { }
