using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Background music that starts at once and picks its clips at random, never the same clip twice in a row.
/// The mute button's colour shows whether it plays. Next and previous skip to another random clip or back to
/// the one heard before.
/// </summary>
public sealed class RandomMusicPlayer : Behaviour
{
    public List<SoundClip> audioClips = new();
    public PushButton? muteButton;
    /// <summary>Optional: skip to another clip now.</summary>
    public PushButton? nextButton;
    /// <summary>Optional: play the clip heard before this one again.</summary>
    public PushButton? previousButton;

    [NotCloned] public SoundSource? source;
    [NotCloned] public int currentIndex;
    [NotCloned] public bool muted;
    public Color mutedColor = new(1f, 0f, 0f, 1f);
    public Color playingColor = new(0f, 1f, 0f, 1f);

    int previousIndex = -1;

    protected override void OnStart()
    {
        source = SceneObject.GetOrAdd<SoundSource>();
        source.Volume = 0.5f;
        if (muteButton) muteButton!.OnClick.AddListener(ToggleMute);
        if (nextButton) nextButton!.OnClick.AddListener(Next);
        if (previousButton) previousButton!.OnClick.AddListener(Previous);
        if (audioClips.Count > 0)
        {
            currentIndex = GameRandom.Range(0, audioClips.Count);
            Play(currentIndex);
        }
        RefreshColour();
    }

    protected override void OnFrame()
    {
        if (source is null || !source.IsAlive || source.IsPlaying || muted || audioClips.Count == 0) return;
        PlayAnother();
    }

    void PlayAnother()
    {
        int next = GameRandom.Range(0, audioClips.Count);
        while (next == currentIndex && audioClips.Count > 1) next = GameRandom.Range(0, audioClips.Count);
        previousIndex = currentIndex;
        currentIndex = next;
        Play(currentIndex);
    }

    /// <summary>Another clip than the current one, now (while muted it is only chosen).</summary>
    public void Next()
    {
        if (audioClips.Count == 0 || source is null) return;
        PlayAnother();
        if (muted) source.Pause();
    }

    /// <summary>The clip heard before the current one, from its start.</summary>
    public void Previous()
    {
        if (audioClips.Count == 0 || source is null) return;
        if (previousIndex < 0 || previousIndex >= audioClips.Count) { Play(currentIndex); }
        else { (currentIndex, previousIndex) = (previousIndex, currentIndex); Play(currentIndex); }
        if (muted) source.Pause();
    }

    public void ToggleMute()
    {
        if (source is null || !source.IsAlive) return;
        muted = !muted;
        source.Mute = muted;
        if (!muted && !source.IsPlaying) Play(currentIndex);
        else if (muted && source.IsPlaying) source.Pause();
        RefreshColour();
    }

    void Play(int index)
    {
        if (source is null || index < 0 || index >= audioClips.Count) return;
        source.Clip = audioClips[index];
        source.Play();
    }

    void RefreshColour()
    {
        if (muteButton && muteButton!.Image is { } image) image.Color = muted ? mutedColor : playingColor;
    }
}
