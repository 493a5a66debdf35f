namespace Varkel.Game.UI;

/// <summary>Something that can be shown and hidden, with completion reports.</summary>
public interface IBaseUI : ISceneComponent
{
    void Show(bool shutAnim);

    void Hide(bool shutAnim);

    event Action<IBaseUI>? onShowCompleteEvent;

    event Action<IBaseUI>? onHideCompleteEvent;
}

/// <summary>
/// A view that shows and hides its scene object. A UI action on the same object (or set on
/// the template) animates both; without one, a show or hide completes within the call.
/// </summary>
public class BaseUI : BaseSceneComponent, IBaseUI
{
    private bool actionBound;

    /// <summary>The show/hide animation driver; set on the template or found on the same object.</summary>
    public IUIAction? uiAction { get; set; }

    public event Action<IBaseUI>? onShowCompleteEvent;

    public event Action<IBaseUI>? onHideCompleteEvent;

    public void Show(bool shutAnim)
    {
        gameObject.SetActive(true);
        RunCreated();
        OnShow(shutAnim);
        if (uiAction != null && !shutAnim)
        {
            uiAction.ShowAction();
        }
        else
        {
            ShowComplete();
        }
    }

    public void Hide(bool shutAnim)
    {
        if (!gameObject.activeSelf)
        {
            return;
        }

        OnHide(shutAnim);
        if (uiAction != null && !shutAnim)
        {
            uiAction.HideAction();
        }
        else
        {
            HideFinish();
        }
    }

    protected virtual void OnShow(bool shutAnim)
    {
    }

    protected virtual void OnHide(bool shutAnim)
    {
    }

    protected override void OnCreationStep()
    {
        BindAction();
        OnCreated();
    }

    protected override void OnDestroy()
    {
        if (uiAction != null && actionBound)
        {
            uiAction.onShowActionCompleteEvent -= ShowComplete;
            uiAction.onHideActionCompleteEvent -= HideFinish;
        }

        base.OnDestroy();
    }

    private void BindAction()
    {
        if (actionBound)
        {
            return;
        }

        actionBound = true;
        uiAction ??= GetComponent<IUIAction>();
        if (uiAction != null)
        {
            uiAction.onHideActionCompleteEvent += HideFinish;
            uiAction.onShowActionCompleteEvent += ShowComplete;
        }
    }

    private void ShowComplete() => onShowCompleteEvent?.Invoke(this);

    private void HideFinish()
    {
        onHideCompleteEvent?.Invoke(this);
        gameObject.SetActive(false);
    }
}
