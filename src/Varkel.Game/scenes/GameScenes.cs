using Varkel.Engine.Composition;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Channel;
using Varkel.Game.Configure;
using Varkel.Game.Effects;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Launch;
using Varkel.Game.MarketScene;
using Varkel.Game.Progression;
using Varkel.Game.Screens;
using Varkel.Game.UI;

namespace Varkel.Game.Scenes;

/// <summary>The names of the game's four scenes, as the content catalogue knows them.</summary>
public static class GameSceneNames
{
    /// <summary>
    /// Each constant serves both as the name a definition is registered under and as the name used
    /// to load or find that scene, so the two cannot drift apart.
    /// </summary>
    public const string Launch = "Launch";
    public const string Decorator = "VarkelDecorator";
    public const string GameService = "GameService";
    public const string Main = "Main";

    /// <summary>Catalogue key of the privacy notice's text.</summary>
    public const string PrivacyText = "Texts/Privacy";
}

/// <summary>
/// The launch scene: the launch controller with the privacy step and the step that loads the
/// decorator scene, and the factory of the launch's own screens.
/// </summary>
public sealed class LaunchScene(ClientBuildSetting? buildSetting = null) : ISceneDefinition
{
    public string name => GameSceneNames.Launch;

    public void Build(Scene scene)
    {
        var factoryObject = scene.CreateObject("LaunchUIFactory");
        var factory = factoryObject.AddComponent<LaunchUIFactory>();
        factory.logoUITemplate = LaunchScreenTemplates.BuildLogo;
        factory.launchUITemplate = LaunchScreenTemplates.BuildLaunch;
        factory.privacyTemplate = LaunchScreenTemplates.BuildPrivacy;
        factory.launchUIConfig = new UIConfig("LaunchUIConfig")
        {
            uiConfigArr =
            [
                new UIInfo(LaunchConstant.LogoUI, UILayerEnum.FullScreen),
                new UIInfo(LaunchConstant.LaunchUI, UILayerEnum.FullScreen),
                new UIInfo(LaunchConstant.PrivacyUI, UILayerEnum.PopUpWindow),
            ],
        };

        var controlObject = scene.CreateObject("LaunchControl");
        var control = controlObject.AddComponent<LaunchControl>();
        var privacy = controlObject.AddComponent<PrivacyLaunchUnitModule>();
        privacy.launchName = "隐私协议";
        privacy.tips = "正在检查隐私协议";
        privacy.priority = -300;
        privacy.privacyUI = LaunchConstant.PrivacyUI;
        privacy.privacyTextPath = GameSceneNames.PrivacyText;
        if (buildSetting?.enableRemoteRes == true)
        {
            // Without remote content the step would only wait for the resource system, which is
            // ready before this scene could load: the launch leaves it out and costs nothing.
            var update = controlObject.AddComponent<UpdateResourceLaunchUnitModule>();
            update.launchName = "更新资源";
            update.tips = UpdateResourceLaunchUnitModule.UpdatingTips;
            update.priority = -200;
        }

        var decorator = controlObject.AddComponent<LoadVarkelDecoratorSceneUnitModule>();
        decorator.launchName = "加载游戏";
        decorator.tips = "正在加载游戏";
        decorator.priority = -100;
        decorator.decoratorSceneName = GameSceneNames.Decorator;
        scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(control)));
    }
}

/// <summary>The decorator scene: the account, the save service and the player, with the sign-in steps.</summary>
public sealed class VarkelDecoratorScene(ISaveTreeCheck? saveCheck = null) : ISceneDefinition
{
    public string name => GameSceneNames.Decorator;

