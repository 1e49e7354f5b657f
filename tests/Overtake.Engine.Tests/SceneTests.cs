/*
 * Checks what survives a scene load and what is torn down. A scene is registered as a builder
 * callback; Load only queues it, and the next frame destroys the old scene's objects and runs the
 * builder. The tests therefore pair each accepted Load with a frame before they look at the host's
 * objects. The singleton behaviours keep their current holder in a static that outlives any one
 * host, and Litter creates objects from inside teardown handlers.
 */
using Overtake.Engine.Core;

namespace Overtake.Engine.Tests;

/// <summary>The singleton pattern the game's controllers use: claim Instance on Awake, or leave if a live one exists.</summary>
internal abstract class TestSingleton<T> : Behaviour
    where T : TestSingleton<T>
{
    /// <summary>
    /// Static in a generic type, so each T has its own Instance. It is not cleared when a host goes
    /// away, which is why the test that uses it sets it to null first.
    /// </summary>
    public static T? Instance { get; set; }

    protected internal override void Awake()
    {
        // A dead instance does not count as a holder, so the first newcomer after a scene change
        // may claim the place.
        if (Instance is { IsAlive: true } && Instance != this)
        {
            // Takes the whole object, not just this component, and returns so that the living
            // holder is not overwritten.
            Host.Destroy(SceneObject);
            return;
        }

        // The cast holds as long as a subclass names itself as T, as both classes below do.
        Instance = (T)this;
    }
}

internal sealed class SceneController : TestSingleton<SceneController>
{
}

internal sealed class KeptManager : TestSingleton<KeptManager>
{
    protected internal override void Awake()
    {
        // The claim must be settled first, since the check below reads Instance. A newcomer that
        // lost is never marked and so cannot outlive the scene as a second manager.
        base.Awake();
        if (Instance == this)
        {
            SceneObject.MarkLivesAcrossLoads();
        }
    }
}

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_keeps_objects_marked_to_live_across_loads_and_destroys_the_rest()
    {
        var host = new GameHost();
        var journal = new List<string>();
        SceneObject? kept = null;
        SceneObject? keptChild = null;
        SceneObject? dropped = null;
        host.Scenes.Register(1, "first", h =>
        {
            kept = h.CreateObject("kept");
            keptChild = h.CreateObject("kept child", kept.Transform);
            // Only the child is marked, yet its parent is expected to survive as well: the mark
            // keeps the tree the object hangs in.
            keptChild.MarkLivesAcrossLoads();
            dropped = h.CreateObject("dropped");
            h.CreateObject("dropped child", dropped.Transform).AddComponent(new Probe { Journal = journal, Label = "child" });
        });
        host.Scenes.Register(2, "second", h => h.CreateObject("fresh"));

        host.Scenes.Load(1);
        host.Frames(1);
        host.Scenes.Load(2);
        // The load is still pending here, so the old scene's objects must be alive until the next
        // frame.
        Assert.True(host.Scenes.HasPendingLoad);
        Assert.True(dropped!.IsAlive);
        host.Frames(1);

        Assert.True(kept!.IsAlive);
        Assert.True(keptChild!.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.Equal(["kept", "kept child", "fresh"], host.Objects.Select(o => o.Name));
        // Skips the journal up to the child's first LateUpdate, from the only frame it lived
        // through. What is left must be teardown alone, so the child gets no further update in the
        // frame that swaps the scenes.
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], journal.Skip(journal.IndexOf("child.LateUpdate") + 1));
        Assert.Equal((2, "second", 2), (host.Scenes.ActiveIndex, host.Scenes.ActiveName, host.Scenes.LoadCount));
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_refused()
    {
        var host = new GameHost();
        // The refusal comes from Load itself, with no frame needed.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.Load(7));
    }

    [Fact]
    public void A_singleton_newcomer_leaves_while_the_instance_lives_and_the_next_scene_controller_takes_over()
    {
        SceneController.Instance = null;
        KeptManager.Instance = null;
        var host = new GameHost();
        host.Scenes.Register(1, "run", h =>
        {
            h.CreateObject("controller").AddComponent<SceneController>();
            var manager = h.CreateObject("manager");
            manager.AddComponent<KeptManager>();
            // Added after the manager has awoken. On the second load that manager has already lost
            // its claim, so this part must go along with it.
            h.CreateObject("manager part", manager.Transform).AddComponent<Probe>();
        });

        host.Scenes.Load(1);
        host.Frames(1);
        var firstController = SceneController.Instance!;
        var manager = KeptManager.Instance!;
        Assert.True(firstController.IsAlive);

        // Loading the active index again is a full load: the builder runs a second time and makes
        // a second controller and a second manager.
        host.Scenes.Load(1);
        host.Frames(1);

        // The controller died with its scene, so the new one claimed Instance; the kept manager stayed.
        Assert.False(firstController.IsAlive);
        Assert.NotSame(firstController, SceneController.Instance);
        Assert.True(SceneController.Instance!.IsAlive);
        Assert.Same(manager, KeptManager.Instance);
        Assert.True(manager.IsAlive);
        Assert.Single(host.Objects, o => o.Name == "manager");
        Assert.Single(host.Objects, o => o.Name == "manager part");
        Assert.Single(host.Objects, o => o.Name == "controller");
    }
    /// <summary>Makes an object when it is disabled or destroyed, as a leaving scene's handlers may.</summary>
    private sealed class Litter : Behaviour
    {
        /// <summary>
        /// Null means that nothing is made on that event.
        /// </summary>
        public string? OnDisableMakes;
        public string? OnDestroyMakes;
        /// <summary>
        /// Read only in OnDestroy, where it parents the new object to the one being destroyed.
        /// </summary>
        public bool UnderItself;

        protected internal override void OnDisable()
        {
            if (OnDisableMakes is { } name)
            {
                Host.CreateObject(name);
            }
        }

        protected internal override void OnDestroy()
        {
            if (OnDestroyMakes is { } name)
            {
                var made = Host.CreateObject(name, UnderItself ? Transform : null);

                // A maker that makes another maker: the second round's litter goes too.
                if (name == "chain")
                {
                    // The new maker's own product is not named "chain", so the chain ends after
                    // this second round.
                    made.AddComponent(new Litter { OnDestroyMakes = "chain end" });
                }
            }
        }
    }

    [Fact]
    public void Objects_made_by_handlers_while_a_scene_unloads_go_with_that_scene()
    {
        var host = new GameHost();
        var kept = new List<SceneObject>();
        host.Scenes.Register(1, "leaving", h =>
        {
            h.CreateObject("a").AddComponent(new Litter { OnDisableMakes = "made on disable" });
            h.CreateObject("b").AddComponent(new Litter { OnDestroyMakes = "made on destroy" });
            h.CreateObject("c").AddComponent(new Litter { OnDestroyMakes = "made under itself", UnderItself = true });
            h.CreateObject("d").AddComponent(new Litter { OnDestroyMakes = "chain" });
            var manager = h.CreateObject("manager");
            manager.MarkLivesAcrossLoads();
            kept.Add(manager);
        });
        host.Scenes.Register(2, "next", h => h.CreateObject("fresh"));

        host.Scenes.Load(1);
        host.Frames(1);
        host.Scenes.Load(2);
        host.Frames(1);

        // Five objects were made during the teardown, counting both links of the chain, and none
        // may appear here.
        Assert.Equal(["manager", "fresh"], host.Objects.Select(o => o.Name));
        Assert.All(host.Objects, o => Assert.True(o.IsAlive));
        Assert.True(kept[0].IsAlive);
    }
}
