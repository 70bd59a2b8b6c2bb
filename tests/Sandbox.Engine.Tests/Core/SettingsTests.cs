/*
 * Checks the rules of the static StoredSettings calls apart from any file: typed reads, refused
 * values, and when changes reach the backend. Tests that look at writes use a
 * MemorySettingsBackend, whose Stored, WriteCount and Fail members show or control what gets
 * through, while the others take a plain headless host. Setters change the current host's store at
 * once, and the backend sees the change at the end of a frame, on Save, on a quit request or on
 * disposal. Automatic writes are spaced by a second of unscaled time, so the frame lengths in
 * these tests are part of what they check.
 */
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

public class SettingsTests
{
    static Host HostWith(ISettingsBackend backend) => Host.Headless(new HostOptions { StoredSettings = backend });

    [Fact]
    public void GettersReturnTheDefaultForAbsentKeysAndOtherTypes()
    {
        using var host = Host.Headless();
        StoredSettings.SetInt("laps", 3);
        StoredSettings.SetFloat("volume", 0.8f);
        StoredSettings.SetString("name", "Ada");

        Assert.Equal(3, StoredSettings.GetInt("laps", -1));
        Assert.Equal(0.8f, StoredSettings.GetFloat("volume", -1f));
        Assert.Equal("Ada", StoredSettings.GetString("name", "?"));

        // Wrong type or absent: the caller's default, never a conversion.
        Assert.Equal(-1, StoredSettings.GetInt("volume", -1));
        Assert.Equal(-1, StoredSettings.GetInt("name", -1));
        // Even int to float, which C# itself converts implicitly, isn't converted here: the stored
        // 3 is ignored and the default comes back.
        Assert.Equal(-1f, StoredSettings.GetFloat("laps", -1f));
        Assert.Equal("?", StoredSettings.GetString("laps", "?"));
        Assert.Equal(7, StoredSettings.GetInt("missing", 7));
        Assert.Equal("", StoredSettings.GetString("missing"));
        Assert.False(StoredSettings.HasKey("missing"));

        // A key changes type when written with another setter.
        StoredSettings.SetString("laps", "many");
        // The string replaced the int 3 under the same key, so the int read finds the wrong type
        // and returns its default of 0.
        Assert.Equal(0, StoredSettings.GetInt("laps"));
        Assert.Equal("many", StoredSettings.GetString("laps"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllForgetValues()
    {
        using var host = Host.Headless();
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetInt("b", 2);
        StoredSettings.DeleteKey("a");
        // Deleting a key that was never set must pass without an exception.
        StoredSettings.DeleteKey("never-set");
        Assert.False(StoredSettings.HasKey("a"));
        Assert.True(StoredSettings.HasKey("b"));
        StoredSettings.DeleteAll();
        Assert.False(StoredSettings.HasKey("b"));
    }

    /// <summary>
    /// The cases are delegates because the data is built before the test has a host. Each call has
    /// to run inside the test, once the host with the memory backend is current.
    /// </summary>
    public static TheoryData<string, Func<bool>> Refusals => new()
    {
        { "value above 1 MB", () => StoredSettings.SetString("big", new string('x', StoredSettings.MaxValueBytes + 1)) },
        // Two-byte characters: the limit is on the encoded size, not the character count.
        { "encoded size above 1 MB", () => StoredSettings.SetString("big", new string('é', StoredSettings.MaxValueBytes / 2 + 1)) },
        { "null key", () => StoredSettings.SetInt(null!, 1) },
        { "null string", () => StoredSettings.SetString("big", null!) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesReturnFalseAndStoreNothing(string why, Func<bool> set)
    {
        var backend = new MemorySettingsBackend();
        using var host = HostWith(backend);
        Assert.False(set(), why);
        Assert.False(StoredSettings.HasKey("big"));
        // Save reports success when there is nothing to write, so the empty store below is what
        // proves that the refused value left no trace.
        Assert.True(StoredSettings.Save());
        Assert.Empty(backend.Stored);
    }

    [Fact]
    public void ValueOfExactlyOneMegabyteIsAccepted()
    {
        using var host = Host.Headless();
        // The limit itself is allowed; the refusal case above uses one byte more.
        Assert.True(StoredSettings.SetString("big", new string('x', StoredSettings.MaxValueBytes)));
        Assert.Equal(StoredSettings.MaxValueBytes, StoredSettings.GetString("big").Length);
    }

    [Fact]
    public void FailingBackendRefusesWritesAndRecoversLater()
    {
        var backend = new MemorySettingsBackend();
        using var host = HostWith(backend);
        // Neither a frame nor Save follows, so this change is still pending when the backend
        // starts to fail. It is the one that must arrive at the end.
        Assert.True(StoredSettings.SetInt("kept", 1));

        backend.Fail = true;
        Assert.False(StoredSettings.SetInt("a", 1));
        Assert.False(StoredSettings.SetFloat("a", 1f));
        Assert.False(StoredSettings.SetString("a", "x"));
        // A refused setter must not leave its value in memory either, or reads would show
        // something the caller was told wasn't stored.
        Assert.False(StoredSettings.HasKey("a"));
        Assert.False(StoredSettings.Save());
        Assert.True(host.Log.Contains("could not be written", LogLevel.Warning));

        // The pending change is retried once the store works again.
        backend.Fail = false;
        // One and a half seconds of frames covers the one-second write interval, so a retry falls
        // within it without another Save.
        host.Frames(3, 0.5f);
        Assert.Equal(1, backend.Stored["kept"].Int);
    }

    [Fact]
    public void AutomaticWritesHappenAtMostOncePerSecondAndDisposeFlushes()
    {
        var backend = new MemorySettingsBackend();
        var host = HostWith(backend);
        // A try/finally is used instead of a using declaration because the last assertion has to
        // run after the host is disposed.
        try
        {
            host.Frame(0.25f);
            Assert.Equal(0, backend.WriteCount); // nothing changed yet

            // Many writes in one frame cost one flush at the end of it.
            for (int i = 0; i < 12; i++) StoredSettings.SetInt("score", i);
            host.Frame(0.25f); // t = 0.5
            Assert.Equal(1, backend.WriteCount);
            // The loop ends at i = 11, so the single write carries the last value and the eleven
            // before it are never sent.
            Assert.Equal(11, backend.Stored["score"].Int);

            StoredSettings.SetInt("score", 100);
            host.Frames(3, 0.25f); // t = 0.75 .. 1.25: still inside the second after the last write
            Assert.Equal(1, backend.WriteCount);
            host.Frame(0.25f); // t = 1.5: a second has passed
            Assert.Equal(2, backend.WriteCount);
            Assert.Equal(100, backend.Stored["score"].Int);

            // Writing the value already stored changes nothing.
            StoredSettings.SetInt("score", 100);
            // Two seconds pass, more than the write interval, so the unchanged count comes from
            // the equal value and not from the throttle.
            host.Frames(8, 0.25f);
            Assert.Equal(2, backend.WriteCount);

            StoredSettings.SetInt("score", 5);
            // The clock goes from 3.5 to 3.75 and the last write was at 1.5, so this change is
            // written at once. The next one, at 4.0, comes only 0.25 s later and has to wait,
            // which leaves it for disposal to flush.
            host.Frame(0.25f);
            Assert.Equal(3, backend.WriteCount);
            StoredSettings.SetString("late", "unsaved");
            host.Frame(0.25f);
            Assert.Equal(3, backend.WriteCount);
        }
        finally { host.Dispose(); }
        Assert.Equal("unsaved", backend.Stored["late"].String);
    }

    [Fact]
    public void ThrottleFollowsUnscaledTime()
    {
        var backend = new MemorySettingsBackend();
        using var host = HostWith(backend);
        // Scaled time stands still at 0. The first change is written at 0.25 s, and the four
        // frames after the second add exactly one unscaled second, just enough for the next write.
        Time.Scale = 0f;
        StoredSettings.SetInt("a", 1);
        host.Frame(0.25f);
        StoredSettings.SetInt("a", 2);
        host.Frames(4, 0.25f);
        Assert.Equal(2, backend.Stored["a"].Int);
    }

    [Fact]
    public void QuitRequestFlushes()
    {
        var backend = new MemorySettingsBackend();
        using var host = HostWith(backend);
        StoredSettings.SetInt("a", 1);
        host.Frame(0.1f);
        // Only 0.1 s passes after the write of 1, so the throttle would hold this change back. The
        // quit request must write it regardless.
        StoredSettings.SetInt("a", 2);
        host.RequestQuit();
        host.Frame(0.1f);
        Assert.True(host.IsStopped);
        Assert.Equal(2, backend.Stored["a"].Int);
    }

    [Fact]
    public void EntriesOfThePreviousRunAreReadAtStart()
    {
        var backend = new MemorySettingsBackend([new("best", SettingValue.FromFloat(61.5f))]);
        // The value -1 is neither the stored number nor GetFloat's default of 0, so a failure
        // shows whether the callback didn't run or the entry wasn't loaded yet.
        float seenAtBoot = -1f;
        using var host = Host.Headless(new HostOptions
        {
            StoredSettings = backend,
            Content = () => Boot.AfterFirstScene(() => seenAtBoot = StoredSettings.GetFloat("best")),
        });
        Assert.Equal(61.5f, seenAtBoot);
    }

    [Fact]
    public void HostsKeepSeparateStores()
    {
        using var a = Host.Headless();
        StoredSettings.SetInt("k", 1);
        // Creating a host makes it current, so the static calls now reach b's empty store until
        // a.MakeCurrent() switches back.
        using var b = Host.Headless();
        Assert.False(StoredSettings.HasKey("k"));
        a.MakeCurrent();
        Assert.Equal(1, StoredSettings.GetInt("k"));
    }
}
