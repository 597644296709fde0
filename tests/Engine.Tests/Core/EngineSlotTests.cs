/*
 * Checks that a static slot gives back its object only in the engine, or absence of one, in which
 * it was set. Creating an EngineContext makes it current and disposing it leaves none current, so
 * the using blocks mark the spans in which each value may be read.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class EngineSlotTests
{
    private sealed class Manager : Component
    {
    }

    /// <summary>
    /// Used without being assigned, so the slot is a value type. A readonly field would make Set
    /// work on a copy and lose the value.
    /// </summary>
    private static EngineSlot<Manager> s_slot;
    private static EngineSlot<object> s_service;

    [Fact]
    public void The_object_reads_only_while_its_own_engine_is_current_and_it_is_not_destroyed()
    {
        Manager first;
        using (new EngineContext())
        {
            first = new GameObject("first").AddComponent<Manager>();
            s_slot.Set(first);
            Assert.Same(first, s_slot.Value);
        }
        // The engine is gone: nothing is current, and the object, though never destroyed, no longer reads.
        Assert.False(first.IsDestroyed);
        Assert.Null(s_slot.Value);

        using (var next = new EngineContext())
        {
            // A new engine is current, but the slot still holds the first engine's object, which
            // must not leak into it.
            Assert.Null(s_slot.Value);
            var host = new HeadlessHost(next);
            var second = new GameObject("second").AddComponent<Manager>();
            s_slot.Set(second);
            Assert.Same(second, s_slot.Value);
            EngineObject.Destroy(second.GameObject);
            Assert.Same(second, s_slot.Value); // until the end of the frame
            host.Frame();
            Assert.Null(s_slot.Value);

            s_slot.Set(new GameObject("third").AddComponent<Manager>());
            s_slot.Set(null);
            Assert.Null(s_slot.Value);
        }
    }

    [Fact]
    public void A_service_set_without_an_engine_reads_only_without_one()
    {
        var service = new object();
        s_service.Set(service);
        Assert.Same(service, s_service.Value);
        using (new EngineContext())
            Assert.Null(s_service.Value);
        Assert.Same(service, s_service.Value);

        using (new EngineContext())
        {
            var own = new object();
            s_service.Set(own);
            Assert.Same(own, s_service.Value);
        }
        // A slot holds one value: the engine's own service replaced the earlier one, which does
        // not come back.
        Assert.Null(s_service.Value);
    }
}
