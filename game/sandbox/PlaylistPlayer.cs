/*
 * Watches its source each frame and, when it stops while unmuted, steps on to the next clip; the
 * next and previous buttons use the same stepping methods. These move currentIndex and hand it to
 * Play, which loads the clip and starts it. The muted flag gates automatic advance, volume changes
 * and the visible controls, so ToggleMute ends by calling Refresh.
 */
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Background music that plays its list in order and wraps round. It starts muted unless the scene says
/// otherwise; the volume slider and the next and previous buttons show only while it is not muted.
/// </summary>
public sealed class PlaylistPlayer : Behaviour
{
    public List<SoundClip> audioClips = new();
    public Slider? volumeSlider;
    public PushButton? muteButton, nextButton, previousButton;

    [NotCloned] public SoundSource? source;
    [NotCloned] public int currentIndex;
    public bool muted = true;
    public Color mutedColor = new(1f, 0f, 0f, 1f);
    public Color playingColor = new(0f, 1f, 0f, 1f);

    protected override void OnStart()
    {
        source = SceneObject.GetOrAdd<SoundSource>();
        if (volumeSlider)
        {
            volumeSlider!.OnValueChanged.AddListener(SetVolume);
            volumeSlider.Value = 0.5f;
        }
        // SetVolume ignores calls while muted, so the source is given its starting volume
        // directly.
        source.Volume = 0.5f;
        if (muteButton) muteButton!.OnClick.AddListener(ToggleMute);
        if (nextButton) nextButton!.OnClick.AddListener(Next);
        if (previousButton) previousButton!.OnClick.AddListener(Previous);
        Refresh();
    }

    protected override void OnFrame()
    {
        // The muted test keeps a paused clip from being taken for a finished one and skipped.
        if (source is null || !source.IsAlive || source.IsPlaying || muted) return;
        Next();
    }

    public void Next()
    {
        int n = audioClips.Count;
        if (n == 0) return;
        currentIndex = (currentIndex + 1) % n;
        Play(currentIndex);
    }

    public void Previous()
    {
        int n = audioClips.Count;
        if (n == 0) return;
        // Adding n keeps the remainder from going negative: with 3 clips at index 0, (3 + 0 - 1) %
        // 3 gives 2, the last clip.
        currentIndex = (n + currentIndex - 1) % n;
        Play(currentIndex);
    }

    /// <summary>The slider's value, while playing; moves of the slider while muted are ignored.</summary>
    public void SetVolume(float v)
    {
        if (muted || source is null || !source.IsAlive) return;
        source.Volume = v;
    }

    public void ToggleMute()
    {
        if (source is null || !source.IsAlive) return;
        muted = !muted;
        source.Mute = muted;
        // Unmuting a source that is not playing goes through Next, so it steps on in the list
        // instead of resuming.
        if (!muted && !source.IsPlaying) Next();
        else if (muted && source.IsPlaying) source.Pause();
        Refresh();
    }

    void Play(int index)
    {
        if (source is null || !source.IsAlive || index < 0 || index >= audioClips.Count) return;
        source.Clip = audioClips[index];
        source.Play();
    }

    void Refresh()
    {
        if (muteButton && muteButton!.Image is { } image) image.Color = muted ? mutedColor : playingColor;
        if (volumeSlider) volumeSlider!.SceneObject.SetActive(!muted);
        if (nextButton) nextButton!.SceneObject.SetActive(!muted);
        if (previousButton) previousButton!.SceneObject.SetActive(!muted);
    }
}
