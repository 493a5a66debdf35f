using BenchmarkDotNet.Attributes;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;

namespace Varkel.Bench;

/// <summary>Loading the whole shipped content set: every table read, indexed and its formulas computed.</summary>
[MemoryDiagnoser]
public class ContentLoadBench
{
    private string folder = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.SetConsoleEnabled(false);
        folder = ContentPaths.RequireContentFolder();
    }

    [Benchmark]
    public ConfigureCatalog LoadAllTables() => ConfigureCatalog.Load(folder);

    [Benchmark]
    public int CheckContent() => ContentChecker.Check(folder).problems.Count;
}
