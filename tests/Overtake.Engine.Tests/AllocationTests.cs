/*
 * Builds a scene with a canvas, a button and twenty Busy objects, lets it settle, then measures
 * the bytes this thread allocates over 300 more frames. Busy loads the callbacks, routines, input
 * and component searches, while the colliders and bodies give the physics step work.
 */
using System.Collections;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Physics;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Tests;

public class AllocationTests
{
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Kept in fields so the endless loop yields the same two objects; making new ones there
        /// would count as allocation.
        /// </summary>
        private readonly WaitSeconds _scaled = new(0.05f);
        private readonly WaitRealSeconds _real = new(0.03f);

        private readonly List<Collider> _found = new();

        public int Ticks { get; private set; }

        protected internal override void OnEnable() => StartRoutine(Loop());

        protected internal override void FixedUpdate() => Transform.Position += new Vector3(0, 0, 0.001f);

        protected internal override void Update() => Ticks += Input.GetKey(Key.Space) ? 2 : 1;

        protected internal override void LateUpdate()
        {
            // Clear keeps the list's capacity, so the list stops growing during the warm-up.
            _found.Clear();
            SceneObject.GetComponentsInChildren(_found);
            _ = SceneObject.GetComponentInChildren<Body>();
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return _scaled;
                yield return _real;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var host = new GameHost();
        var canvas = host.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = host.CreateObject("button", canvas.Transform);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        for (int i = 0; i < 20; i++)
        {
            var obj = host.CreateObject("busy" + i).At(new Vector3(i % 3, 0, i));
            obj.AddComponent<Busy>();
            obj.AddComponent(new BoxCollider { IsTrigger = i % 2 == 0 });
            host.CreateObject("part", obj.Transform);
            // Picks 1, 5, 9, 13 and 17, all odd, so these bodies carry solid colliders.
            if (i % 4 == 1)
            {
                obj.AddComponent<Body>().IsKinematic = true;
            }
        }

        host.Input.SetKey(Key.Space, true);
        host.Input.SetPointer(new PointerSample(0, new Vector2(640, 360), true));
        int drawn = 0;
        void Draw() => drawn += host.Ui.DrawList.Count;
        // The delegate is made once, before measuring, because converting the capturing Draw on
        // each call could allocate.
        Action draw = Draw;
        // Lets buffers grow and first-use work happen before the counting starts.
        for (int i = 0; i < 200; i++)
        {
            host.RunFrame(1.0 / 60, draw);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            host.RunFrame(1.0 / 60, draw);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Rules out a zero that only means no UI was drawn.
        Assert.True(drawn > 0);
    }
}