    public void Build(Scene scene)
    {
        var launchObject = scene.CreateObject("LaunchVarkelDecorator");
        var account = launchObject.AddComponent<AccountLaunchUnitModule>();
        account.launchName = "登录";
        account.tips = "正在登录";
        account.priority = 0;
        var gameService = launchObject.AddComponent<LoadGameServiceSceneLaunchUnitModule>();
        gameService.launchName = "进入集市";
        gameService.tips = "正在进入集市";
        gameService.priority = 10;
        gameService.systemSceneName = GameSceneNames.GameService;
        var startup = launchObject.AddComponent<LaunchVarkelDecoratorLaunch>();
        var cloudSet = scene.CreateObject("CloudSet").AddComponent<CloudSetMgr>();
        scene.installers.Add(new LaunchVarkelDecoratorInstaller(launchObject));
        scene.installers.Add(new ActionInstaller(c =>
        {
            c.BindInterfacesTo(startup);
            c.BindInterfacesTo(cloudSet);
            if (saveCheck != null)
            {
                c.BindInstance(saveCheck);
            }
        }));
    }
}

/// <summary>The game-service scene: the configuration tables and the game's services, the game's screens and the world.</summary>
public sealed class GameServiceScene(Func<string> contentDirectory, Func<ConfigureCatalog?>? loaded = null) : ISceneDefinition
{
    public string name => GameSceneNames.GameService;

    public void Build(Scene scene)
    {
        // The tables read at start, unless a downloaded content pack has been switched in since.
        var configure = loaded?.Invoke() ?? ConfigureCatalog.Load(contentDirectory());
        var serviceObject = scene.CreateObject("GameService");
        var launch = serviceObject.AddComponent<GameServiceLaunch>();
        launch.mainSceneName = GameSceneNames.Main;
        launch.varkelUIConfig = VarkelScreens.CreateUIConfig();
        var world = serviceObject.AddComponent<GameWorld>();
        world.launch = launch;
        scene.installers.Add(new GameServiceInstaller(serviceObject, configure));
        scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(world)));
    }
}

/// <summary>The main scene: the market, its controls and the screens' services.</summary>
public sealed class MainScene : ISceneDefinition
{
    public string name => GameSceneNames.Main;

    public void Build(Scene scene)
    {
        var launchObject = scene.CreateObject("GameSceneLaunch");
        launchObject.AddComponent<GameSceneLaunch>().mainUI = VKUIConstant.MainPage;

        var progression = scene.CreateObject("Progression");
        var reward = progression.AddComponent<RewardControl>();
        reward.coinIcon = ScreenLooks.Coin;
        reward.diamondIcon = ScreenLooks.Diamond;
        var mission = progression.AddComponent<MissionControl>();
        MainSceneInput.Build(scene);
        var marketView = MarketSceneView.Build(scene);
        MarketLayoutScene.Build(scene, marketView);
        MarketNavigation.Build(scene, marketView);
        var operation = MarketOperationControl.Build(scene, marketView);
        CustomerScene.Build(scene, marketView);

        // The pool of the scene's recycled objects (the coin effects).
        var pool = scene.CreateObject("EntityPool").AddComponent<EntityPool>();
        scene.host.Templates.RegisterOrReplace(ParMove.TemplateKey, ParMove.BuildTemplate);

        // The screens use the mission and reward controls of this scene, so their factory lives here.
        var screens = scene.CreateObject("Screens");
        VarkelScreens.Build(screens);
        screens.AddComponent<EscapeKeyControl>();
        screens.AddComponent<HelpKeyControl>();
        screens.AddComponent<DisplayKeyControl>();
        screens.AddComponent<FocusPauseControl>();
        screens.AddComponent<FirstRunGuide>();
        screens.AddComponent<GuideOverlay>();
        scene.installers.Add(new MainSceneInstaller(launchObject));
        scene.installers.Add(new MissionInstaller());
        scene.installers.Add(new ActionInstaller(c =>
        {
            c.BindInterfacesTo(reward);
            c.BindInterfacesTo(mission);
            c.BindInterfacesTo(operation);
            c.BindInterfacesTo(pool);

            // The one door of the player's acts, over the services of this scene and the ones below it.
            c.Bind<IActionRunner>().FromMethod(container => new ActionRunner(ActionContext.In(container))).AsSingle();
        }));
    }
}
