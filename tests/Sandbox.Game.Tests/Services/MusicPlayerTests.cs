/*
 * Drives the two music players, RandomMusicPlayer and PlaylistPlayer, in a headless host and
 * follows what their sound source plays. Clips makes very short clips so that many ends fall
 * within a test, Heard turns the source's state in each frame into a list of clip starts, and
 * Playlist wires a player to its buttons and slider. Each test makes the host first, fills in the
 * player's fields, and runs a frame before it reads the player's source.
 */
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Services;

public class MusicPlayerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The seed is fixed so that a random order comes out the same in each run of the test.
    /// </summary>
    static Host NewHost(int seed = 5) => Host.Headless(new HostOptions { RandomSeed = seed });

    /// <summary>Clips of a tenth of a second, so a test hears many of them end.</summary>
    static List<SoundClip> Clips(int n) =>
        Enumerable.Range(0, n).Select(i => SoundClip.Create("clip " + i, new float[2205], 1, 22050)!).ToList();

    /// <summary>
    /// The image is tied to the button because the players show their mute state by its colour,
    /// which the tests read back through the button.
    /// </summary>
    static PushButton Button(string name)
    {
        var o = SceneObject.CreateUi(name, null);
        var image = o.Add<Image>();
        var b = o.Add<PushButton>();
        b.Image = image;
        return b;
    }

    /// <summary>The index of each clip as it starts, frame by frame.</summary>
    static List<int> Heard(Host host, SoundSource source, List<SoundClip> clips, int frames)
    {
        // With no last clip, one that is already playing when the watch begins is recorded as the
        // first start. Starts are found by comparing frames, so a clip that began and ended
        // between two frames would be missed.
        var heard = new List<int>();
        double last = -1;
        SoundClip? lastClip = null;
        for (int f = 0; f < frames; f++)
        {
            host.Frame();
            // A new clip, or the same clip started over (its play time went back).
            if (source.IsPlaying && (!ReferenceEquals(source.Clip, lastClip) || source.PlayTime < last))
                heard.Add(clips.IndexOf(source.Clip!));
            // In silent frames the last clip and time are kept, so the same clip started again
            // after a gap still counts, as its play time is then lower.
            lastClip = source.IsPlaying ? source.Clip : lastClip;
            last = source.IsPlaying ? source.PlayTime : last;
        }
        return heard;
    }

    /// <summary>
    /// With two clips the rule leaves strict alternation; with three or five the next clip is a
    /// real choice, made from the given seed.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    public void The_random_player_starts_at_once_and_never_plays_a_clip_twice_in_a_row(int clipCount, int seed)
    {
        using var host = NewHost(seed);
        var clips = Clips(clipCount);
        var player = new SceneObject("Music").Add<RandomMusicPlayer>();
        player.audioClips = clips;
        player.muteButton = Button("Mute");
        host.Frame();
        Assert.True(player.source!.IsPlaying);
        Assert.Equal(0.5f, player.source.Volume);
        Assert.Equal(player.playingColor, player.muteButton.Image!.Color);
        var heard = Heard(host, player.source, clips, 600);
        output.WriteLine(string.Join(" ", heard));
        // A short list could satisfy the checks below by chance or with nothing to compare, so a
        // good number of starts is required first.
        Assert.True(heard.Count > 50);
        for (int i = 1; i < heard.Count; i++) Assert.NotEqual(heard[i - 1], heard[i]);
        // Avoiding repeats must not shut any clip out for good.
        for (int c = 0; c < clipCount; c++) Assert.Contains(c, heard);
    }

    /// <summary>
    /// With one clip the rule against repeats has to give way, or the music would stop after the
    /// first play.
    /// </summary>
    [Fact]
    public void The_random_player_replays_a_lone_clip_and_muting_pauses_it()
    {
        using var host = NewHost();
        var clips = Clips(1);
        var player = new SceneObject("Music").Add<RandomMusicPlayer>();
        player.audioClips = clips;
        player.muteButton = Button("Mute");
        host.Frame();
        // The clip object never changes here, so these starts are seen only by the play time going
        // back.
        var heard = Heard(host, player.source!, clips, 60);
        Assert.True(heard.Count >= 5, $"heard {heard.Count} starts");
        Assert.All(heard, i => Assert.Equal(0, i));

        // Goes through the button's event rather than ToggleMute, which shows that the player
        // hooked itself up to the button.
        player.muteButton.OnClick.Invoke();
        Assert.True(player.muted);
        Assert.True(player.source!.Mute);
        Assert.Equal(player.mutedColor, player.muteButton.Image!.Color);
        host.Frames(30);
        Assert.False(player.source.IsPlaying);
        player.ToggleMute();
        // No frame is run in between: unmuting must set the source playing at once.
        Assert.True(player.source.IsPlaying);
        Assert.Equal(player.playingColor, player.muteButton.Image!.Color);
    }

    /// <summary>
    /// Everything is assigned before a frame has run, so the player finds its clips, buttons and
    /// slider when it starts. The caller must already have a host.
    /// </summary>
    static (PlaylistPlayer Player, Slider Slider) Playlist(int clipCount)
    {
        var player = new SceneObject("Music").Add<PlaylistPlayer>();
        player.audioClips = Clips(clipCount);
        player.muteButton = Button("Mute");
        player.nextButton = Button("Next");
        player.previousButton = Button("Previous");
        var slider = SceneObject.CreateUi("Volume", null).Add<Slider>();
        player.volumeSlider = slider;
        return (player, slider);
    }

    /// <summary>
    /// The slider and the next and previous buttons are shown only while unmuted. The mute button
    /// is checked by colour alone, since it is needed to get the others back.
    /// </summary>
    static void AssertControlsShown(PlaylistPlayer p, bool shown)
    {
        Assert.Equal(shown, p.volumeSlider!.SceneObject.ActiveSelf);
        Assert.Equal(shown, p.nextButton!.SceneObject.ActiveSelf);
        Assert.Equal(shown, p.previousButton!.SceneObject.ActiveSelf);
        Assert.Equal(shown ? p.playingColor : p.mutedColor, p.muteButton!.Image!.Color);
    }

    [Fact]
    public void The_playlist_starts_muted_then_plays_in_order_from_the_second_clip_and_wraps()
    {
        using var host = NewHost();
        var (p, _) = Playlist(3);
        host.Frames(30);
        Assert.True(p.muted);
        Assert.False(p.source!.IsPlaying);
        AssertControlsShown(p, false);

        p.muteButton!.OnClick.Invoke();
        AssertControlsShown(p, true);
        var heard = Heard(host, p.source, p.audioClips, 60);
        output.WriteLine(string.Join(" ", heard));
        // The first start came with the click, before the frames were watched: index 1, then on in order.
        Assert.Equal(1, heard[0]);
        // With three clips the order runs 1, 2, 0, 1, the remainder bringing index 3 back to 0.
        for (int i = 1; i < heard.Count; i++) Assert.Equal((heard[i - 1] + 1) % 3, heard[i]);
        Assert.True(heard.Count >= 5);
    }

    public static TheoryData<int, string, int> Steps => new()
    {
        // clips, the presses after unmuting (n next, p previous), the index then playing
        { 3, "p", 0 },
        { 3, "pp", 2 },       // previous from the first clip wraps to the last
        { 3, "nn", 0 },       // next from the last wraps to the first
        { 3, "npnp", 1 },
        { 1, "nnpp", 0 },
        { 4, "ppppp", 0 },
    };

    /// <summary>
    /// Unmuting moves on from index 0, so the presses count from 1. Four clips and "ppppp" go 1, 0,
    /// 3, 2, 1, 0.
    /// </summary>
    [Theory, MemberData(nameof(Steps))]
    public void Next_and_previous_wrap_round_the_list(int clips, string presses, int expected)
    {
        using var host = NewHost();
        var (p, _) = Playlist(clips);
        host.Frame();
        p.ToggleMute();     // index 1 (or 0 with a single clip)
        // No frame is run between presses, so each one must take effect on the index and the
        // source immediately.
        foreach (char c in presses) (c == 'n' ? p.nextButton! : p.previousButton!).OnClick.Invoke();
        Assert.Equal(expected, p.currentIndex);
        Assert.Same(p.audioClips[expected], p.source!.Clip);
        Assert.True(p.source.IsPlaying);
    }

    [Fact]
    public void The_volume_slider_does_nothing_while_muted_and_the_last_level_set_while_playing_holds()
    {
        using var host = NewHost();
        var (p, slider) = Playlist(3);
        host.Frame();
        // The first frame brings the slider into line with the player's starting volume.
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(0.5f, p.source!.Volume);
        slider.Value = 0.1f;                 // muted: no effect
        Assert.Equal(0.5f, p.source.Volume);
        p.ToggleMute();
        Assert.Equal(0.5f, p.source.Volume);
        slider.Value = 0.8f;
        Assert.Equal(0.8f, p.source.Volume);
        p.ToggleMute();
        // Set while muted, 0.3 is not picked up on unmuting either; the source keeps the 0.8 that
        // was set while playing.
        slider.Value = 0.3f;
        p.ToggleMute();
        Assert.Equal(0.8f, p.source.Volume);
        Assert.False(p.source.Mute);
    }

    [Fact]
    public void Empty_lists_play_nothing_and_fail_nowhere()
    {
        using var host = NewHost();
        // This player is given neither clips nor a mute button, so its methods have to cope with
        // both missing.
        var random = new SceneObject("Random").Add<RandomMusicPlayer>();
        var (p, _) = Playlist(0);
        host.Frame();
        // The playlist starts muted and gets one toggle, the random player starts unmuted and gets
        // two. Both end up unmuted, so the silence checked below comes from having no clips.
        p.ToggleMute();
        p.Next();
        p.Previous();
        random.Next();
        random.Previous();
        random.ToggleMute();
        random.ToggleMute();
        host.Frames(10);
        Assert.False(p.source!.IsPlaying);
        Assert.False(random.source!.IsPlaying);
        Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
    }
}
