/*
 * Gives the save tests three tools for save trees: a comparison, a deep copy and a supply of test
 * data. Diff, CloneObject and NormaliseStrings walk a tree by reflection over public instance
 * members, so a new public member of a save class is picked up without a change here.
 * AsStoredInBinary uses the copy and the string pass to build the tree expected back from the
 * binary form, which Diff can then compare with a decoded one. Test data comes from the Save
 * generator, composed of the smaller generators above it, or from the fixed tree of Fixture. The
 * walks keep no record of visited objects, so the data must be a tree without cycles.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Account;

/// <summary>Structural comparison, cloning and generators of save trees for the save tests.</summary>
internal static class SaveTrees
{
    /// <summary>The first difference between two trees as "path: a vs b", or null when equal.</summary>
    public static string? Diff(object? a, object? b, string path = "save")
    {
        // Null equals only null: against an empty string or an empty list it is reported as a
        // difference.
        if (a is null || b is null)
        {
            return a is null && b is null ? null : $"{path}: {Show(a)} vs {Show(b)}";
        }

        // Run-time types must match exactly, so the casts of b below cannot fail.
        if (a.GetType() != b.GetType())
        {
            return $"{path}: type {a.GetType().Name} vs {b.GetType().Name}";
        }

        // Strings and lists need their own cases before the member walk, which would otherwise
        // compare properties such as Length or Count instead of the content.
        switch (a)
        {
            case string sa:
                return string.Equals(sa, (string)b, StringComparison.Ordinal) ? null : $"{path}: {Show(a)} vs {Show(b)}";
            case double da:
                // Compares bits, not values: 0.0 and -0.0 differ although == calls them equal, and
                // a NaN equals a NaN with the same bits.
                return BitConverter.DoubleToInt64Bits(da) == BitConverter.DoubleToInt64Bits((double)b) ? null : $"{path}: {da:R} vs {(double)b:R}";
            case IList la:
                var lb = (IList)b;
                // Checked first so that the loop can index both lists. Order matters: the same
                // items in another order are a difference.
                if (la.Count != lb.Count)
                {
                    return $"{path}: count {la.Count} vs {lb.Count}";
                }

                for (var i = 0; i < la.Count; i++)
                {
                    // The index joins the path, and the first difference ends the walk, as in
                    // "save.repository.stallList[0].star: 2 vs 3".
                    if (Diff(la[i], lb[i], $"{path}[{i}]") is { } d)
                    {
                        return d;
                    }
                }

                return null;
        }

        var type = a.GetType();
        // Primitives and enums end the recursion. Anything else that gets past this point is
        // treated as an object made of public members.
        if (type.IsPrimitive || type.IsEnum)
        {
            return a.Equals(b) ? null : $"{path}: {a} vs {b}";
        }

        foreach (var (name, get) in Members(type))
        {
            if (Diff(get(a), get(b), path + "." + name) is { } d)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>A deep copy made member by member (no encoding involved).</summary>
    public static T Clone<T>(T value) => (T)CloneObject(value)!;

    /// <summary>
    /// Strings, primitives and enums are returned as they are, since they cannot change; lists and
    /// objects are built anew, so a change to the copy never reaches the source.
    /// </summary>
    private static object? CloneObject(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case IList list:
                // Needs a list type with a parameterless constructor and an Add that works, such
                // as List<T>; an array has neither.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(CloneObject(item));
                }

                return copy;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }

        // Every class in the tree needs a public parameterless constructor. Values it sets are
        // overwritten below wherever the member can be written.
        var clone = Activator.CreateInstance(type)!;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            f.SetValue(clone, CloneObject(f.GetValue(value)));
        }

        // Properties without a setter are skipped because SetValue would throw on them; they keep
        // what the constructor gave them.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            p.SetValue(clone, CloneObject(p.GetValue(value)));
        }

        return clone;
    }

    /// <summary>
    /// Includes properties that can only be read, so Diff compares those too, while CloneObject
    /// does not copy them. Members are produced lazily, and Diff stops asking at the first
    /// difference.
    /// </summary>
    private static IEnumerable<(string Name, Func<object, object?> Get)> Members(Type type)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            yield return (p.Name, p.GetValue);
        }

        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            yield return (f.Name, f.GetValue);
        }
    }

    private static string Show(object? v) => v switch
    {
        null => "null",
        string s => "\"" + string.Concat(s.Select(c => c is < ' ' or > '~' ? $"\\u{(int)c:X4}" : c.ToString())) + "\"",
        _ => v.ToString() ?? "?",
    };

    /// <summary>What a tree becomes in the binary form: unnumbered members at their defaults, strings as UTF-8.</summary>
    public static PlayerSaveV1 AsStoredInBinary(PlayerSaveV1 save)
    {
        // Works on a copy, so the caller can still compare or encode the tree it passed in.
        var expected = Clone(save);
        // The version of the input is ignored: whatever number the tree carried, the current one
        // is expected back.
        expected.version = PlayerSaveV1.CURRENT_VERSION;
        expected.gameVersion = null;
        if (expected.repository is { } repo)
        {
            repo.fragmentList.Clear();
            repo.itemList.Clear();
        }

        if (expected.missionData is { } mission)
        {
            mission.complete = false;

            // -0.0 equals the default 0 and is left out like it.
            if (mission.progress == 0)
            {
                // Not a no-op: -0.0 == 0 is true, so this replaces -0.0 with +0.0, which Diff
                // would otherwise report as different.
                mission.progress = 0;
            }
        }

        NormaliseStrings(expected);
        return expected;
    }

    /// <summary>Lone surrogates cannot travel through UTF-8; they arrive as U+FFFD.</summary>
    private static void NormaliseStrings(object? node)
    {
        // A string cannot be changed in place, so whoever holds it, list or object, must store the
        // converted one. A string passed in directly is left alone.
        if (node is null or string)
        {
            return;
        }

        if (node is IList list)
        {
            // Goes by index because elements are replaced while the list is being walked.
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is string s)
                {
                    list[i] = Utf8(s);
                }
                else
                {
                    NormaliseStrings(list[i]);
                }
            }

            return;
        }

        var type = node.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return;
        }

        // Changes nested objects in place. This relies on them being classes: a struct read by
        // reflection is a boxed copy, and changes to it would be lost.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetValue(node) is string s)
            {
                f.SetValue(node, Utf8(s));
            }
            else
            {
                NormaliseStrings(f.GetValue(node));
            }
        }

        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            if (p.GetValue(node) is string s)
            {
                p.SetValue(node, Utf8(s));
            }
            else
            {
                NormaliseStrings(p.GetValue(node));
            }
        }
    }

    private static string Utf8(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));

    // ---------------------------------------------------------------- generators

    private static readonly char[] charPool =
        "abcXYZ019 _-.:/+=\"\\\b\t\n\f\r\u0000\u0001\u001F\u007F\u0080\u00E9\u4E2D\u6587\uFEFF\uFFFF\uD83D\uDE00\uD800\uDFFF".ToCharArray();

    /// <summary>
    /// Null and empty come up once in eight draws each; the rest are 1 to 12 characters picked
    /// independently, so surrogates from the pool often stand alone or in the wrong order.
    /// </summary>
    public static readonly Gen<string?> Text = Gen.Frequency(
        (1, Gen.Constant<string?>(null)),
        (1, Gen.Constant<string?>(string.Empty)),
        (6, from n in Gen.Choose(1, 12)
            from chars in Gen.Elements(charPool).ArrayOf(n)
            select (string?)new string(chars)));

    /// <summary>
    /// Only null is replaced; empty strings still occur. Static fields are initialised in textual
    /// order, so Text has to stay above this one.
    /// </summary>
    private static readonly Gen<string> NonNullText = Text.Select(s => s ?? "skin");

    private static Gen<int> Bits32 => Gen.Choose(int.MinValue, int.MaxValue);

    /// <summary>
    /// One draw in four takes an edge value. The others reinterpret 32 random bits, so -1 becomes
    /// 4294967295.
    /// </summary>
    public static readonly Gen<uint> U32 = Gen.Frequency(
        (1, Gen.Elements(0u, 1u, 10u, uint.MaxValue)),
        (3, Bits32.Select(i => (uint)i)));

    public static readonly Gen<int> I32 = Gen.Frequency(
        (1, Gen.Elements(0, -1, 90, int.MinValue, int.MaxValue)),
        (3, Bits32));

    /// <summary>
    /// Joins two 32-bit halves. The casts to uint stop a negative half from spreading its sign: hi
    /// = -1 and lo = 1 give 0xFFFFFFFF00000001. The fixed value uint.MaxValue + 1 is the first that
    /// no longer fits in 32 bits.
    /// </summary>
    public static readonly Gen<ulong> U64 = Gen.Frequency(
        (1, Gen.Elements(0ul, (ulong)uint.MaxValue + 1, ulong.MaxValue)),
        (3, from hi in Bits32 from lo in Bits32 select ((ulong)(uint)hi << 32) | (uint)lo));

    /// <summary>
    /// Same bits read as signed, so ulong.MaxValue becomes -1 and negative values are covered.
    /// </summary>
    public static readonly Gen<long> I64 = U64.Select(u => (long)u);

    /// <summary>
    /// The fixed values include -0.0, the smallest positive double 5e-324, and 2^53 + 1, which a
    /// double rounds to 9007199254740992. The others are random bit patterns; NaN and the
    /// infinities are filtered out, for example the NaN that the bits of -1 form.
    /// </summary>
    public static readonly Gen<double> Double = Gen.Frequency(
        (2, Gen.Elements(0.0, -0.0, 1.0, 0.1, 1.0 / 3, 1e20, 1.5e-7, 5e-324, double.MaxValue, double.MinValue, 9007199254740993.0)),
        (3, I64.Select(BitConverter.Int64BitsToDouble).Where(double.IsFinite)));

    /// <summary>
    /// Null in one draw out of five.
    /// </summary>
    private static Gen<T?> OrNull<T>(Gen<T> gen)
        where T : class => Gen.Frequency((1, Gen.Constant<T?>(null)), (4, gen.Select(v => (T?)v)));

    /// <summary>
    /// The length runs from 0 to max inclusive; the list itself is never null.
    /// </summary>
    private static Gen<List<T>> ListOf<T>(Gen<T> gen, int max) =>
        from n in Gen.Choose(0, max)
        from items in gen.ArrayOf(n)
        select items.ToList();

    private static readonly Gen<StallServiceItemData> ServiceItem =
        from t in Text from l in U32 select new StallServiceItemData { templateID = t, level = l };

    /// <summary>
    /// The template and the skin may be null, but entries of the skin list may not, hence
    /// NonNullText.
    /// </summary>
    private static readonly Gen<StallRoleData> Stall =
        from id in U32
        from t in Text
        from star in U32
        from items in ListOf(ServiceItem, 4)
        from skin in Text
        from skins in ListOf(NonNullText, 3)
        select new StallRoleData { entityId = id, templateId = t, star = star, serviceItemDataList = items, skinTempalte = skin, unlockSkinList = skins };

    private static readonly Gen<AdornmentData> Adornment =
        from id in U32 from t in Text from l in U32 select new AdornmentData { entityId = id, templateId = t, level = l };

    /// <summary>
    /// Fragments and items are filled here although AsStoredInBinary empties both, so a comparison
    /// shows whether they were really left out.
    /// </summary>
    private static readonly Gen<RepositoryData> Repository =
        from coin in U64
        from diamond in U64
        from key in U32
        from stalls in ListOf(Stall, 3)
        from adornments in ListOf(Adornment, 3)
        from fragments in ListOf(from t in Text from c in U32 select new FragmentData { stallRoleTempalteId = t, count = c }, 3)
        from items in ListOf(from t in Text from c in U32 select new ItemData { itemTemplateId = t, count = c }, 3)
        select new RepositoryData
        {
            coin = coin,
            diamond = diamond,
            entityKey = key,
            stallList = stalls,
            adornmentList = adornments,
            fragmentList = fragments,
            itemList = items,
        };

    /// <summary>
    /// Four draws in five give a named entity type and a quarter turn; the fifth takes any int, so
    /// enum values without a name and odd angles are covered too.
    /// </summary>
    private static readonly Gen<BuildEntityPositionData> BuildEntity =
        from id in U32
        from t in Text
        from type in Gen.Frequency((4, Gen.Elements(EntityType.Stall, EntityType.Adnornment)), (1, I32.Select(i => (EntityType)i)))
        from pos in OrNull(from x in I32 from y in I32 select new PBVector2Int(x, y))
        from rotate in Gen.Frequency((4, Gen.Elements(0, 90, 180, 270)), (1, I32))
        select new BuildEntityPositionData { entityId = id, templateId = t, entityType = type, pos = pos, rotate = rotate };

    private static readonly Gen<BuildLayoutData> BuildLayout =
        from name in Text
        from ts in I64
        from list in ListOf(BuildEntity, 4)
        select new BuildLayoutData { name = name, modifyTimestamp = ts, buildEntityList = list };

    private static readonly Gen<MapOperationData> MapOperation =
        from mapId in Text
        from shops in ListOf(from id in Text from c in U32 select new MapFixedShopData { fixedShopId = id, coins = c }, 3)
        from level in U32
        from stalls in ListOf(from id in U32 from c in U32 select new StallOperationData { entityId = id, coins = c }, 3)
        select new MapOperationData { mapId = mapId, fixedShopDataList = shops, marketLevel = level, stllOperationDataList = stalls };

    /// <summary>
    /// Each of the six parts is null in one draw out of five, independently, so about 26% of the
    /// trees (0.8 to the power of 6) have them all. The version is any number, and gameVersion is
    /// not set.
    /// </summary>
    public static readonly Gen<PlayerSaveV1> Save =
        from version in U32
        from info in OrNull(
            from id in Text
            from created in I64
            from name in Text
            from exit in I64
            from level in U32
            from offline in U32
            select new PlayerInfo { id = id, createTimestamp = created, name = name, lastExitGameTimestamp = exit, rewardedLevel = level, offlineCoins = offline })
        from repo in OrNull(Repository)
        from layout in OrNull(
            from layer in OrNull(BuildLayout)
            from templates in ListOf(BuildLayout, 2)
            select new MarketLayoutData { buildLayer = layer, buildLayerTemplateList = templates })
        from rewards in OrNull(
            from a in I64
            from b in I64
            from c in I64
            select new RewardTimestampData { offlineRewardTimestamp = a, shopCurrencyFreeDiamondTimestamp = b, shopCurrencyFreeCoinTimestamp = c })
        from op in OrNull(MapOperation)
        from mission in OrNull(
            from no in I32
            from id in Text
            from progress in Double
            from complete in Gen.Elements(true, false)
            select new MissionData { missionNo = no, missionID = id, progress = progress, complete = complete })
        select new PlayerSaveV1
        {
            version = version,
            playerInfo = info,
            repository = repo,
            marketLayout = layout,
            rewardTimestampData = rewards,
            mapOperationData = op,
            missionData = mission,
        };

    /// <summary>A filled tree with the awkward values: escapes, a nickname in Chinese, 64-bit counts.</summary>
    public static PlayerSaveV1 Fixture()
    {
        // The code below relies on this call to fill playerInfo, repository, marketLayout,
        // rewardTimestampData and missionData; only mapOperationData is created here.
        var save = PlayerSaveV1.CreatePlayerSave("VmFya2VsLVBsYXllclNhdmUtMTcwMDAwMDAwMC0wMDAw", 1700000000);
        save.gameVersion = "0.9.0+1a2b3c";
        save.playerInfo!.name = "小明\"\\\t\u0001\u007F\uD800x😀";
        save.playerInfo.lastExitGameTimestamp = 1700003600;
        save.playerInfo.rewardedLevel = 3;
        // The largest uint, which would not fit in a signed 32-bit number.
        save.playerInfo.offlineCoins = 4294967295;
        save.repository!.coin = 123456789012345;
        save.repository.diamond = ulong.MaxValue;
        save.repository.entityKey = 4;
        save.repository.stallList.Add(new StallRoleData
        {
            entityId = 1,
            templateId = "s1",
            star = 2,
            skinTempalte = "skin-a",
            serviceItemDataList = { new StallServiceItemData { templateID = "i1", level = 10 } },
            unlockSkinList = { "skin-a", "skin-b" },
        });
        save.repository.adornmentList.Add(new AdornmentData { entityId = 2, templateId = "a1", level = 1 });
        // This entry and the item after it are dropped by AsStoredInBinary, as are gameVersion and
        // the mission's complete flag, so a tree read back from the binary form differs from this
        // one.
        save.repository.fragmentList.Add(new FragmentData { stallRoleTempalteId = "s2", count = 7 });
        save.repository.itemList.Add(new ItemData { itemTemplateId = "it1", count = 2 });
        save.marketLayout!.buildLayer = new BuildLayoutData
        {
            name = "main",
            modifyTimestamp = 1700000100,
            buildEntityList =
            {
                new BuildEntityPositionData { entityId = 1, templateId = "s1", entityType = EntityType.Stall, pos = new PBVector2Int(3, -4), rotate = 90 },
            },
        };
        save.rewardTimestampData!.shopCurrencyFreeCoinTimestamp = -1;
        save.mapOperationData = new MapOperationData
        {
            mapId = "map1",
            marketLevel = 2,
            fixedShopDataList = { new MapFixedShopData { fixedShopId = "f1", coins = 5 } },
            stllOperationDataList = { new StallOperationData { entityId = 1, coins = 9 } },
        };
        save.missionData!.missionNo = -2;
        save.missionData.missionID = "m1";
        save.missionData.progress = 2;
        save.missionData.complete = true;
        return save;
    }
}
