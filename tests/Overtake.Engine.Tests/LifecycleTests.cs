/*
 * Checks the order and number of lifecycle calls a behaviour gets as its object is created,
 * activated, disabled, loaded with a scene and destroyed. Probes write their calls into a shared
 * journal, and the tests compare it with the expected sequence. Waking can happen at once or be
 * held back by an inactive object, a construction scope or a scene load, while Start waits for a
 * frame and destruction for the end of one.
 */
using Overtake.Engine.Core;

namespace Overtake.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void A_behaviour_runs_its_calls_in_order_with_start_once_before_the_first_update()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var obj = host.CreateObject("o");
        var probe = obj.AddComponent(new Probe { Journal = journal });
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);

        // One 0.02 s frame is one physics step.
        host.Frames(2);
        // Disabling first shows that destruction does not report OnDisable again: the expected
        // journal has it once, followed by OnDestroy.
        probe.Enabled = false;
        host.Destroy(obj);
        host.Frames(1);

        Assert.Equal(
            [
                "p.Awake", "p.OnEnable",
                "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate",
                "p.FixedUpdate", "p.Update", "p.LateUpdate",
                "p.OnDisable", "p.OnDestroy",
            ],
            journal);
        Assert.False(obj.IsAlive);
        Assert.DoesNotContain(obj, host.Objects);
    }

    [Fact]
    public void A_destroyed_object_is_disabled_then_destroyed_at_the_end_of_the_frame_and_runs_no_more()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var obj = host.CreateObject("o");
        obj.AddComponent(new Probe { Journal = journal });
        host.Frames(1);
        journal.Clear();

        host.Destroy(obj);
        // The object counts as dead as soon as Destroy is called, although its handlers have not
        // run yet. Code holding a reference must therefore check IsAlive and not wait for
        // OnDestroy.
        Assert.False(obj.IsAlive);
        Assert.Empty(journal);
        // The first frame delivers the two calls; the second shows that nothing follows them.
        host.Frames(2);

        Assert.Equal(["p.OnDisable", "p.OnDestroy"], journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_behaviour_on_an_inactive_object_wakes_only_at_first_activation(bool parentInactive)
    {
        // Both rows expect the same journal, because an object under an inactive parent is as
        // inactive as one switched off itself.
        var host = new GameHost();
        var journal = new List<string>();
        var parent = host.CreateObject("parent");
        var obj = host.CreateObject("o", parent.Transform);
        (parentInactive ? parent : obj).SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        host.Frames(3);
        Assert.Empty(journal);

        (parentInactive ? parent : obj).SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
        (parentInactive ? parent : obj).SetActive(false);
        (parentInactive ? parent : obj).SetActive(true);
        // Start comes only now, after two activations, and once. Awake was not repeated by the
        // second activation either, only OnEnable.
        host.Frames(1);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], journal);
    }

    /// <summary>
    /// OnDestroy pairs with Awake: a behaviour that never set itself up is not asked to clean up.
    /// </summary>
    [Fact]
    public void A_behaviour_destroyed_before_it_ever_woke_gets_no_destroy_call()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var obj = host.CreateObject("o");
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        host.Destroy(obj);
        host.Frames(1);

        Assert.Empty(journal);
    }

    /// <summary>Leaves an object on its parent as it goes, as a part dropping debris on its owner may.</summary>
    private sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Adds to the parent's children while they are being destroyed. A plain loop over the live
        /// list would break or miss the newcomer.
        /// </summary>
        protected internal override void OnDestroy() => Host.CreateObject("debris", Transform.Parent);
    }

    /// <summary>Steps off its parent as it goes.</summary>
    private sealed class LeavesParent : Behaviour
    {
        /// <summary>
        /// Removes itself from the parent's children during the same pass, which would make an
        /// index-based loop over the live list skip the next sibling.
        /// </summary>
        protected internal override void OnDestroy() => Transform.SetParent(null);
    }

    // A child's handlers may add children to the dying parent or take themselves off it; every child still goes.
    [Theory]
    [InlineData(typeof(LeavesDebris))]
    [InlineData(typeof(LeavesParent))]
    public void Every_child_of_a_dying_parent_goes_with_it_whatever_a_sibling_s_handler_does_to_the_children(Type first)
    {
        var host = new GameHost();
        var journal = new List<string>();
        var parent = host.CreateObject("parent");
        host.CreateObject("first", parent.Transform).AddComponent((Behaviour)Activator.CreateInstance(first)!);
        host.CreateObject("second", parent.Transform).AddComponent(new Probe { Journal = journal });
        host.Frames(1);

        host.Destroy(parent);
        host.Frames(1);

        // Covers the parent and both children, and also the debris made during the destruction or
        // the child that had left its parent.
        Assert.Empty(host.Objects);
        // One frame ran before Destroy, so its LateUpdate is the last entry before the dying
        // calls. Skipping past it leaves only what the second child heard as it went.
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], journal.Skip(journal.IndexOf("p.LateUpdate") + 1));
    }

    [Fact]
    public void Disabling_a_behaviour_keeps_its_routines_and_deactivating_the_object_ends_them()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var obj = host.CreateObject("o");
        var probe = obj.AddComponent(new Probe { Journal = journal, CountOnEnable = true });
        host.Frames(2);

        probe.Enabled = false;
        host.Frames(3);
        // Two frames enabled and three disabled make 5, so the routine kept advancing while Update
        // was silent.
        Assert.Equal(5, probe.Counted);
        Assert.True(probe.Counter.IsRunning);
        Assert.DoesNotContain("p.Update", journal.Skip(journal.IndexOf("p.OnDisable")));

        // Already disabled: deactivating says nothing more, but the routine ends.
        obj.SetActive(false);
        host.Frames(2);
        // Counts the entries equal to this text: the deactivation must not add a second OnDisable.
        Assert.Single(journal, "p.OnDisable");
        Assert.False(probe.Counter.IsRunning);
        Assert.Equal(5, probe.Counted);

        // Back on: OnEnable starts a fresh routine.
        obj.SetActive(true);
        probe.Enabled = true;
        host.Frames(2);
        Assert.True(probe.Counter.IsRunning);
        // The count is 2 and not 7, because the routine begun by the new OnEnable starts counting
        // afresh.
        Assert.Equal(2, probe.Counted);
        Assert.Single(journal, "p.Start");
    }

    [Fact]
    public void Objects_made_inside_a_construction_scope_wake_when_it_closes_with_their_fields_set()
    {
        var host = new GameHost();
        var journal = new List<string>();
        Probe inner;
        // Holding back the wake calls lets a builder set fields after AddComponent and still have
        // Awake see them.
        using (host.Construct())
        {
            var a = host.CreateObject("a");
            a.AddComponent(new Probe { Journal = journal }).Label = "a";
            using (host.Construct())
            {
                inner = host.CreateObject("b").AddComponent(new Probe { Journal = journal });
                inner.Label = "b";
            }

            // The inner scope closing does not wake anything while the outer one is open.
            Assert.Empty(journal);
            // Changed after the inner scope has closed. The journal later says b2, which proves
            // that Awake ran with the value held when the outer scope closed.
            inner.Label = "b2";
        }

        Assert.Equal(["a.Awake", "a.OnEnable", "b2.Awake", "b2.OnEnable"], journal);
        host.Frames(1);
        // Entries 0 to 3 are the wake calls of both objects, so the starts begin at index 4.
        Assert.Equal("a.Start", journal[4]);
        Assert.Equal("b2.Start", journal[5]);
    }

    [Fact]
    public void A_loaded_scene_wakes_every_object_before_any_start_and_each_wake_sees_the_whole_scene()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var seen = new List<int>();
        host.Scenes.Register(1, "test", h =>
        {
            foreach (var name in new[] { "a", "b", "c" })
            {
                var o = h.CreateObject(name);
                o.AddComponent(new SceneCounter { Journal = journal, Label = name, Seen = seen });
            }

            // Made inactive by its builder: it does not wake with the scene.
            var hidden = h.CreateObject("hidden");
            hidden.AddComponent(new Probe { Journal = journal, Label = "hidden" });
            // It was created active and is switched off before the builder returns, so the scene's
            // wake pass must look at the state at the end of building.
            hidden.SetActive(false);
        });

        host.Scenes.Load(1);
        // Load only asks for the scene; nothing in it wakes until the next frame.
        Assert.Empty(journal);
        host.Frames(1);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable", "a.Start", "b.Start", "c.Start"],
            journal.Where(x => !x.EndsWith("Update", StringComparison.Ordinal)));
        // Each of the three wakes counts a, b, c and the inactive hidden object, which is in the
        // list though it does not wake.
        Assert.Equal([4, 4, 4], seen);
        Assert.Equal(1, host.Scenes.ActiveIndex);
    }

    private sealed class SceneCounter : Probe
    {
        public List<int> Seen { get; set; } = new();

        protected internal override void Awake()
        {
            // The base call writes the Awake entry to the journal, which the expected order relies
            // on.
            base.Awake();
            Seen.Add(Host.Objects.Count);
        }
    }
}
