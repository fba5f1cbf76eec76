namespace Wrenly.Host.Tests.Utilities;

/// <summary>Tests that swap the utility functions' clock, platform, services or code table run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UtilStatics
{
    public const string Name = "utility statics";
}
