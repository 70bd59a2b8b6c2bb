/*
 * Follows the playback state of sound sources on the game side: play, pause, stop, seek, looping,
 * one-shots and object lifetime. Tests create a source, advance the host by fixed steps and read
 * IsPlaying, PlayTime and the host's voice list, without rendering audio. Playback advances by
 * unscaled time multiplied by pitch. Assertions near a clip's end leave a few steps of slack,
 * since float steps do not add up exactly. Time.Scale and the listener's pause flag are static and
 * are set after the host is created.
 */
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using static Sandbox.Engine.Tests.Audio.AudioFixture;

namespace Sandbox.Engine.Tests.Audio;

public class PlaybackTests
{
    const float Dt = 0.01f;

    [Fact]
    public void LoopingSourceKeepsPlayingAndWraps()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 0.5f), loop: true);
        host.RunFor(1.7f, Dt);
        Assert.True(s.IsPlaying);
        // Three whole loops take 1.5 s, which leaves 0.2 s; the range allows 0.05 s either way.
        Assert.InRange(s.PlayTime, 0.15f, 0.25f); // 1.7 s into a 0.5 s loop
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(1f, 0.2f)] // audio time ignores the time scale
    [InlineData(2f, 0f)]
    public void OneShotEndsAfterLengthOverPitch(float pitch, float timeScale)
    {
        using var host = Host.Headless();
        Time.Scale = timeScale;
        var s = Source(Tone(440, 1f), play: false);
        s.Pitch = pitch;
        s.Play();
        // A one-second clip at pitch 2 lasts 0.5 s. The first run stops two steps short of that
        // and the second goes one step past it, so the end is pinned down from both sides at any
        // time scale.
        float end = 1f / pitch;
        host.RunFor(end - 2 * Dt, Dt);
        Assert.True(s.IsPlaying);
        // The position is in clip seconds, so the slack grows with pitch: at pitch 2 it must be at
        // least 1 - 3 * 0.01 * 2 = 0.94.
        Assert.InRange(s.PlayTime, 1f - 3 * Dt * pitch, 1f);
        host.RunFor(3 * Dt, Dt);
        Assert.False(s.IsPlaying);
        Assert.Empty(host.Audio.Voices);
    }

    /// <summary>
    /// Starts the target from inside a frame's update, which a test cannot do by calling Play
    /// between frames.
    /// </summary>
    sealed class PlayInFrame : Behaviour
    {
        public SoundSource? Target;
        public long AtFrame;
        protected internal override void OnFrame() { if (Time.FrameCount == AtFrame) Target!.Play(); }
    }

    [Fact]
    public void ClipPlayedDuringAFrameStartsAtThatFrame()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 0.5f), play: false);
        var driver = new SceneObject("Driver").Add<PlayInFrame>();
        driver.Target = s;
        driver.AtFrame = 1;
        host.Frames(4, 0.125f); // played in frame 1, then 3 × 0.125 s
        Assert.True(s.IsPlaying);
        // Steps of 0.125 s are exact in binary, so equality needs no tolerance. One more step
        // lands on 0.5, the clip's length, and reaching the length already ends playback.
        Assert.Equal(0.375f, s.PlayTime);
        host.Frame(0.125f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayOnceVoiceEndsOnItsOwnWhileTheClipLoops()
    {
        using var host = Host.Headless();
        var s = Source(Tone(100, 2f), loop: true);
        var shot = Tone(900, 0.3f);
        s.PlayOnce(shot, 0.5f);
        host.Frame(Dt);
        var voices = host.Audio.Voices;
        Assert.Equal(2, voices.Count);
        Assert.False(voices[0].IsOneShot);
        Assert.True(voices[1].IsOneShot);
        Assert.Same(shot, voices[1].Clip);
        // The one-shot's gain is the source's gain times the scale given to PlayOnce. The source's
        // own clip comes first in the list.
        Assert.Equal(voices[0].Gain * 0.5f, voices[1].Gain, 5);
        // Past the 0.3 s of the shot, so only the looping voice is left.
        host.RunFor(0.35f, Dt);
        Assert.Single(host.Audio.Voices);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void ZeroPitchHoldsPositionAndKeepsPlaying()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 1f));
        host.RunFor(0.3f, Dt);
        s.Pitch = 0f;
        // Read after the pitch is set to 0 and later compared exactly: two seconds of frames must
        // not move it at all.
        float held = s.PlayTime;
        host.RunFor(2f, Dt);
        Assert.True(s.IsPlaying);
        Assert.Equal(held, s.PlayTime);
        s.Pitch = 1f;
        // 0.3 s before the hold plus 0.8 s now passes the one-second end.
        host.RunFor(0.8f, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PauseFreezesAndUnpauseResumes()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 1f));
        host.RunFor(0.4f, Dt);
        s.Pause();
        float at = s.PlayTime;
        host.RunFor(1f, Dt);
        // A paused source reports that it is not playing and gives up its voice, yet keeps its
        // position.
        Assert.False(s.IsPlaying);
        Assert.Equal(at, s.PlayTime);
        Assert.Empty(host.Audio.Voices);
        s.UnPause();
        Assert.True(s.IsPlaying);
        // Resumes from 0.4 s: 0.9 s is still inside the clip, and the next 0.2 s runs past its
        // end.
        host.RunFor(0.5f, Dt);
        Assert.True(s.IsPlaying);
        host.RunFor(0.2f, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void StopEndsClipAndOneShotsAndPlayRestartsFromZero()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 1f), loop: true);
        s.PlayOnce(Tone(200, 1f));
        host.RunFor(0.5f, Dt);
        s.Stop();
        Assert.False(s.IsPlaying);
        // Stop takes effect without waiting for a frame, and it removes the one-shot along with
        // the main clip.
        Assert.Empty(host.Audio.Voices);
        Assert.Equal(0f, s.PlayTime);
        s.Play();
        Assert.Equal(0f, s.PlayTime);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsPlayback()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 1f), loop: true);
        host.Frame(Dt);
        // Assigning a different clip ends playback at once, even on a looping source, and Play is
        // needed to start the new one.
        s.Clip = Tone(220, 1f);
        Assert.False(s.IsPlaying);
        s.Clip = s.Clip; // same clip: nothing happens
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void PlayOnEnablePlaysEachTimeTheSourceBecomesLive()
    {
        using var host = Host.Headless();
        var o = new SceneObject("Engine");
        // Deactivated before the source is added, so PlayOnEnable cannot fire until the clip has
        // been assigned.
        o.SetActive(false);
        var s = o.Add<SoundSource>();
        s.Clip = Tone(440, 0.2f);
        Assert.True(s.PlayOnEnable);
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        host.RunFor(0.3f, Dt);
        Assert.False(s.IsPlaying);
        // Toggling the component counts as becoming live again, so a source that had already
        // finished starts over.
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        o.SetActive(false); // disabling stops it
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayOnAnInactiveSourceIsIgnored()
    {
        using var host = Host.Headless();
        var o = new SceneObject("Off");
        var s = o.Add<SoundSource>();
        s.Clip = Tone(440, 1f);
        s.Stop();
        o.SetActive(false);
        // Neither call throws on an inactive source; they leave it stopped, and a warning is
        // logged.
        s.Play();
        s.PlayOnce(Tone(200, 1f));
        Assert.False(s.IsPlaying);
        Assert.True(host.Log.Contains("inactive sound source", LogLevel.Warning));
    }

    [Fact]
    public void SeekingMovesThePlayPosition()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 1f));
        // Only 0.1 s of the clip is left after the seek: 0.05 s stays inside it and another 0.1 s
        // goes past the end.
        s.PlayTime = 0.9f;
        host.RunFor(0.05f, Dt);
        Assert.True(s.IsPlaying);
        host.RunFor(0.1f, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayAtDestroysItsObjectAfterTheClip()
    {
        using var host = Host.Headless();
        // The slow time scale shows that the object's lifetime follows audio time. In scaled time
        // the 0.55 s run below would be only 0.11 s, and the object would still exist.
        Time.Scale = 0.2f;
        var s = SoundSource.PlayAt(Tone(440, 0.5f), new Vector3(3, 0, 0), 0.7f)!;
        Assert.Equal(1f, s.SpatialBlend);
        Assert.Equal(0.7f, s.Volume);
        Assert.Equal(new Vector3(3, 0, 0), s.Transform.Position);
        host.RunFor(0.45f, Dt);
        Assert.True(s.SceneObject.IsAlive);
        Assert.True(s.IsPlaying);
        host.RunFor(0.1f, Dt);
        Assert.False(s.SceneObject.IsAlive);
        Assert.Null(SoundSource.PlayAt(null, Vector3.Zero));
    }

    [Fact]
    public void ListenerPauseHoldsSourcesThatDoNotIgnoreIt()
    {
        using var host = Host.Headless();
        var held = Source(Tone(440, 1f));
        var free = Source(Tone(440, 1f));
        free.IgnoreListenerPause = true;
        SoundListener.Paused = true;
        host.RunFor(1.5f, Dt);
        // Unlike Pause on a source, a listener pause leaves IsPlaying true while the position
        // stands still. The source that ignores it plays through its one second meanwhile.
        Assert.True(held.IsPlaying);
        Assert.Equal(0f, held.PlayTime);
        Assert.False(free.IsPlaying);
        SoundListener.Paused = false;
        host.RunFor(1.1f, Dt);
        Assert.False(held.IsPlaying);
    }

    /// <summary>
    /// Volume is limited to 0 through 1 and pitch to 0 through 3, so writing 5 gives 1 and 3. NaN
    /// becomes 0 for both.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 0.25f)]
    [InlineData(2f, 1f, 2f)]
    [InlineData(5f, 1f, 3f)]
    public void VolumeAndPitchAreClamped(float written, float volume, float pitch)
    {
        using var host = Host.Headless();
        var s = Source(null, play: false);
        s.Volume = written;
        s.Pitch = written;
        Assert.Equal(volume, s.Volume);
        Assert.Equal(pitch, s.Pitch);
    }

    [Fact]
    public void DestroyedSourceKeepsItsValuesAndIgnoresWrites()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440, 1f), loop: true);
        s.Volume = 0.4f;
        World.DestroyNow(s.SceneObject);
        // Writes after destruction are dropped without an exception, and reads return the last
        // value set while the source was alive.
        s.Volume = 0.9f;
        s.Play();
        Assert.Equal(0.4f, s.Volume);
        Assert.False(s.IsPlaying);
        host.Frame(Dt);
        Assert.Empty(host.Audio.Voices);
    }

    [Fact]
    public void ClonedSourceCopiesSettingsNotPlayback()
    {
        using var host = Host.Headless();
        var bus = new MixerGroup("Sfx");
        var s = Source(Tone(440, 1f), loop: true);
        s.Volume = 0.3f; s.Pitch = 1.5f; s.SpatialBlend = 1f; s.MinDistance = 4f; s.MaxDistance = 40f;
        s.Rolloff = RolloffMode.Linear; s.Output = bus; s.Mute = true;
        s.Enabled = true;
        var copy = World.Clone(s);
        // The clone shares the clip and the mixer group by reference; the plain settings are
        // compared by value.
        Assert.Same(s.Clip, copy.Clip);
        Assert.Equal((0.3f, 1.5f, 1f, 4f, 40f, RolloffMode.Linear, true, true), (copy.Volume, copy.Pitch, copy.SpatialBlend, copy.MinDistance, copy.MaxDistance, copy.Rolloff, copy.Mute, copy.Loop));
        Assert.Same(bus, copy.Output);
        Assert.False(copy.IsPlaying); // PlayOnEnable was off on the original
    }
}
