namespace Quorvale.Authority.Tests;

/// <summary>
/// The log is one per process: a log guard sees every line, also those of a test class running beside it. Classes
/// that log warnings on purpose and classes that guard the log take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessLogCollection
{
    public const string Name = "Process log";
}
