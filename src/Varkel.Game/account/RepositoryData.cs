using ProtoBuf;
using Varkel.Game.Launch;

namespace Varkel.Game.Account;

/// <summary>The player's inventory.</summary>
[ProtoContract]
public class RepositoryData
{
    [ProtoMember(1)]
    public ulong coin { get; set; }

    [ProtoMember(2)]
    public ulong diamond { get; set; }

    /// <summary>Next entity id to hand out, shared by stalls and adornments (0 is no entity).</summary>
    /// <remarks>
    /// Always written in the binary form: its constructor value is 1, so a 0 left out of the
    /// stream would read back as 1.
    /// </remarks>
    [ProtoMember(3, IsRequired = true)]
    public uint entityKey { get; set; } = 1;

    /// <summary>Owned stalls, at most one per template, in order of acquisition.</summary>
    [ProtoMember(4)]
    public List<StallRoleData> stallList { get; set; } = new();

    /// <summary>Owned adornments, in order of acquisition.</summary>
    [ProtoMember(5)]
    public List<AdornmentData> adornmentList { get; set; } = new();

    /// <summary>Stall fragments per stall template; not part of the binary form.</summary>
    public List<FragmentData> fragmentList { get; set; } = new();

    /// <summary>Items per item template; not part of the binary form.</summary>
    public List<ItemData> itemList { get; set; } = new();
}

/// <summary>One owned stall.</summary>
[ProtoContract]
public class StallRoleData
{
    [ProtoMember(1)]
    public uint entityId;

    [ProtoMember(2)]
    public string? templateId;

    /// <summary>Star level, 1 at acquisition, at most <see cref="VKC.STALL_MAX_STAR_LEVEL"/>.</summary>
    [ProtoMember(3)]
    public uint star;

    /// <summary>The stall's service items that have a level.</summary>
    [ProtoMember(4)]
    public List<StallServiceItemData> serviceItemDataList = new();

    /// <summary>Selected skin template; null at acquisition.</summary>
    [ProtoMember(5)]
    public string? skinTempalte;

    /// <summary>Skin templates unlocked for this stall.</summary>
    [ProtoMember(6)]
    public List<string> unlockSkinList = new();
}

/// <summary>A service item of a stall with its level (1 to 10).</summary>
[ProtoContract]
public class StallServiceItemData
{
    [ProtoMember(1)]
    public string? templateID;

    [ProtoMember(2)]
    public uint level;
}

/// <summary>One owned adornment.</summary>
[ProtoContract]
public class AdornmentData
{
    [ProtoMember(1)]
    public uint entityId;

    [ProtoMember(2)]
    public string? templateId;

    /// <summary>1 at acquisition.</summary>
    [ProtoMember(3)]
    public uint level;
}

/// <summary>Fragments held of one stall template.</summary>
[ProtoContract]
public class FragmentData
{
    [ProtoMember(1)]
    public string? stallRoleTempalteId;

    [ProtoMember(2)]
    public uint count;
}

/// <summary>Items held of one item template; not part of the binary form.</summary>
[ProtoContract]
public class ItemData
{
    public string? itemTemplateId;

    public uint count;
}
