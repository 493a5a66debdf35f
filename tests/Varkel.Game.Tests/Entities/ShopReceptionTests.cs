using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Entities;
using Varkel.Game.Tests.Market;

namespace Varkel.Game.Tests.Entities;

/// <summary>A shop's reception with two places, driven by scripts of what customers do.</summary>
[Collection(LayoutCollection.Name)]
public sealed class ShopReceptionTests : IDisposable
{
    private sealed class Shop : IShopEntity
    {
        public IShopReception reception { get; set; } = null!;

        public bool hasEnable { get; set; } = true;

        public SceneObject sceneObject { get; init; } = null!;

        public event Action<IShopEntity>? onChangeShopStatusEvent;

        public void Close()
        {
            hasEnable = false;
            onChangeShopStatusEvent?.Invoke(this);
        }

        public void StopSerivce()
        {
        }

        public void ResetService()
        {
        }

        public void ContinueService()
        {
        }
    }

    private readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Steps, separated by ';': "in X" (enters; refused is noted), "at X" (reports it stands at its
    /// place), "out X" (leaves), "gone X" (its object is destroyed), "tick S" (S seconds of running
    /// time), "close" (the shop closes). The trace notes each place given ("X@i"), each refusal
    /// ("X:refused"), each ready event with the customer in turn ("ready:X") and each customer given
    /// up ("X:reset", noted after the step); then the customer in turn, the customers inside and the status.
    /// </summary>
    [Theory]
    [InlineData("in A; in B; in C", "A@0 B@1 C:refused | A 2 NoService")]
    [InlineData("in A; in B; out A; in C", "A@0 B@1 C@0 | B 2 NoService")]
    [InlineData("in A; in B; at B; at A; out A", "A@0 B@1 ready:A ready:B | B 1 NeedQueue")]
    [InlineData("in A; at A; in B; out A; at B", "A@0 ready:A B@1 ready:B | B 1 NeedQueue")]
    [InlineData("in A; in B; out B; in C; out A; at C", "A@0 B@1 C@1 ready:C | C 1 NeedQueue")]
    [InlineData("in A; in B; at B; tick 19; tick 2", "A@0 B@1 ready:B A:reset | B 1 NeedQueue")]
    [InlineData("in A; at A; tick 60", "A@0 ready:A | A 1 NeedQueue")]
    [InlineData("in A; in B; gone A; tick 0.1; at B", "A@0 B@1 ready:B | B 1 NeedQueue")]
    [InlineData("in A; in B; close; in C", "A@0 B@1 C:refused | - 0 NoService")]
    [InlineData("", " | - 0 Idle")]
    public void Customers_take_free_places_and_are_served_in_the_order_they_came(string script, string expected)
    {
        var scene = host.Scenes.CreateScene("reception");
        var shopObject = scene.CreateObject("shop");
        var shop = new Shop { sceneObject = shopObject };
        Transform[] places = [shopObject.CreateChild("p0").transform, shopObject.CreateChild("p1").transform];
        var reception = new NotQueueShopReception(shop, places, [shopObject.CreateChild("door").transform]);
        shop.reception = reception;
        var customers = new Dictionary<string, FakeCustomer>();
        var trace = new List<string>();
        reception.onCustomerReadyServiceEvent += () => trace.Add("ready:" + reception.focusCustomer);
        FakeCustomer Customer(string name)
        {
            if (!customers.TryGetValue(name, out var c))
            {
                c = customers[name] = new FakeCustomer(scene.CreateObject(name), name);
            }

            return c;
        }

        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "in":
                    var c = Customer(parts[1]);
                    trace.Add(reception.EnterShop(c) ? c.name + "@" + Array.IndexOf(places, c.place) : c.name + ":refused");
                    break;
                case "at":
                    Assert.True(reception.EnterPos(Customer(parts[1])));
                    break;
                case "out":
                    reception.ExitShop(Customer(parts[1]));
                    break;
                case "gone":
                    SceneObject.Destroy(Customer(parts[1]).sceneObject);
                    break;
                case "tick":
                    reception.Tick(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "close":
                    shop.Close();
                    break;
                default:
                    throw new ArgumentException(step);
            }

            foreach (var customer in customers.Values)
            {
                if (customer.trace.Remove("reset"))
                {
                    trace.Add(customer.name + ":reset");
                }
            }
        }

        var state = $"{reception.focusCustomer?.ToString() ?? "-"} {reception.customerCount} {reception.CheckStatus()}";
        Assert.Equal(expected, string.Join(" ", trace) + " | " + state);
    }
}
