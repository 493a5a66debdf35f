/*
 * Checks easing curves and the tweens, sequences and delayed calls that use them. Tweens move only
 * when the host runs frames, and each frame is 1/30 of a second, so frame counts here stand for
 * times: 3 frames are 0.1 s and 15 are 0.5 s. Most tests start a tween, run part of its time,
 * compare the value with one worked out by hand, then finish, kill or complete it. Awaiters give
 * true for a tween that completed and false for one that was killed.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;

namespace Varkel.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Reads the cases from the enum, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Times outside 0 to 1 are clamped to the nearer end, even for eases that overshoot in
        // between.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 4);
    }

    [Fact]
    public void Out_back_overshoots_the_end_and_in_back_pulls_back_below_the_start()
    {
        // Samples from 0.01 to 0.99, leaving out both ends, where the value is fixed at 0 or 1.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        var outMax = samples.Max(t => Easing.Evaluate(Ease.OutBack, t));
        var inMin = samples.Min(t => Easing.Evaluate(Ease.InBack, t));
        Assert.InRange(outMax, 1.09f, 1.11f);
        Assert.InRange(inMin, -0.11f, -0.09f);
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutElastic, t) > 1f);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Linear, 0.5f));
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        // An out ease mirrors the in ease: 1 - (1 - 0.5)³ = 0.875.
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f), 5);
        Assert.Equal(MathF.Sin(MathF.PI / 4), Easing.Evaluate(Ease.OutSine, 0.5f), 5);
    }

    [Fact]
    public async Task A_scale_tween_runs_in_game_time_and_completes_its_awaiter()
    {
        using var host = new GameHost();
        var obj = host.Scenes.CreateScene("t").CreateObject("dialog");
        obj.transform.localScale = new Vector3(0.5f, 0.5f, 0f);
        var tween = obj.transform.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
        var done = tween.AwaitCompletion();
        var peak = 0f;
        host.RunFrames(1);
        // One frame of 1/30 s in a tween of 0.5 s is a progress of about 0.067. The eased value is
        // applied to the way from 0.5 to 1.
        Assert.Equal(0.5f + 0.5f * Easing.Evaluate(Ease.OutBack, 1f / 30f / 0.5f, 1.70158f), obj.transform.localScale.X, 4);

        // Paused game time holds game-time tweens still.
        host.Time.paused = true;
        var held = obj.transform.localScale;
        host.RunFrames(10);
        Assert.Equal(held, obj.transform.localScale);
        host.Time.paused = false;

        // The tween lasts 15 frames and one has run, so 14 should remain. The limit of 20 keeps a
        // tween that never ends from hanging the test.
        for (var i = 0; i < 20 && !done.IsCompleted; i++)
        {
            host.RunFrames(1);
            peak = MathF.Max(peak, obj.transform.localScale.X);
        }

        Assert.True(done.IsCompleted);
        Assert.True(await done);
        Assert.Equal(Vector3.One, obj.transform.localScale);
        // The scale has to pass its end value on the way, which shows that the overshoot reaches
        // the target and is not clamped.
        Assert.True(peak > 1.0f);
        Assert.Equal(0, Tweens.ActiveCount(host));
    }

    [Fact]
    public void A_real_time_tween_runs_while_the_game_is_paused()
    {
        using var host = new GameHost();
        var group = host.Scenes.CreateScene("t").CreateObject("g").AddComponent<CanvasGroup>();
        // SetUpdate(true) puts the tween on real time, so pausing the game does not hold it.
        group.DOFade(0f, 0.3f).SetEase(Ease.Linear).SetUpdate(true);
        host.Time.paused = true;
        host.RunFrames(5);
        // 5 frames are 0.167 s of 0.3 s, so alpha has fallen from 1 to about 0.444. After 10
        // frames the time has run out and alpha must be exactly 0.
        Assert.Equal(1f - 5f / 30f / 0.3f, group.alpha, 3);
        host.RunFrames(5);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void A_sequence_appends_joins_waits_and_calls_back_on_time()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("t");
        var a = scene.CreateObject("a").transform;
        var image = scene.CreateObject("b").AddComponent<UIImage>();
        var log = new List<string>();
        var s = Tweens.Sequence();
        // The move takes 0 to 0.2 s and the joined colour starts with it, adding no length. The
        // interval lasts until 0.3 s, where the call is made, and the second move ends at 0.5 s.
        s.Append(a.DOLocalMove(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear))
            .Join(image.DOColor(Color.black, 0.1f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add($"call@{host.Time.time:0.00}"))
            .Append(a.DOLocalMove(new Vector3(10, 20, 0), 0.2f).SetEase(Ease.Linear));
        s.OnComplete(() => log.Add($"done@{host.Time.time:0.00}"));
        Assert.Equal(0.5f, s.duration, 4);
        // The tweens put into the sequence are driven by it and no longer count as active
        // themselves.
        Assert.Equal(1, Tweens.ActiveCount(host));

        host.RunFrames(3); // 0.1 s: the join has ended, the first move is half-way
        Assert.Equal(5f, a.localPosition.X, 3);
        Assert.Equal(Color.black, image.color);
        host.RunFrames(6); // 0.3 s: the interval has passed, the call is made
        Assert.Equal(new Vector3(10, 0, 0), a.localPosition);
        Assert.Equal(["call@0.30"], log);
        host.RunFrames(3); // 0.4 s
        // The second move starts at 0.3 s from where the first one ended, so at 0.4 s it is
        // half-way to y = 20.
        Assert.Equal(10f, a.localPosition.Y, 3);
        host.RunFrames(3);
        Assert.Equal(new Vector3(10, 20, 0), a.localPosition);
        Assert.Equal(["call@0.30", "done@0.50"], log);
        Assert.True(s.isComplete);
    }

    [Fact]
    public async Task Kill_stops_where_it_is_or_jumps_to_the_end_and_ends_the_awaiter()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("t");
        var rt = scene.CreateObject("r").AddComponent<RectTransform>();
        var log = new List<string>();
        var tween = rt.DOAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        var waiting = tween.AwaitCompletion();
        host.RunFrames(15);
        // Without an argument the target stays where it is, at half of 100 after 15 of 30 frames,
        // and only the kill callback runs.
        tween.Kill();
        host.RunFrames(15);
        Assert.Equal(50f, rt.anchoredPosition.X, 2);
        Assert.False(await waiting);
        Assert.Equal(["kill"], log);
        // Killing a dead tween again does nothing, even when asked to complete: no callback is
        // repeated.
        tween.Kill(true);
        Assert.Equal(["kill"], log);

        var second = rt.DOAnchorPos(new Vector2(0, 0), 1f);
        var third = rt.DOSizeDelta(new Vector2(10, 10), 1f);
        host.RunFrames(2);
        Assert.True(Tweens.IsTweening(rt));
        // Both tweens act on the same target but on different properties, so both are alive and
        // counted. Each one jumps to its end value.
        Assert.Equal(2, rt.DOKill(complete: true));
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(new Vector2(10, 10), rt.sizeDelta);
        // Awaiting a tween that has already completed still gives true.
        Assert.True(await second.AwaitCompletion());
        Assert.True(third.isComplete);
        Assert.False(Tweens.IsTweening(rt));

        // A tween whose target is destroyed dies quietly.
        var gone = rt.DOAnchorPos(new Vector2(5, 5), 1f);
        Varkel.Engine.Scenes.SceneObject.Destroy(rt.gameObject);
        host.RunFrames(1);
        // The tween finds out that its target is gone when a frame is run, hence the frame after
        // the destroy.
        Assert.True(gone.isKilled);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_and_completing_it_applies_every_end_value()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("t");
        var a = scene.CreateObject("a").transform;
        var calls = 0;
        var s = Tweens.Sequence()
            .Append(a.DOLocalMove(new Vector3(1, 0, 0), 0.5f))
            .AppendCallback(() => calls++)
            .Append(a.DOScale(2f, 0.5f));
        host.RunFrames(3);
        // Only 0.1 s of 1 s has passed. Completing must still make the callback once and apply the
        // scale tween, whose turn had not come.
        s.Complete();
        Assert.Equal(new Vector3(1, 0, 0), a.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.localScale);
        Assert.Equal(1, calls);

        var child = a.DOLocalMove(Vector3.Zero, 1f);
        var s2 = Tweens.Sequence().Append(child);
        host.RunFrames(3);
        // The kill passes on to the child, which must then stay put and not go on as a tween of
        // its own.
        s2.Kill();
        Assert.True(child.isKilled);
        var at = a.localPosition;
        host.RunFrames(5);
        Assert.Equal(at, a.localPosition);
    }

    [Fact]
    public void Loops_and_delayed_calls_follow_their_settings()
    {
        using var host = new GameHost();
        var value = 0f;
        // The delay takes 3 frames and each loop 6. The value is still 0 after 2 frames, reaches 1
        // after 9, and the yoyo loop brings it back to 0 after 15.
        var tween = Tweens.Float(0f, 1f, 0.2f, v => value = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetDelay(0.1f);
        host.RunFrames(2);
        Assert.Equal(0f, value);
        host.RunFrames(7);
        Assert.Equal(1f, value, 3);
        host.RunFrames(6);
        Assert.Equal(0f, value, 3);
        Assert.True(tween.isComplete);

        var fired = 0;
        Tweens.DelayedCall(0.5f, () => fired++);
        // The call is due after 15 frames. Checking at 14 and 16 leaves a frame on each side for
        // rounding in the summed time.
        host.RunFrames(14);
        Assert.Equal(0, fired);
        host.RunFrames(2);
        Assert.Equal(1, fired);
    }
}
