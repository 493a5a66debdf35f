/*
 * Ties JSON keys to the members of the save tree through static tables that hold no save data
 * themselves. Each field pairs a key and a SaveKinds conversion with a getter, which supplies the
 * value to write, and a setter, which stores the value read. Records nest through SaveKinds.Record
 * for one child and SaveKinds.List for many, so saveRecord reaches the whole tree: a service item,
 * for instance, lies under repository, stallList and serviceItemDataList. Static field
 * initialisers run in textual order, so a record moved below its holder could be passed on while
 * still null.
 */
using Varkel.Game.Configure;

namespace Varkel.Game.Account;

/// <summary>
/// The records of the save tree, each with its fields once: key, order and kind. The writer writes
/// a record's fields in this order and the reader takes the same keys, so a field added here is
/// written and read alike. A record is described before the records that hold it.
/// </summary>
public sealed partial class JsonSaveFormatter
{
    /// <summary>
    /// The key is templateID here but templateId in the stall, adornment and build entity records.
    /// They are different strings, so bringing them into line would change the stored key, not just
    /// the style.
    /// </summary>
    private static readonly SaveRecord<StallServiceItemData> serviceItemRecord = new("serviceItem", f =>
    [
        f.Field("templateID", SaveKinds.text, i => i.templateID, (i, v) => i.templateID = v),
        f.Field("level", SaveKinds.uint32, i => i.level, (i, v) => i.level = v),
    ]);

    /// <summary>
    /// Each key is a string separate from the member it serves, so a member can be renamed freely
    /// while its key must stay. That includes skinTempalte: with any other spelling, the value in
    /// an existing save would no longer be matched.
    /// </summary>
    private static readonly SaveRecord<StallRoleData> stallRecord = new("stall", f =>
    [
        f.Field("entityId", SaveKinds.uint32, s => s.entityId, (s, v) => s.entityId = v),
        f.Field("templateId", SaveKinds.text, s => s.templateId, (s, v) => s.templateId = v),
        f.Field("star", SaveKinds.uint32, s => s.star, (s, v) => s.star = v),
        f.Field("serviceItemDataList", SaveKinds.List(serviceItemRecord), s => s.serviceItemDataList, (s, v) => s.serviceItemDataList = v),
        f.Field("skinTempalte", SaveKinds.text, s => s.skinTempalte, (s, v) => s.skinTempalte = v),
        f.Field("unlockSkinList", SaveKinds.textList, s => s.unlockSkinList, (s, v) => s.unlockSkinList = v),
    ]);

    /// <summary>
    /// Shares its first two keys with stallRecord but is bound to AdornmentData by its getters and
    /// setters, so a field added to one record does not appear in the other.
    /// </summary>
    private static readonly SaveRecord<AdornmentData> adornmentRecord = new("adornment", f =>
    [
        f.Field("entityId", SaveKinds.uint32, a => a.entityId, (a, v) => a.entityId = v),
        f.Field("templateId", SaveKinds.text, a => a.templateId, (a, v) => a.templateId = v),
        f.Field("level", SaveKinds.uint32, a => a.level, (a, v) => a.level = v),
    ]);

    /// <summary>
    /// An entry is identified by a template's text id and has no entityId: it counts a kind of
    /// thing, not one placed or owned entity. The key stallRoleTempalteId is stored with exactly
    /// this spelling.
    /// </summary>
    private static readonly SaveRecord<FragmentData> fragmentRecord = new("fragment", f =>
    [
        f.Field("stallRoleTempalteId", SaveKinds.text, x => x.stallRoleTempalteId, (x, v) => x.stallRoleTempalteId = v),
        f.Field("count", SaveKinds.uint32, x => x.count, (x, v) => x.count = v),
    ]);

    /// <summary>
    /// The name "item" is not a key in the save. The holder chooses the key, here itemList in
    /// repositoryRecord, so changing the name leaves stored data alone.
    /// </summary>
    private static readonly SaveRecord<ItemData> itemRecord = new("item", f =>
    [
        f.Field("itemTemplateId", SaveKinds.text, x => x.itemTemplateId, (x, v) => x.itemTemplateId = v),
        f.Field("count", SaveKinds.uint32, x => x.count, (x, v) => x.count = v),
    ]);

