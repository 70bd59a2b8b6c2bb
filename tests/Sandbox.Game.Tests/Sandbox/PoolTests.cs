/*
 * Checks the three hosts that outlive a scene: VokTaskRunner for delayed calls, PooledAudio for
 * sounds and PooledVfx for effects. They are reached through static members and start up with the
 * engine host, so a test needs only a running host before it uses them. A pool hands out an
 * object, takes it back after a time or on request, and gives it out again; the tests follow
 * single objects by reference through that cycle.
 */
using Sandbox.Game.Content;
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Tests.Gameplay;

public class PoolTests
{
    /// <summary>
    /// Two empty scenes are registered so that a test can leave the first one. Neither contains the
    /// pools, so finding them shows that they start by themselves.
    /// </summary>
    static Host HostWithTwoScenes() => Host.Headless(new HostOptions
    {
        Content = () =>
        {
            GunContent.Register();
            SceneList.Register("one", () => new SceneObject("Scene One"));
            SceneList.Register("two", () => new SceneObject("Scene Two"));
        },
    });

    /// <summary>
    /// Silent mono sound at 8000 samples a second; only its length matters, as it decides when a
    /// source comes back. 0.2 s is 1600 samples.
    /// </summary>
    static SoundClip Clip(float seconds, string name = "beep") => SoundClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000)!;

    [Fact]
    public void The_three_hosts_boot_once_after_the_first_scene_and_survive_a_scene_change()
    {
        using var host = HostWithTwoScenes();
        var runner = VokTaskRunner.Instance;
        var audio = PooledAudio.Instance;
        var vfx = PooledVfx.Instance;
        Assert.NotNull(runner);
        Assert.NotNull(audio);
        Assert.NotNull(vfx);
        // Booting again must keep the existing instance; a second one would split the idle objects
        // and waiting tasks between two hosts.
        VokTaskRunner.Boot();
        PooledAudio.Boot();
        Assert.Same(runner, VokTaskRunner.Instance);
        Assert.Same(audio, PooledAudio.Instance);

        int ran = 0;
        VokTaskRunner.RunAfter(0.5f, () => ran++);
        Engine.Core.Scenes.Load("two");
        // 40 frames are about 0.67 s, past the 0.5 s delay. The task was queued in scene one and
        // has to run once in scene two, neither lost nor repeated by the change.
        host.Frames(40);
        Assert.Same(runner, VokTaskRunner.Instance);
        Assert.Same(vfx, PooledVfx.Instance);
        Assert.True(runner!.IsAlive && audio!.IsAlive && vfx!.IsAlive);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Hosts_of_one_test_do_not_leak_into_the_next()
    {
        VokTaskRunner? first;
        // The first host is disposed at the end of this line, and its runner is kept only for
        // comparison. The static Instance must point to a new, living runner after the second host
        // starts.
        using (var host = HostWithTwoScenes()) first = VokTaskRunner.Instance;
        using var second = HostWithTwoScenes();
        Assert.NotSame(first, VokTaskRunner.Instance);
        Assert.True(VokTaskRunner.Instance!.IsAlive);
    }

    [Fact]
    public void A_next_frame_task_runs_in_the_next_frame_even_when_its_caller_is_gone()
    {
        using var host = HostWithTwoScenes();
        host.Frame();
        var caller = new SceneObject("Caller");
        long ranIn = -1;
        long askedIn = Time.FrameCount;
        // The task is tied to the runner and not to the object destroyed below, so it still runs.
        // The start value −1 tells a task that did not run from one that ran in the wrong frame,
        // and the null task after it has to be skipped without disturbing the queue.
        VokTaskRunner.RunNextFrame(() => ranIn = Time.FrameCount);
        VokTaskRunner.RunNextFrame(null);
        World.Destroy(caller);
        host.Frame();
        Assert.Equal(askedIn + 1, ranIn);
    }

    [Fact]
    public void Two_quick_plays_take_two_sources_and_the_next_plays_reuse_them_in_return_order()
    {
        using var host = HostWithTwoScenes();
        var clip = Clip(0.2f);
        var a = PooledAudio.Play(clip, Vector3.Zero)!;
        // The frame between the two plays makes a come back before b, which gives the reuse order
        // below something to show: first returned, first taken.
        host.Frame();
        var b = PooledAudio.Play(clip, Vector3.One)!;
        Assert.NotSame(a, b);
        host.RunFor(0.4f);
        Assert.Equal(2, PooledAudio.IdleCount(clip));
        Assert.Same(a, PooledAudio.Play(clip, Vector3.Zero));
        Assert.Same(b, PooledAudio.Play(clip, Vector3.Zero));
        Assert.Null(PooledAudio.Play(null, Vector3.Zero));
        // A position that is not a number yields no source, the same answer as a missing clip, so
        // callers have to expect null.
        Assert.Null(PooledAudio.Play(clip, new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void A_pitch_of_three_plays_at_one_and_a_half_and_the_source_comes_back_sooner()
    {
        using var host = HostWithTwoScenes();
        var clip = Clip(0.6f);
        // Volume and pitch are held to 1 and 1.5, and the return time uses the limited pitch. With
        // the requested 3 the source would be back after 0.6 / 3 + 0.05 = 0.25 s, and the check at
        // 0.43 s would find it idle.
        var s = PooledAudio.Play(clip, Vector3.Zero, volume: 2f, pitch: 3f)!;
        Assert.Equal(1.5f, s.Pitch);
        Assert.Equal(1f, s.Volume);
        Assert.Equal(1f, s.SpatialBlend);
        // 0.6 / 1.5 + 0.05 = 0.45 s.
        host.RunFor(0.43f);
        Assert.Equal(0, PooledAudio.IdleCount(clip));
        host.RunFor(0.05f);
        Assert.Equal(1, PooledAudio.IdleCount(clip));
    }

    [Fact]
    public void An_effect_without_a_lifetime_stays_until_its_owner_returns_it_and_a_second_return_is_ignored()
    {
        using var host = HostWithTwoScenes();
        var template = Template.Build("Puff", _ => { });
        var o = PooledVfx.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity, 0f)!;
        host.RunFor(5f);
        Assert.True(o.ActiveSelf);
        PooledVfx.ReturnToPool(template, o);
        // If the second return were accepted, the same object would be in the pool twice and the
        // two spawns below would both receive it.
        PooledVfx.ReturnToPool(template, o);
        Assert.False(o.ActiveSelf);
        Assert.Equal(1, PooledVfx.IdleCount(template));
        var first = PooledVfx.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var second = PooledVfx.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(o, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void An_effect_returned_early_is_not_taken_back_again_from_its_next_user()
    {
        using var host = HostWithTwoScenes();
        var template = Template.Build("Puff", _ => { });
        var o = PooledVfx.Spawn(template, Vector3.Zero, Quaternion.Identity, 1f)!;
        PooledVfx.ReturnToPool(template, o);
        // The same object is out again, this time with no lifetime, while the one-second timer of
        // its first use is still running. That timer has to recognise that its use is over.
        var again = PooledVfx.Spawn(template, Vector3.One, Quaternion.Identity, 0f);
        Assert.Same(o, again);
        host.RunFor(1.5f);
        // The first spawn's timed return must not have pulled it from its new owner.
        Assert.True(o.ActiveSelf);
        Assert.Equal(0, PooledVfx.IdleCount(template));
    }
}
