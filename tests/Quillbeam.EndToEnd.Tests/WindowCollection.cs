namespace Quillbeam.EndToEnd.Tests;

/// <summary>
/// The tests that open windows run one at a time: they share one display, and the real-mouse
/// test needs its window on top and the pointer to itself.
/// </summary>
[CollectionDefinition("windows", DisableParallelization = true)]
public sealed class WindowCollection { }
