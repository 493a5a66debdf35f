using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

/// <summary>The animation commands of a person.</summary>
public sealed class ManAnimation : Component
{
}
