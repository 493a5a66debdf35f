using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Game.MarketScene;

namespace Varkel.Game.Entities;

/// <summary>
/// The crowd's objects of the main scene, under the market's view object so that the window draws
/// the customers: the customers' node with their factory, the spawner and the customers' shared
/// centre (which rebuilds the market's navigation when the scene carries one). Binds <see cref="ICustomerFactory"/>, <see cref="ICustomerControl"/> and
/// <see cref="ICustomerAICenterControl"/> in the scene's context.
/// </summary>
public static class CustomerScene
{
    /// <summary>Adds the objects under the market's view and an installer binding them.</summary>
    public static CustomerPieces Build(Scene scene, MarketSceneView sceneView)
    {
        var pieces = CreateObjects(sceneView);
        scene.installers.Add(new ActionInstaller(c =>
        {
            c.Bind<ICustomerFactory>().FromInstance(pieces.factory);
            c.Bind<ICustomerControl>().FromInstance(pieces.control);
            c.Bind<ICustomerAICenterControl>().FromInstance(pieces.aiCenter);
        }));
        return pieces;
    }

    /// <summary>Adds the objects under the market's view; their services are injected by the scene's context.</summary>
    public static CustomerPieces CreateObjects(MarketSceneView sceneView)
    {
        var root = sceneView.gameObject.CreateChild(CustomerFactory.OBJECT_NAME);
        var factory = root.AddComponent<CustomerFactory>();
        factory.sceneView = sceneView;
        var aiCenter = root.AddComponent<CustomerAICenterControl>();

        // The centre lays the walkable surface afresh at its start and before customers choose again after a layout edit.
        if (sceneView.gameObject.Find(MarketNavigation.OBJECT_NAME)?.GetComponent<MarketNavigation>() is { } navigation)
        {
            aiCenter.rebuildNavigation = () => navigation.Rebuild();
        }

        var control = root.AddComponent<CustomerControl>();
        return new CustomerPieces(factory, control, aiCenter);
    }
}

/// <summary>The crowd's objects of a scene.</summary>
public readonly record struct CustomerPieces(CustomerFactory factory, CustomerControl control, CustomerAICenterControl aiCenter);
