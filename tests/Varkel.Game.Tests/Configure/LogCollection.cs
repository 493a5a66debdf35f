namespace Varkel.Game.Tests.Configure;

/// <summary>Tests that assert on captured log lines run alone, so lines of other tests do not mix in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Configure log lines";
}
