using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Composition;

/// <summary>The composition root of a host, reached from the host.</summary>
public static class GameHostComposition
{
    extension(GameHost host)
    {
        /// <summary>The root context of the host: the parent of every scene's context.</summary>
        public DiContext ProjectContext => SceneRuntime.Of(host).projectContext;
    }
}
