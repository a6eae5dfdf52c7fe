namespace Brakeglow.Desktop.Tests;

/// <summary>
/// Tests that force full garbage collections or measure the process's memory: they run one at a time,
/// after the tests that run side by side, so that neither disturbs the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}
