namespace Varkel.Game.UI;

/// <summary>Drives a view's show and hide animation and reports when each has finished.</summary>
public interface IUIAction
{
    event Action? onShowActionCompleteEvent;

    event Action? onHideActionCompleteEvent;

    void ShowAction();

    void HideAction();
}

/// <summary>The common part of every UI action: the two completion events.</summary>
public abstract class BaseUIAction : BaseSceneComponent, IUIAction
{
    public event Action? onShowActionCompleteEvent;

    public event Action? onHideActionCompleteEvent;

    public abstract void ShowAction();

    public abstract void HideAction();

    public void TriggerShowCompleteHandle() => onShowActionCompleteEvent?.Invoke();

    public void TriggerHideCompleteHandle() => onHideActionCompleteEvent?.Invoke();
}
