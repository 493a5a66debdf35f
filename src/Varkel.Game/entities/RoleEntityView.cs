using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

/// <summary>The view of a person (a keeper or a customer): an instance of the person's view template with its animation.</summary>
public sealed class RoleEntityView : Component
{
    /// <summary>The person's id in the people table, set by the factory.</summary>
    public string roleTemplateId = string.Empty;

    /// <summary>The person's animation commands.</summary>
    public ManAnimation? manAnimation;
}
