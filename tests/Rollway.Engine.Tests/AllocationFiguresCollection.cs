namespace Rollway.Engine.Tests;

/// <summary>
/// Allocation figures are taken with no other test running in the process: beside other tests a measured stretch
/// now and then showed a few hundred bytes to several kilobytes that the same run alone never makes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationFiguresCollection
{
    public const string Name = "Allocation figures";
}
