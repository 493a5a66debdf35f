/*
 * Drives an Animator through a small state machine built in code and checks its current state, its
 * callbacks and how far its clip has run; the last test covers the expansion of
 * AnimationSequences, which needs no animator. Make builds the host, the object and the controller
 * from Person, and returns one log list that both the state behaviours and the stateEntered
 * handler write to, so the list shows the order of callbacks. Tests then set parameters and call
 * Tick by hand, or let the host's frames do it. A test that calls Make must dispose the host it
 * gets back.
 */
using Varkel.Engine.Animation;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Tests.Animation;

public class AnimatorTests
{
    private sealed class EnterProbe(List<string> log, string label) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => log.Add("enter " + label);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => log.Add("exit " + label);
    }

    /// <summary>A person: idle (walking when IDLE_TYPE is 1), buy back to idle on its trigger, bye to gone at its clip's end.</summary>
    private static AnimatorController Person(List<string> log)
    {
        var c = new AnimatorController();
        c.AddTrigger("BUY_COMPLETE_TRIGGER");
        c.AddInteger("IDLE_TYPE");
        // MOOD starts at 2 because IdleStatus leaves for Bye when it is 0; an integer added
        // without a value reads 0, which would take that transition.
        c.AddInteger("MOOD", 2);
        // Added first, and the state the animator starts in without any Play call.
        c.AddState("IdleStatus", 1f, loop: true).AddBehaviour(() => new EnterProbe(log, "idle"));
        c.AddState("Buy", 2f, loop: true).AddTransition("IdleStatus").WhenTrigger("BUY_COMPLETE_TRIGGER");
        // The target is named before Gone is added, so a transition may point forward. The clip
        // does not loop, so it has an end for OnClipEnd to react to.
        c.AddState("Bye", 0.5f).AddTransition("Gone").OnClipEnd();
        c.AddState("Gone", 1f);
        c.FindState("IdleStatus")!.AddTransition("Bye").WhenInteger("MOOD", 0);
        return c;
    }

    private static (GameHost host, Animator animator, List<string> log) Make()
    {
        var host = new GameHost();
        var log = new List<string>();
        var animator = host.Scenes.CreateScene("test").CreateObject("man").AddComponent<Animator>();
        // Must be subscribed before the controller is set, since setting it enters the first state
        // at once. IdleStatus is neither Gone nor Buy, so it is logged as "other".
        animator.stateEntered += info => log.Add("entered " + (info.IsName("Gone") ? "Gone" : info.shortNameHash == Animator.StringToHash("Buy") ? "Buy" : "other"));
        animator.controller = Person(log);
        return (host, animator, log);
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_consumed_and_a_reset_clears_a_stale_one()
    {
        var (host, animator, log) = Make();
        using var _ = host;
        // No Tick has run yet: the first state is entered during setup, and its behaviour hears of
        // it before the stateEntered event.
        Assert.Equal(["enter idle", "entered other"], log);

        animator.Play("Buy");
        Assert.Equal("Buy", animator.currentStateName);
        animator.Tick(0.1f);
        Assert.Equal("Buy", animator.currentStateName); // no trigger yet: it loops on

        log.Clear();
        animator.SetTrigger("BUY_COMPLETE_TRIGGER");
        animator.Tick(0.1f);
        Assert.Equal("IdleStatus", animator.currentStateName);
        Assert.False(animator.GetTrigger("BUY_COMPLETE_TRIGGER"));
        // Only the entry into IdleStatus shows, because Buy carries no behaviour that would log
        // its exit.
        Assert.Equal(["enter idle", "entered other"], log);

        // A trigger set while not in Buy stays set: a new buy must reset it first or end at once.
        animator.SetTrigger("BUY_COMPLETE_TRIGGER");
        animator.Play("Buy");
        animator.Tick(0.1f);
        Assert.Equal("IdleStatus", animator.currentStateName);

        animator.SetTrigger("BUY_COMPLETE_TRIGGER");
        animator.ResetTrigger("BUY_COMPLETE_TRIGGER");
        animator.Play("Buy");
        animator.Tick(0.1f);
        Assert.Equal("Buy", animator.currentStateName);
    }

    [Fact]
    public void An_integer_value_and_a_clip_s_end_take_their_transitions_and_normalised_time_follows_speed()
    {
        var (host, animator, log) = Make();
        using var _ = host;
        animator.SetInteger("IDLE_TYPE", 1);
        Assert.Equal(1, animator.GetInteger("IDLE_TYPE"));
        Assert.Equal(2, animator.GetInteger("MOOD"));

        animator.Tick(0.25f);
        var info = animator.GetCurrentAnimatorStateInfo(animator.GetLayerIndex("Base Layer"));
        Assert.True(info.IsName("IdleStatus"));
        Assert.True(info.IsName("Base Layer.IdleStatus"));
        // A quarter second of the 1 s clip is 0.25 of a play.
        Assert.Equal(0.25f, info.normalizedTime, 4);

        animator.speed = 0f; // paused
        animator.Tick(10f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        animator.speed = 2f;
        // One second at speed 2 adds two plays of the 1 s clip, so 0.25 becomes 2.25.
        animator.Tick(1f);
        Assert.Equal(2.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4); // a looping clip counts its plays

        animator.SetInteger("MOOD", 0);
        animator.Tick(0.01f);
        Assert.Equal("Bye", animator.currentStateName);
        animator.speed = 1f;
        animator.Tick(0.25f);
        // Bye starts from zero: 0.25 s of its 0.5 s clip gives 0.5. Time carried over from the
        // 0.01 tick would break the match to four places.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal("Bye", animator.currentStateName);
        // The second quarter second reaches the clip's full 0.5 s, and the transition to Gone is
        // taken in that same tick.
        animator.Tick(0.25f);
        Assert.Equal("Gone", animator.currentStateName);
        Assert.Equal("entered Gone", log[^1]);
        Assert.Contains("exit idle", log);

        // Played at a normalised time and driven by the host's frames.
        animator.SetInteger("MOOD", 2);
        // MOOD has to be back at 2 before this, or the next frame would move IdleStatus on to Bye.
        animator.Play("IdleStatus", 0, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        host.RunSeconds(1);
        // One decimal place leaves room for a frame more or less: at 1/30 s a frame, both 1.467
        // and 1.533 round to 1.5.
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_warnings_and_change_nothing()
    {
        using var capture = LogCapture.Start();
        var (host, animator, _) = Make();
        using var _h = host;
        animator.Play("Fly");
        animator.SetTrigger("IDLE_TYPE"); // an integer, not a trigger
        animator.SetInteger("NOPE", 3);
        Assert.Equal("IdleStatus", animator.currentStateName);
        // The refused SetTrigger left the integer at its starting 0.
        Assert.Equal(0, animator.GetInteger("IDLE_TYPE"));
        Assert.Contains("[Animator] Play: not found state. state-(Fly), object-(man)", capture.Messages(LogLevel.Warning));
        Assert.Contains("[Animator] SetTrigger: not found parameter. parameter-(IDLE_TYPE), object-(man)", capture.Messages(LogLevel.Warning));
        Assert.Contains("[Animator] SetInteger: not found parameter. parameter-(NOPE), object-(man)", capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Sequences_expand_depth_first_and_a_self_reference_is_an_error_line_not_an_endless_expansion()
    {
        using var capture = LogCapture.Start();
        var builtin = new HashSet<string> { "walk", "jump", "land", "wave" };
        var seqs = new AnimationSequences();
        Assert.True(seqs.TryAdd("A", "walk", "B"));
        Assert.True(seqs.TryAdd("B", "jump", "unknown", "land"));
        Assert.True(seqs.TryAdd("Loop", "wave", "Loop", "C"));
        Assert.True(seqs.TryAdd("C", "jump", "Loop"));
        // A name that is taken is refused and the first definition stays, as the expansion of A
        // below still begins with "walk".
        Assert.False(seqs.TryAdd("A", "wave"));

        var played = new List<string>();
        // A gives "walk", then B is opened in place and gives "jump" and "land". The name
        // "unknown" is neither built in nor a sequence, so it is left out without making the call
        // fail.
        Assert.True(seqs.Expand("A", builtin.Contains, played));
        Assert.Equal(["walk", "jump", "land"], played);

        played.Clear();
        // Loop is met again twice while it is still open, once directly and once through C. Each
        // meeting is skipped with an error line, and the rest goes on: "wave", then "jump" from C.
        Assert.True(seqs.Expand("Loop", builtin.Contains, played));
        Assert.Equal(["wave", "jump"], played);
        Assert.Equal(2, capture.Messages(LogLevel.Error).Count(m => m.StartsWith("[AnimationSequences] Expand: a sequence refers to itself", StringComparison.Ordinal)));
        // Being built in is not enough: the name to expand must itself be a sequence.
        Assert.False(seqs.Expand("walk", builtin.Contains, played));
    }
}