    /// <summary>
    /// coin and diamond are 64-bit, while the coins of shops and stalls and offlineCoins are 32-bit
    /// and end at 4,294,967,295. A balance of 5,000,000,000 fits here but in none of those, so a
    /// kind must be chosen to match its member's range.
    /// </summary>
    private static readonly SaveRecord<RepositoryData> repositoryRecord = new("repository", f =>
    [
        f.Field("coin", SaveKinds.uint64, r => r.coin, (r, v) => r.coin = v),
        f.Field("diamond", SaveKinds.uint64, r => r.diamond, (r, v) => r.diamond = v),
        f.Field("entityKey", SaveKinds.uint32, r => r.entityKey, (r, v) => r.entityKey = v),
        f.Field("stallList", SaveKinds.List(stallRecord), r => r.stallList, (r, v) => r.stallList = v),
        f.Field("adornmentList", SaveKinds.List(adornmentRecord), r => r.adornmentList, (r, v) => r.adornmentList = v),
        f.Field("fragmentList", SaveKinds.List(fragmentRecord), r => r.fragmentList, (r, v) => r.fragmentList = v),
        f.Field("itemList", SaveKinds.List(itemRecord), r => r.itemList, (r, v) => r.itemList = v),
    ]);

    /// <summary>
    /// Signed kinds let a coordinate be negative. The setters assign through their parameter, which
    /// relies on PBVector2Int being a class; with a struct they would change only a copy.
    /// </summary>
    private static readonly SaveRecord<PBVector2Int> posRecord = new("pos", f =>
    [
        f.Field("x", SaveKinds.int32, p => p.x, (p, v) => p.x = v),
        f.Field("y", SaveKinds.int32, p => p.y, (p, v) => p.y = v),
    ]);

    /// <summary>
    /// entityType is stored as its number, so renumbering EntityType would give existing saves
    /// another meaning; new members need unused values. The cast back does not check that the
    /// number names a member.
    /// </summary>
    private static readonly SaveRecord<BuildEntityPositionData> buildEntityRecord = new("buildEntity", f =>
    [
        f.Field("entityId", SaveKinds.uint32, e => e.entityId, (e, v) => e.entityId = v),
        f.Field("templateId", SaveKinds.text, e => e.templateId, (e, v) => e.templateId = v),
        f.Field("entityType", SaveKinds.int32, e => (int)e.entityType, (e, v) => e.entityType = (EntityType)v),
        f.Field("pos", SaveKinds.Record(posRecord), e => e.pos, (e, v) => e.pos = v),
        f.Field("rotate", SaveKinds.int32, e => e.rotate, (e, v) => e.rotate = v),
    ]);

    /// <summary>
    /// Serves both the single buildLayer and the entries of buildLayerTemplateList, so a field
    /// added here changes the stored form of both.
    /// </summary>
    private static readonly SaveRecord<BuildLayoutData> buildLayoutRecord = new("buildLayout", f =>
    [
        f.Field("name", SaveKinds.text, l => l.name, (l, v) => l.name = v),
        f.Field("modifyTimestamp", SaveKinds.int64, l => l.modifyTimestamp, (l, v) => l.modifyTimestamp = v),
        f.Field("buildEntityList", SaveKinds.List(buildEntityRecord), l => l.buildEntityList, (l, v) => l.buildEntityList = v),
    ]);

    /// <summary>
    /// Record holds exactly one layout and List holds many, so swapping one kind for the other
    /// changes the JSON shape under the same key, and earlier saves would not match it.
    /// </summary>
    private static readonly SaveRecord<MarketLayoutData> marketLayoutRecord = new("marketLayout", f =>
    [
        f.Field("buildLayer", SaveKinds.Record(buildLayoutRecord), m => m.buildLayer, (m, v) => m.buildLayer = v),
        f.Field("buildLayerTemplateList", SaveKinds.List(buildLayoutRecord), m => m.buildLayerTemplateList, (m, v) => m.buildLayerTemplateList = v),
    ]);

    /// <summary>
    /// Timestamps pass through as plain 64-bit integers with no conversion. A change of unit in the
    /// code that sets them would therefore make values from older saves be read in the wrong unit.
    /// </summary>
    private static readonly SaveRecord<PlayerInfo> playerInfoRecord = new("playerInfo", f =>
    [
        f.Field("id", SaveKinds.text, p => p.id, (p, v) => p.id = v),
        f.Field("createTimestamp", SaveKinds.int64, p => p.createTimestamp, (p, v) => p.createTimestamp = v),
        f.Field("name", SaveKinds.text, p => p.name, (p, v) => p.name = v),
        f.Field("lastExitGameTimestamp", SaveKinds.int64, p => p.lastExitGameTimestamp, (p, v) => p.lastExitGameTimestamp = v),
        f.Field("rewardedLevel", SaveKinds.uint32, p => p.rewardedLevel, (p, v) => p.rewardedLevel = v),
        f.Field("offlineCoins", SaveKinds.uint32, p => p.offlineCoins, (p, v) => p.offlineCoins = v),
    ]);

