/*
 * Plays animations and sequences on a skeleton of four clips and checks them through the clip on
 * track 0, the start and event callbacks and the captured log. The constructor builds a
 * configuration with deliberate name clashes, loads it and activates a figure that starts with
 * idle. Tests issue player calls inside a host frame, then let time pass with Run and look at what
 * plays. The last test leaves playback aside and examines how the configuration indexes and
 * refreshes its entries.
 */
using Varkel.Engine.Animation;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Entities;

namespace Varkel.Game.Tests.Entities;

/// <summary>The skeletal animation player: built-in animations, sequences inside sequences, the completion callback, stop, pause and the configuration's checks.</summary>
public sealed class BoneAnimationTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly LogCapture log = LogCapture.Start();
    private readonly BoneAnimationDispose player;
    private readonly List<string> started = new();

    public BoneAnimationTests()
    {
        var skeleton = new SkeletonData(
        [
            new SkeletonAnimationClip("idle", 1f),
            new SkeletonAnimationClip("walk", 1f),
            new SkeletonAnimationClip("jump", 0.5f, [(0.2f, "kick")]),
            new SkeletonAnimationClip("land", 0.3f),
        ]);
        // Several entries are wrong on purpose: walk is listed twice as an animation and once more
        // as a sequence, and A names "nothing", which is neither. C stands after the clashing
        // sequence to show where indexing stops.
        var config = new BoneAnimationConfig
        {
            skeletonData = skeleton,
            animationInfoArr = [new("idle", true), new("walk", false), new("jump", false), new("land", false), new("walk", true)],
            animationSequenceArr =
            [
                new("B", ["jump", "land"]),
                new("A", ["walk", "B", "nothing"]),
                new("walk", ["idle"]),
                new("C", ["land"]),
            ],
        };
        // Loading logs the errors the last test looks for, so the log capture must already be
        // running; as a field initializer it starts before this constructor body.
        config.Load();
        var obj = host.Scenes.CreateScene("bones").CreateObject("figure");
        var armature = obj.AddComponent<SkeletonAnimation>();
        armature.skeletonData = skeleton;
        armature.initialAnimationName = "idle";
        // The object is inactive while the player gets its configuration and subscriber, so both
        // are in place when activation starts idle and that start is recorded too.
        obj.SetActive(false);
        player = obj.AddComponent<BoneAnimationDispose>();
        player.animationConfig = config;
        player.OnAnimationStartEvent += started.Add;
        obj.SetActive(true);
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Null when nothing is playing on track 0.
    /// </summary>
    private string? Playing => player.GetAnimation()!.state!.GetCurrent(0)?.animationName;

    /// <summary>
    /// Turns seconds into frames at 30 per second, so 1.1 s becomes 33 frames.
    /// </summary>
    private void Run(float seconds) => host.RunFrames((int)MathF.Round(seconds * 30));

    [Fact]
    public void A_sequence_plays_its_animations_and_those_of_the_sequences_it_names_in_order_and_calls_back_when_the_last_completes()
    {
        Assert.Equal("idle", Playing);
        var done = 0;
        var events = new List<string>();
        player.OnAnimationEvent += events.Add;
        host.RunInFrame(() => player.Play("A", () => done++));
        Assert.Equal("walk", Playing);
        // A unfolds to walk (1 s), jump (0.5 s) and land (0.3 s), with "nothing" skipped. The
        // checks fall at about 1.1 s in jump, 1.6 s in land and 2.1 s after the end at 1.8 s.
        Run(1.1f);
        Assert.Equal("jump", Playing);
        Run(0.5f);
        Assert.Equal("land", Playing);
        Assert.Equal(0, done);
        Run(0.5f);
        Assert.Equal(1, done);
        Assert.Equal(["idle", "walk", "jump", "land"], started);
        Assert.Equal(["kick"], events);

        // The looping idle keeps playing; the callback does not come again.
        host.RunInFrame(() => player.Play("idle", () => done++));
        Run(2.5f);
        // Idle lasts 1 s and so completes twice in 2.5 s, yet done rises only from 1 to 2.
        Assert.Equal(("idle", 2), (Playing, done));
    }

    [Fact]
    public void An_unknown_name_warns_and_leaves_the_animation_playing_and_stop_only_stops_the_one_playing()
    {
        host.RunInFrame(() => player.Play("fly", null));
        Assert.Equal("idle", Playing);
        Assert.Contains("BoneAnimationDispose.Play: Not find animation fly", log.Messages(LogLevel.Warning));

        // Naming an animation that is not the current one must leave idle running.
        host.RunInFrame(() => player.Stop("walk"));
        Assert.Equal("idle", Playing);
        host.RunInFrame(() => player.Stop("idle"));
        Assert.Null(Playing);
    }

    [Fact]
    public void Pause_holds_the_animation_and_resume_lets_it_end()
    {
        var done = false;
        host.RunInFrame(() => player.Play("jump", () => done = true));
        host.RunInFrame(player.Pause);
        // One second is twice the length of jump, so without the pause the callback would have
        // come.
        Run(1f);
        Assert.False(done);
        host.RunInFrame(player.Resume);
        Run(1f);
        Assert.True(done);
    }

    [Fact]
    public void The_configuration_keeps_the_first_of_a_repeated_animation_and_stops_indexing_at_a_sequence_named_like_an_animation()
    {
        var config = player.animationConfig!;
        Assert.False(config["walk"].IsLoop);
        Assert.Contains("[BoneAnimationConfig] repeat animation name: walk", log.Messages(LogLevel.Error));
        Assert.Contains("[BoneAnimationConfig] repeat animation sequence name: walk", log.Messages(LogLevel.Error));
        // B and A come before the clash and are indexed; C comes after it and is left out,
        // although its own entry is sound.
        Assert.Equal(["B", "A"], config.sequenceDict.Keys);

        config.animationInfoArr = [new("walk", true), new("gone", true)];
        // Refreshing fits the list to the skeleton: walk keeps its edited loop flag, gone has no
        // clip and becomes the empty animation without looping, and the clips not listed are
        // appended in skeleton order, not looping.
        config.RefreshAnimation();
        Assert.Equal(
            [new("walk", true), new(BoneAnimationConfig.EmptyAnimation, false), new("idle", false), new("jump", false), new("land", false)],
            config.animationInfoArr);
    }
}
