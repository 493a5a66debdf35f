namespace Varkel.Game.Launch;

/// <summary>Fired by the decorator scene's start-up after it has registered its launch steps.</summary>
public sealed class LaunchVarkelDecoratorLaunchSignal
{
}

/// <summary>Fired by the game-service start-up once the main scene has been opened.</summary>
public sealed class LoadGameSceneCompleteSignal
{
}

/// <summary>Fired by the launch controller when the last launch step is done.</summary>
public sealed class EnterGameSceneSignal
{
}