    /// <summary>
    /// Keeps one moment per reward as a separate field, so a further timed reward needs its own
    /// key, getter and setter here.
    /// </summary>
    private static readonly SaveRecord<RewardTimestampData> rewardTimestampRecord = new("rewardTimestampData", f =>
    [
        f.Field("offlineRewardTimestamp", SaveKinds.int64, t => t.offlineRewardTimestamp, (t, v) => t.offlineRewardTimestamp = v),
        f.Field("shopCurrencyFreeDiamondTimestamp", SaveKinds.int64, t => t.shopCurrencyFreeDiamondTimestamp, (t, v) => t.shopCurrencyFreeDiamondTimestamp = v),
        f.Field("shopCurrencyFreeCoinTimestamp", SaveKinds.int64, t => t.shopCurrencyFreeCoinTimestamp, (t, v) => t.shopCurrencyFreeCoinTimestamp = v),
    ]);

    /// <summary>
    /// Identified by text, unlike stallOperationRecord, whose entries carry a numeric entityId; the
    /// two lists cannot share one record although both store coins.
    /// </summary>
    private static readonly SaveRecord<MapFixedShopData> fixedShopRecord = new("fixedShop", f =>
    [
        f.Field("fixedShopId", SaveKinds.text, x => x.fixedShopId, (x, v) => x.fixedShopId = v),
        f.Field("coins", SaveKinds.uint32, x => x.coins, (x, v) => x.coins = v),
    ]);

    /// <summary>
    /// entityId is uint32 as in stallRecord and buildEntityRecord; keep the kinds alike so that an
    /// id valid in one record fits the others.
    /// </summary>
    private static readonly SaveRecord<StallOperationData> stallOperationRecord = new("stallOperation", f =>
    [
        f.Field("entityId", SaveKinds.uint32, x => x.entityId, (x, v) => x.entityId = v),
        f.Field("coins", SaveKinds.uint32, x => x.coins, (x, v) => x.coins = v),
    ]);

    /// <summary>
    /// Held once by the save, with a single mapId, so the operation data of only one map is stored
    /// at a time. The key stllOperationDataList is part of the stored format as spelled.
    /// </summary>
    private static readonly SaveRecord<MapOperationData> mapOperationRecord = new("mapOperationData", f =>
    [
        f.Field("mapId", SaveKinds.text, o => o.mapId, (o, v) => o.mapId = v),
        f.Field("fixedShopDataList", SaveKinds.List(fixedShopRecord), o => o.fixedShopDataList, (o, v) => o.fixedShopDataList = v),
        f.Field("marketLevel", SaveKinds.uint32, o => o.marketLevel, (o, v) => o.marketLevel = v),
        f.Field("stllOperationDataList", SaveKinds.List(stallOperationRecord), o => o.stllOperationDataList, (o, v) => o.stllOperationDataList = v),
    ]);

    /// <summary>
    /// The save holds this as one record, not a list, so it keeps the state of a single mission.
    /// progress uses the number kind instead of an integer kind, and complete is stored separately,
    /// so neither is worked out from the other here.
    /// </summary>
    private static readonly SaveRecord<MissionData> missionRecord = new("missionData", f =>
    [
        f.Field("missionNo", SaveKinds.int32, m => m.missionNo, (m, v) => m.missionNo = v),
        f.Field("missionID", SaveKinds.text, m => m.missionID, (m, v) => m.missionID = v),
        f.Field("progress", SaveKinds.number, m => m.progress, (m, v) => m.progress = v),
        f.Field("complete", SaveKinds.boolean, m => m.complete, (m, v) => m.complete = v),
    ]);

    /// <summary>The save itself; its fields' keys stand alone in messages, with no record name before them.</summary>
    private static readonly SaveRecord<PlayerSaveV1> saveRecord = new(string.Empty, f =>
    [
        f.Field("version", SaveKinds.uint32, s => s.version, (s, v) => s.version = v),
        f.Field("gameVersion", SaveKinds.text, s => s.gameVersion, (s, v) => s.gameVersion = v),
        f.Field("playerInfo", SaveKinds.Record(playerInfoRecord), s => s.playerInfo, (s, v) => s.playerInfo = v),
        f.Field("repository", SaveKinds.Record(repositoryRecord), s => s.repository, (s, v) => s.repository = v),
        f.Field("marketLayout", SaveKinds.Record(marketLayoutRecord), s => s.marketLayout, (s, v) => s.marketLayout = v),
        f.Field("rewardTimestampData", SaveKinds.Record(rewardTimestampRecord), s => s.rewardTimestampData, (s, v) => s.rewardTimestampData = v),
        f.Field("mapOperationData", SaveKinds.Record(mapOperationRecord), s => s.mapOperationData, (s, v) => s.mapOperationData = v),
        f.Field("missionData", SaveKinds.Record(missionRecord), s => s.missionData, (s, v) => s.missionData = v),
    ]);
}
