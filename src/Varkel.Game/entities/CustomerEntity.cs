/*
 * Turns a row of the customer table into a walking customer in the scene, and gives the market a
 * handle for driving it. The factory picks a look, builds a node with the figure, navigation agent
 * and entity, then calls the entity's Init, which attaches the state machine. From then on the
 * entity holds the references and passes each command to that state machine, so Init must run
 * before any of them. A spawned customer stands idle until its caller places it and calls
 * LaunchCustomer.
 */
using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Navigation;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Entities;

/// <summary>A customer's scene object: its look, its walk and its state machine; every operation forwards to the state machine.</summary>
public sealed class CustomerEntity : Component, ICustomerEntity
{
    public SceneObject sceneObject => gameObject;

    public RoleEntityView? entityView { get; private set; }

    public CustomerInfo info { get; private set; } = null!;

    /// <summary>The state machine on the same object.</summary>
    public CustomerAIComponent aiCompoent { get; private set; } = null!;

    /// <summary>What the window draws for this customer.</summary>
    public MarketPersonView? personView { get; private set; }

    public void Init(CustomerInfo info, RoleEntityView roleView, ICustomerAICenterControl aiCenter, IRandomSource random)
    {
        entityView = roleView;
        this.info = info;
        // An existing state machine is reused, so a repeated Init does not add a second one to the
        // object.
        aiCompoent = GetComponent<CustomerAIComponent>() ?? gameObject.AddComponent<CustomerAIComponent>();
        aiCompoent.Init(aiCenter, info, this, random);
    }

    /// <summary>Gives the customer its figure in the window, dressed after its look.</summary>
    public void SetPersonView(MarketPersonView view) => personView = view;

    public void LaunchCustomer() => aiCompoent.NextBehaviour();

    public void DestoryCustomer() => aiCompoent.DestoryCustomer();

    public void StopShopping() => aiCompoent.StopBehaviour();

    public void ContinueShopping() => aiCompoent.ContinueBehaviour();

    public void ResetShopping() => aiCompoent.ResetBehaviour();

    public void UpdateShopServicePos(IShopEntity shopEntity, Transform queuePos) => aiCompoent.GoShopServicePos(shopEntity, queuePos);

    public void ShopServiceStart(IShopEntity shopEntity) => aiCompoent.StartService(shopEntity);

    public void ShopSerivceComplete(IShopEntity shopEntity) => aiCompoent.ServierComplete(shopEntity);
}

/// <summary>Makes customers from the customer table, each with a random look of its kind, under its own node.</summary>
public sealed class CustomerFactory : Component, ICustomerFactory
{
    public const string OBJECT_NAME = "Customers";

    private ICustomerConfigure customerConfigure = null!;
    private IRoleEntityViewFactory roleFactory = null!;
    private ICustomerAICenterControl aiCenter = null!;
    private IRandomSource random = null!;

    /// <summary>Counts the customers made (names their objects).</summary>
    public int sn { get; private set; } = 1;

    /// <summary>Tells the window that people were added or removed; set in the scene.</summary>
    public MarketSceneView? sceneView { get; set; }

    public void InitDP(ICustomerConfigure customerConfigure, IRoleEntityViewFactory roleFactory, ICustomerAICenterControl aiCenter, IRandomSource random)
    {
        this.customerConfigure = customerConfigure;
        this.roleFactory = roleFactory;
        this.aiCenter = aiCenter;
        this.random = random;
    }

    /// <summary>
    /// Each check that can fail comes before the customer's node is created, so a null result
    /// leaves no empty node behind and uses up no number from sn.
    /// </summary>
    public ICustomerEntity? Spawn(string templateId)
    {
        if (templateId == null || customerConfigure.customerDict.GetValueOrDefault(templateId) is not { } info)
        {
            GameLog.Log("[CustomerFactory].Spawn: not found customer info. templateId-(" + templateId + ")");
            return null;
        }

        var looks = info.roleViewArr;
        if (looks.Length == 0)
        {
            GameLog.LogError("[CustomerFactory] Spawn: the customer has no look. templateId-(" + templateId + ")");
            return null;
        }

        // A kind with a single look takes it without drawing from the random source.
        var lookId = looks.Length > 1 ? looks[random.Next(looks.Length)] : looks[0];
        var roleView = roleFactory.Spawn(lookId);
        if (roleView == null)
        {
            return null;
        }

        // The number is taken before it is raised: the first customer is Customer_1 and sn then
        // reads 2. Despawn never lowers it, so names are not reused.
        var obj = gameObject.CreateChild("Customer_" + sn++);
        roleView.gameObject.SetParent(obj);
        // Set after the reparenting, so these values are relative to the customer's node: the
        // figure sits on its origin, turned a quarter about the vertical axis, and follows when
        // the spawner moves the node.
        roleView.transform.localPosition = Vector3.Zero;
        roleView.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var person = obj.AddComponent<MarketPersonView>();
        person.look = MarketSceneView.StableStyle(lookId);
        // Varies the size by up to 8% either way: a draw of 0 gives 0.92, 0.5 gives 1.0, and draws
        // near 1 approach 1.08.
        person.scale = 0.92f + ((float)random.NextDouble() * 0.16f);
        sceneView?.Dress(person, lookId);
        // Added before Init attaches the state machine, so the agent is already on the object by
        // then.
        obj.AddComponent<NavAgent>();
        var entity = obj.AddComponent<CustomerEntity>();
        entity.SetPersonView(person);
        entity.Init(info, roleView, aiCenter, random);
        sceneView?.MarkBuildsChanged();
        return entity;
    }

    public void Despawn(ICustomerEntity entity)
    {
        // A null entity or an already destroyed object is skipped, so a repeated call does nothing
        // and the window is told only of real removals.
        if (entity?.sceneObject is { IsDestroyed: false } obj)
        {
            SceneObject.Destroy(obj);
            sceneView?.MarkBuildsChanged();
        }
    }
}
