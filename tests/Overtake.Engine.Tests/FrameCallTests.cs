using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Engine.Tests;

public class FrameCallTests
{
    /// <summary>Throws from the calls named in <see cref="Failing"/>, and writes every call it gets into a journal.</summary>
    private sealed class Faulty : Behaviour
    {
        public List<string> Journal { get; set; } = new();

        public string Label { get; set; } = "f";

        public HashSet<string> Failing { get; } = new();

        private void Call(string name)
        {
            Journal.Add($"{Label}.{name}");
            if (Failing.Contains(name))
            {
                throw new InvalidOperationException($"{Label} failed in {name}");
            }
        }

        protected internal override void FixedUpdate() => Call("FixedUpdate");

        protected internal override void Update() => Call("Update");

        protected internal override void LateUpdate() => Call("LateUpdate");

        protected internal override void OnTriggerStay(Collider other) => Call("Stay");
    }

    /// <summary>Has no per-frame or contact methods of its own.</summary>
    private sealed class Quiet : Behaviour
    {
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("Stay")]
    public void A_behaviour_that_throws_is_logged_and_the_pass_goes_on_with_the_next_one_every_frame(string failing)
    {
        var host = new GameHost(new HostOptions { RethrowErrors = false });
        var journal = new List<string>();

        // Three behaviours on one trigger box that a kinematic body overlaps: each frame is one physics step with
        // one trigger stay (after the first frame's enter), told to the three in order.
        var zone = host.CreateObject("zone");
        zone.AddComponent(new BoxCollider { IsTrigger = true });
        var first = zone.AddComponent(new Faulty { Journal = journal, Label = "a" });
        var second = zone.AddComponent(new Faulty { Journal = journal, Label = "b" });
        second.Failing.Add(failing);
        zone.AddComponent(new Faulty { Journal = journal, Label = "c" });
        var car = host.CreateObject("car");
        car.AddComponent(new Body { IsKinematic = true });
        car.AddComponent(new BoxCollider());

        host.Frames(2);
        journal.Clear();
        int errorsBefore = host.ErrorCount;
        host.Frames(2);

        string[] oneFrame =
        [
            "a.FixedUpdate", "b.FixedUpdate", "c.FixedUpdate",
            "a.Stay", "b.Stay", "c.Stay",
            "a.Update", "b.Update", "c.Update",
            "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
        ];
        Assert.Equal([.. oneFrame, .. oneFrame], journal);
        Assert.Equal(2, host.ErrorCount - errorsBefore);
        Assert.True(host.Log.Contains($"b failed in {failing}"));
        Assert.True(first.IsActiveAndEnabled);
    }

    [Fact]
    public void With_errors_rethrown_the_first_failure_stops_the_frame()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var obj = host.CreateObject("obj");
        obj.AddComponent(new Faulty { Journal = journal, Label = "a" }).Failing.Add("Update");
        obj.AddComponent(new Faulty { Journal = journal, Label = "b" });

        var e = Assert.Throws<InvalidOperationException>(() => host.RunFrame(0.02));

        Assert.Equal("a failed in Update", e.Message);
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update"], journal);
    }

    [Fact]
    public void A_behaviour_without_a_call_of_its_own_leaves_the_others_their_order_and_every_call()
    {
        // Behaviours that leave a call empty are passed over once the host has seen it; the ones around them
        // still hear everything, in the order they were added, frame after frame.
        var host = new GameHost();
        var journal = new List<string>();
        var obj = host.CreateObject("obj");
        obj.AddComponent<Quiet>();
        obj.AddComponent(new Probe { Journal = journal, Label = "a" });
        obj.AddComponent<Quiet>();
        obj.AddComponent(new Probe { Journal = journal, Label = "b" });
        host.Frames(1);
        journal.Clear();

        host.Frames(3);

        string[] oneFrame = ["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"];
        Assert.Equal([.. oneFrame, .. oneFrame, .. oneFrame], journal);
    }

    [Fact]
    public void A_behaviour_added_to_an_object_that_heard_nothing_hears_its_contacts_and_frames_in_order()
    {
        // The zone's only behaviour has no contact calls, so the zone stops being told of the car's stays; the
        // behaviours added later must hear them all the same, and take their place after the earlier ones.
        var host = new GameHost();
        var journal = new List<string>();
        var zone = host.CreateObject("zone");
        zone.AddComponent(new BoxCollider { IsTrigger = true });
        zone.AddComponent<Quiet>();
        zone.AddComponent(new Probe { Journal = journal, Label = "a" });
        var car = host.CreateObject("car");
        car.AddComponent(new Body { IsKinematic = true });
        car.AddComponent(new BoxCollider());
        host.Frames(3);

        zone.AddComponent(new Faulty { Journal = journal, Label = "late" });
        host.Frames(1);
        journal.Clear();
        host.Frames(2);

        string[] oneFrame = ["a.FixedUpdate", "late.FixedUpdate", "late.Stay", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate"];
        Assert.Equal([.. oneFrame, .. oneFrame], journal);
    }
}
