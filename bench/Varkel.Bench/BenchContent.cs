using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Bench;

/// <summary>What the layout benches stand on: the shipped configuration and a player whose save stays in memory.</summary>
internal static class BenchContent
{
    public static ConfigureCatalog LoadCatalog()
    {
        var root = ContentPaths.FindContentFolder() ?? ContentPaths.RequireContentFolder(Environment.CurrentDirectory);
        return ConfigureCatalog.Load(root);
    }

    /// <summary>A started repository of a new player on the catalogue's stalls and adornments.</summary>
    public static Repository NewRepository(ConfigureCatalog catalog, string playerId)
    {
        var repository = new Repository(new SaveHolder(playerId), catalog.stallConfigure!, catalog.adornmentConfigure!);
        repository.Init();
        return repository;
    }

    private sealed class SaveHolder(string playerId) : IPlayerSaveService
    {
        public PlayerSaveV1? playerSave { get; } = PlayerSaveV1.CreatePlayerSave(playerId, 1_700_000_000);

        public Task<ResultInfo> Init(string playerId, bool needCreated) => Task.FromResult(ResultInfo.successResult);

        public void Dirty()
        {
        }

        public void Save()
        {
        }

        public ResultInfo SavePlayerSave() => ResultInfo.successResult;
    }
}
