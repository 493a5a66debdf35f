using Varkel.Engine.Animation;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;

namespace Varkel.Game.Entities;

/// <summary>The view of a person (a keeper or a customer): an instance of the person's view template with its animation.</summary>
public sealed class RoleEntityView : Component
{
    /// <summary>The person's id in the people table, set by the factory.</summary>
    public string roleTemplateId = string.Empty;

    /// <summary>The person's animation commands.</summary>
    public ManAnimation? manAnimation;
}

/// <summary>Makes and removes the views of people.</summary>
public interface IRoleEntityViewFactory
{
    /// <summary>The person's view under the factory's node, or null (with an error line) for an unknown person.</summary>
    RoleEntityView? Spawn(string roleTemplateId);

    /// <summary>Destroys the view's object at once.</summary>
    void Despawn(RoleEntityView entity);
}

/// <summary>Makes people's views from the people table: a node with the person's state machine and animation commands.</summary>
public sealed class RoleEntityViewFactory : Component, IRoleEntityViewFactory
{
    private static readonly AnimatorController SharedController = ManAnimation.CreateController();

    public IManConfigure? manConfigure { get; private set; }

    public void InitDP(IManConfigure manConfigure) => this.manConfigure = manConfigure;

    public RoleEntityView? Spawn(string roleTemplateId)
    {
        if (roleTemplateId == null || manConfigure?.manDict.GetValueOrDefault(roleTemplateId) is not { } man)
        {
            GameLog.LogError("[RoleEntityViewFactory] Spawn: not found role. templateId(" + roleTemplateId + ")");
            return null;
        }

        var obj = gameObject.CreateChild(man.manTemplate ?? roleTemplateId);
        var animator = obj.AddComponent<Animator>();
        var view = obj.AddComponent<RoleEntityView>();
        view.roleTemplateId = roleTemplateId;
        view.manAnimation = obj.AddComponent<ManAnimation>();
        animator.controller = SharedController;
        return view;
    }

    public void Despawn(RoleEntityView entity)
    {
        if (entity != null)
        {
            SceneObject.Destroy(entity.gameObject);
        }
    }
}
