using Varkel.Engine.Scenes;
using Varkel.Game.Entities;

namespace Varkel.Game.Tests.Entities;

/// <summary>
/// A customer that only does what a test tells it: it records what the shops ask of it, walks to
/// its place at once when <see cref="walksToPlace"/> is set, and leaves the reception when served
/// unless <see cref="staysWhenServed"/> is set.
/// </summary>
public sealed class FakeCustomer(SceneObject sceneObject, string name) : ICustomerEntity
{
    public readonly List<string> trace = new();

    public SceneObject sceneObject { get; } = sceneObject;

    public string name { get; } = name;

    public RoleEntityView? entityView => null;

    public bool walksToPlace;

    public bool staysWhenServed;

    public int served;

    public IShopEntity? shop;

    public Transform? place;

    public void LaunchCustomer() => trace.Add("launch");

    public void DestoryCustomer() => trace.Add("destroy");

    public void StopShopping() => trace.Add("stop");

    public void ContinueShopping() => trace.Add("continue");

    public void ResetShopping() => trace.Add("reset");

    public void UpdateShopServicePos(IShopEntity shopEntity, Transform queuePos)
    {
        shop = shopEntity;
        place = queuePos;
        trace.Add("place");
        if (walksToPlace)
        {
            shopEntity.reception.EnterPos(this);
        }
    }

    public void ShopServiceStart(IShopEntity shopEntity) => trace.Add("start");

    public void ShopSerivceComplete(IShopEntity shopEntity)
    {
        served++;
        trace.Add("complete");
        if (!staysWhenServed)
        {
            shopEntity.reception.ExitShop(this);
        }
    }

    public override string ToString() => name;
}
