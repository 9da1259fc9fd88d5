/*
 * Checks the event dispatcher: the order of callbacks, removal, failure and its life as one
 * instance per scene. Reading Instance creates the dispatcher if the scene has none, so a test
 * that wants to see its absence must ask HasInstance first. Both tests begin in an empty scene,
 * which RegisterEmpty adds to the registry when it is missing.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Common;

public class EventDispatcherTests : GameTest
{
    [Fact]
    public void Callbacks_run_in_order_once_per_registration_and_removal_takes_one_away()
    {
        World.LoadScene(SceneManager.Registry.Has("Empty") ? "Empty" : RegisterEmpty());
        var log = new List<string>();
        void A(object? p) => log.Add("A" + p);
        void B(object? p) => log.Add("B" + p);
        var d = EventDispatcher.Instance;
        Assert.Same(d, EventDispatcher.Instance);
        Assert.Equal("Singleton - EventDispatcher", d.SceneObject.Name);

        d.RegisterListener(EventID.LoadFlagDone, A);
        d.RegisterListener(EventID.LoadFlagDone, B);
        // Registering the same callback again is not merged with the first; A is then called twice
        // per post.
        d.RegisterListener(EventID.LoadFlagDone, A);
        d.PostEvent(EventID.LoadFlagDone, 1);
        Assert.Equal(["A1", "B1", "A1"], log);

        log.Clear();
        // Of A, B, A the last A goes. Removing the first one would give B2, A2 instead.
        d.RemoveListener(EventID.LoadFlagDone, A);
        d.PostEvent(EventID.LoadFlagDone, 2);
        Assert.Equal(["A2", "B2"], log);

        // Emptied entries go at the next post; other identifiers never fire.
        log.Clear();
        d.RemoveListener(EventID.LoadFlagDone, A);
        d.RemoveListener(EventID.LoadFlagDone, B);
        // Removing a callback that was never registered for this identifier must do nothing.
        d.RemoveListener(EventID.LoadAvatarDone, A);
        d.PostEvent(EventID.LoadAvatarDone, null);
        // Posting another identifier does not clean up this one; its empty entry stays until its
        // own next post.
        Assert.True(d.HasEntry(EventID.LoadFlagDone));
        d.PostEvent(EventID.LoadFlagDone, 3);
        Assert.Empty(log);
        Assert.False(d.HasEntry(EventID.LoadFlagDone));
        Assert.Equal(59, (int)EventID.LoadFlagDone);
    }

    [Fact]
    public void A_failing_callback_stops_the_rest_and_a_second_dispatcher_removes_itself()
    {
        World.LoadScene(SceneManager.Registry.Has("Empty") ? "Empty" : RegisterEmpty());
        var d = EventDispatcher.Instance;
        bool after = false;
        d.RegisterListener(EventID.LoadAvatarDone, _ => throw new InvalidOperationException("boom"));
        d.RegisterListener(EventID.LoadAvatarDone, _ => after = true);
        // The exception reaches the caller of PostEvent, and the callbacks behind the failing one
        // are skipped.
        Assert.Throws<InvalidOperationException>(() => d.PostEvent(EventID.LoadAvatarDone, null));
        Assert.False(after);

        var second = new SceneObject("Second").AddComponent<EventDispatcher>();
        Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(d, EventDispatcher.Instance);

        // A new scene gets a fresh dispatcher without the old registrations.
        World.LoadScene("Empty");
        Step();
        // Must come before the next read of Instance, which would create a new dispatcher.
        Assert.False(EventDispatcher.HasInstance());
        Assert.NotSame(d, EventDispatcher.Instance);
        // An old registration that survived the scene change would throw "boom" here.
        EventDispatcher.Instance.PostEvent(EventID.LoadAvatarDone, null);
        Assert.False(after);
    }

    static string RegisterEmpty()
    {
        SceneManager.Register("Empty", () => { });
        return "Empty";
    }
}
