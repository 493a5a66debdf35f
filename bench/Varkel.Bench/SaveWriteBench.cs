/*
 * Fills one large save in memory and times turning it into JSON or binary, alone and together with
 * a write to disk. Setup creates the save and a folder of its own under the system's temporary
 * path, and Cleanup deletes that folder. The benchmarks only read the save, but the binary ones
 * share a single stream, so their calls must not overlap.
 */
using BenchmarkDotNet.Attributes;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Bench;

/// <summary>
/// Encoding and writing a large save: 200 stalls with 4 service items each, 500 adornments and
/// 700 placed builds. "Write" goes through the save file store (temporary file, flush to disk,
/// rename with backup), as the save service does every few seconds.
/// </summary>
[MemoryDiagnoser]
public class SaveWriteBench
{
    private readonly JsonSaveFormatter json = new();
    private readonly ProtoBufSaveFormatter proto = new();
    private readonly MemoryStream binary = new();
    private PlayerSaveV1 save = null!;
    private string folder = null!;
    private SaveFileStore store = null!;
    private string jsonPath = null!;
    private string protoPath = null!;

    /// <summary>
    /// Builds the content from loop indexes and constants, so each call gives an equal save and
    /// sizes can be compared between runs. Stalls and adornments draw their ids from the same
    /// entityKey counter, which keeps an id unique across both lists.
    /// </summary>
    public static PlayerSaveV1 CreateLargeSave()
    {
        var save = PlayerSaveV1.CreatePlayerSave("VmFya2VsLVBsYXllclNhdmUtMTcwMDAwMDAwMC0wMDAw", 1_700_000_000);
        save.playerInfo!.name = "集市老板";
        var repo = save.repository!;
        repo.coin = 12_345_678_901;
        repo.diamond = 5_000;
        var layer = new BuildLayoutData { name = "main", modifyTimestamp = 1_700_000_500 };
        save.marketLayout!.buildLayer = layer;
        save.mapOperationData = new MapOperationData { mapId = "map_001", marketLevel = 12 };
        for (var i = 0; i < 200; i++)
        {
            // Stars run from 1 to 10 and start over: stall 9 has 10 and stall 10 has 1.
            var stall = new StallRoleData { entityId = repo.entityKey++, templateId = "stall_" + i.ToString("D3"), star = (uint)(1 + (i % 10)) };
            for (var k = 0; k < 4; k++)
            {
                // The level is shifted by the item's index, so the items of one stall differ.
                // Stall 8 gets levels 9, 10, 1 and 2.
                stall.serviceItemDataList.Add(new StallServiceItemData { templateID = stall.templateId + "_item_" + k, level = (uint)(1 + ((i + k) % 10)) });
            }

            repo.stallList.Add(stall);
            save.mapOperationData.stllOperationDataList.Add(new StallOperationData { entityId = stall.entityId, coins = (uint)(i * 37) });
        }

        for (var i = 0; i < 500; i++)
        {
            repo.adornmentList.Add(new AdornmentData { entityId = repo.entityKey++, templateId = "adornment_" + (i % 40).ToString("D2"), level = 1 });
        }

        for (var i = 0; i < 700; i++)
        {
            // The first 200 builds take the stalls and the other 500 the adornments, so each
            // entity is placed once. Build 699 is adornment 499, at position (19, 17) with a
            // rotation of 270.
            var stall = i < 200;
            var id = stall ? repo.stallList[i].entityId : repo.adornmentList[i - 200].entityId;
            var template = stall ? repo.stallList[i].templateId : repo.adornmentList[i - 200].templateId;
            layer.buildEntityList.Add(new BuildEntityPositionData
            {
                entityId = id,
                templateId = template,
                entityType = stall ? EntityType.Stall : EntityType.Adnornment,
                pos = new PBVector2Int(i % 40, i / 40),
                rotate = (i % 4) * 90,
            });
        }

        for (var i = 0; i < 30; i++)
        {
            repo.fragmentList.Add(new FragmentData { stallRoleTempalteId = "stall_" + i.ToString("D3"), count = (uint)i });
        }

        save.missionData!.missionNo = 40;
        save.missionData.missionID = "mission_040";
        save.missionData.progress = 0.75;
        return save;
    }

    [GlobalSetup]
    public void Setup()
    {
        save = CreateLargeSave();
        folder = Path.Combine(Path.GetTempPath(), "varkel-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        store = new SaveFileStore(folder);
        jsonPath = store.GetPath("jsonSave");
        protoPath = store.GetPath("binarySave");
        // Printing the sizes also runs both encoders once, so the shared stream has already grown
        // before timing starts.
        Console.WriteLine($"// JSON size {json.SerializeToUtf8(save).Length} bytes, binary size {EncodeBinary().Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Emptying the stream keeps its capacity, so later encodings reuse the same array. GetBuffer
    /// returns that whole array, hence the cut to the written length. The result is a view of it,
    /// valid only until the next call.
    /// </summary>
    private ReadOnlyMemory<byte> EncodeBinary()
    {
        binary.SetLength(0);
        proto.SerializeByBinary(save, binary);
        return binary.GetBuffer().AsMemory(0, (int)binary.Length);
    }

    [Benchmark(Baseline = true)]
    public int JsonEncode() => json.SerializeToUtf8(save).Length;

    [Benchmark]
    public int JsonEncodeAsString() => json.SerializeByString(save).Length;

    /// <summary>
    /// The path is the same on every call, so from the second call on the write replaces an
    /// existing file.
    /// </summary>
    [Benchmark]
    public void JsonEncodeAndWrite() => store.Write(jsonPath, json.SerializeToUtf8(save).Span);

    [Benchmark]
    public int BinaryEncode() => EncodeBinary().Length;

    [Benchmark]
    public void BinaryEncodeAndWrite() => store.Write(protoPath, EncodeBinary().Span);
}
