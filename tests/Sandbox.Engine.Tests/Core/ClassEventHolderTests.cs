/*
 * Checks a ClassEvent holder: the order its handlers run in, which copy a removal takes, and that
 * a host's start and its disposal both empty it. The tests share the static listeners field, so
 * each clears it first, subscribes handlers made by Tag and reads the result through Raise.
 */
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

// Every host start empties the holders, so these must not run beside tests that start hosts.
[CollectionDefinition(nameof(StaticResetCollection), DisableParallelization = true)]
public sealed class StaticResetCollection;

[Collection(nameof(StaticResetCollection))]
public class ClassEventHolderTests
{
    static readonly ClassEvent<Action<List<int>>> listeners = new();

    static List<int> Raise()
    {
        var seen = new List<int>();
        listeners.Handlers?.Invoke(seen);
        return seen;
    }

    static Action<List<int>> Tag(int id) => list => list.Add(id);

    [Fact]
    public void Handlers_run_in_order_remove_takes_the_last_copy_and_an_empty_list_is_null()
    {
        listeners.Clear();
        var a = Tag(1);
        var b = Tag(2);
        listeners.Add(a);
        listeners.Add(b);
        listeners.Add(a);
        // Adding null must leave the list unchanged: the raise below still gives three ids.
        listeners.Add(null);
        Assert.Equal([1, 2, 1], Raise());

        listeners.Remove(a);
        // Tag returns a new closure per call, so this delegate equals none in the list.
        listeners.Remove(Tag(3)); // never subscribed
        Assert.Equal([1, 2], Raise());

        listeners.Remove(a);
        listeners.Remove(b);
        Assert.False(listeners.HasHandlers);
        Assert.Null(listeners.Handlers);
        listeners.Remove(b);
        Assert.Empty(Raise());
    }

    [Fact]
    public void A_host_starting_or_being_disposed_drops_every_subscription()
    {
        listeners.Clear();
        listeners.Add(Tag(1));
        using (var host = Host.Headless())
        {
            Assert.False(listeners.HasHandlers); // left over from before the host
            listeners.Add(Tag(2));
            host.Frames(2);
            // Handler 1 went when the host started; handler 2 outlasted both frames.
            Assert.Equal([2], Raise());
        }
        Assert.False(listeners.HasHandlers);
        Assert.Empty(Raise());
    }
}
