using Varkel.Engine.Animation;
using Varkel.Engine.Scenes;

namespace Varkel.Game.Entities;

/// <summary>A notification a person's animation controller sends when one of its states is entered or left.</summary>
public enum StateMachineMsgEnum
{
    None = 0,
    EnterIdle = 1,
}

/// <summary>A component that hears its controller's state notifications.</summary>
public interface IReceiveStateMachineMessage
{
    void ReceiveMessage(StateMachineMsgEnum msg, bool hasEnter, int fullPathHash);
}

/// <summary>A state behaviour that relays the state's notifications to the receiver on the controller's object.</summary>
public sealed class StateMachineMessage : StateMachineBehaviour
{
    public StateMachineMsgEnum onEnterMsg;

    public StateMachineMsgEnum onExitMsg;

    public IReceiveStateMachineMessage? receiver;

    public bool hasInit;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Send(animator, onEnterMsg, true, stateInfo.fullPathHash);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Send(animator, onExitMsg, false, stateInfo.fullPathHash);

    private void Send(Animator animator, StateMachineMsgEnum msg, bool enter, int hash)
    {
        if (msg == StateMachineMsgEnum.None)
        {
            return;
        }

        if (!hasInit)
        {
            // Looked up again until found: the receiver may be added after the controller started.
            receiver = animator.GetComponent<IReceiveStateMachineMessage>();
            hasInit = receiver != null;
        }

        receiver?.ReceiveMessage(msg, enter, hash);
    }
}

/// <summary>
/// The animation commands of a person: walk, idle, serve, buy and bye on the person's state
/// machine, and the notification that the idle state was entered.
/// </summary>
public sealed class ManAnimation : Component, IReceiveStateMachineMessage
{
    public const string BaseLayer = "Base Layer";
    public const string IdleStatus = "IdleStatus";
    public const string ByeState = "Bye";
    public const string WorkState = "Work";
    public const string BuyState = "Buy";
    public const string BuyCompleteTrigger = "BUY_COMPLETE_TRIGGER";
    public const string IdleTypeParameter = "IDLE_TYPE";
    public const string ServiceCompleteTrigger = "SERVICE_COMPLETE_TRIGGER";

    public readonly int BASE_LAYER_HASH = Animator.StringToHash(BaseLayer);
    public readonly int IDLE_STATUS_HASH = Animator.StringToHash(IdleStatus);
    public readonly int BYE_STATE_HASH = Animator.StringToHash(ByeState);
    public readonly int IDLE_STATE_HASH = Animator.StringToHash(IdleStatus);
    public readonly int WORK_STATE_HASH = Animator.StringToHash(WorkState);
    public readonly int BUY_START_STATE_HASH = Animator.StringToHash(BuyState);
    public readonly int BUY_COMPLETE_TRIGGER_HASH = Animator.StringToHash(BuyCompleteTrigger);
    public readonly int IDLE_TYPE_PARAMETERS_HASH = Animator.StringToHash(IdleTypeParameter);
    public readonly int SERVICE_COMPLETE_TRIGGER_HASH = Animator.StringToHash(ServiceCompleteTrigger);

    /// <summary>The idle variants of the idle state.</summary>
    public enum IdleTypeEnum
    {
        Idle = 0,
        Walk = 1,
    }

    private Animator? animatorField;

    /// <summary>The state machine on the same object (taken on first use).</summary>
    public Animator? animator => animatorField ??= GetComponent<Animator>();

    public event Action? onEnterIdleStateEvent;

    /// <summary>The short state a keeper passes through from work back to idle: handing the served item over.</summary>
    public const string ServiceCompleteState = "ServiceComplete";

    /// <summary>Seconds of the hand-over after a service.</summary>
    public const float ServiceCompleteSeconds = 0.6f;

    /// <summary>Seconds a goodbye wave lasts before the person walks on (in the idle state's walk variant).</summary>
    public const float ByeSeconds = 1.2f;

    /// <summary>
    /// The controller every person uses: idle (with its walk variant), work, buy and bye. Work ends
    /// on the service-complete trigger with the hand-over, which returns to idle when it has played;
    /// the goodbye wave returns to idle when it has played.
    /// </summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController();
        c.AddInteger(IdleTypeParameter);
        c.AddTrigger(BuyCompleteTrigger);
        c.AddTrigger(ServiceCompleteTrigger);
        c.AddState(IdleStatus, 1f, true).AddBehaviour(() => new StateMachineMessage { onEnterMsg = StateMachineMsgEnum.EnterIdle });
        c.AddState(WorkState, 1f, true).AddTransition(ServiceCompleteState).WhenTrigger(ServiceCompleteTrigger);
        c.AddState(ServiceCompleteState, ServiceCompleteSeconds, false).AddTransition(IdleStatus).OnClipEnd();
        c.AddState(BuyState, 1f, true).AddTransition(IdleStatus).WhenTrigger(BuyCompleteTrigger);
        c.AddState(ByeState, ByeSeconds, false).AddTransition(IdleStatus).OnClipEnd();
        c.defaultState = c.FindState(IdleStatus);
        return c;
    }


    /// <summary>The state the person is in now, or null without a controller.</summary>
    public string? currentState => animator?.currentStateName;

    public bool hasWalk => animator != null && animator.currentStateName == IdleStatus && animator.GetInteger(IDLE_TYPE_PARAMETERS_HASH) == (int)IdleTypeEnum.Walk;

    public void SetIdleState(IdleTypeEnum idle) => animator?.SetInteger(IDLE_TYPE_PARAMETERS_HASH, (int)idle);

    public void Idle()
    {
        SetIdleState(IdleTypeEnum.Idle);
        animator?.Play(IdleStatus);
    }

    public void Walk()
    {
        SetIdleState(IdleTypeEnum.Walk);
        animator?.Play(IdleStatus);
    }

    public void StartService()
    {
        animator?.ResetTrigger(SERVICE_COMPLETE_TRIGGER_HASH);
        animator?.Play(WorkState);
    }

    public void ServiceComplete() => animator?.SetTrigger(SERVICE_COMPLETE_TRIGGER_HASH);

    public void StartBuy()
    {
        animator?.ResetTrigger(BUY_COMPLETE_TRIGGER_HASH);
        animator?.Play(BuyState);
    }

    public void BuyComplete() => animator?.SetTrigger(BUY_COMPLETE_TRIGGER_HASH);

    public void Bye() => animator?.Play(ByeState);

    public void SetTimeScale(float newScale)
    {
        if (animator != null)
        {
            animator.speed = newScale;
        }
    }

    public void ReceiveMessage(StateMachineMsgEnum msg, bool hasEnter, int fullPathHash)
    {
        if (msg == StateMachineMsgEnum.EnterIdle)
        {
            onEnterIdleStateEvent?.Invoke();
        }
    }
}
