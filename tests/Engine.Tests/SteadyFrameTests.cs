/*
 * Checks that a running frame allocates no managed memory by reading the thread's allocation
 * counter around a batch of frames. The scene holds thirty three-level node chains, each driven by
 * a Mover, and one GUI pass that also draws text, edits a field, scrolls and casts a ray. A first
 * batch of frames absorbs one-time costs, and the second is measured. Whatever the test itself
 * runs per frame must be allocation-free too, or it would be counted.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests;

/// <summary>The steady frame path (updates, routines, the GUI pass and world matrices) allocates nothing.</summary>
public class SteadyFrameTests
{
    sealed class Mover : Component
    {
        public Node? Leaf;
        public float Sum;

        public override void Start()
        {
            StartRoutine(Tick());
            StartRoutine(Sleep());
        }

        public override void Update()
        {
            Node.LocalPosition = new Vector3(Time.Now, 0, 0);
            Node.LocalRotation = Rot.Euler(0, Time.Now * 10, 0);
            // The leaf hangs two levels below the node just moved, so these reads depend on the
            // pose set above.
            Sum += Leaf!.WorldMatrix.M41 + Leaf.Position.X + Leaf.Rotation.Y;
        }

        IEnumerator Tick() { while (true) yield return null; }

        IEnumerator Sleep()
        {
            // Made once and yielded on every pass; a wait built inside the loop would count as a
            // frame allocation.
            var wait = new WaitSeconds(0.05f);
            while (true) yield return wait;
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var app = App.Headless(1280, 720);
        var d = new HeadlessDriver(app);
        var scene = app.Scene;
        for (int i = 0; i < 30; i++)
        {
            var root = scene.CreatePrimitive(PrimitiveType.Cube, "card" + i);
            var mid = scene.CreateNode("mid", root);
            var leaf = scene.CreatePrimitive(PrimitiveType.Cylinder);
            leaf.SetParent(mid);
            root.AddComponent<Mover>().Leaf = leaf;
        }
        // The style and the hit list live outside the pass, which captures and reuses them.
        var wrapped = new GuiStyle { FontSize = 20, WordWrap = true, Alignment = TextAnchor.MiddleCenter, Background = new Color(0, 0, 0, 0.5f) };
        var hits = new List<RaycastHit>();
        string field = "abc";
        var scroll = Vector2.Zero;
        scene.CreateNode("gui").AddComponent<GuiHost>().Pass = g =>
        {
            g.Color = new Color(1, 1, 1, 0.9f);
            for (int i = 0; i < 10; i++)
            {
                var r = new Rect(10, 10 + 40 * i, 200, 36);
                g.DrawTexture(r, null);
                g.Label(r, "Una etiqueta que se parte en varias líneas", wrapped);
                g.Label(r, "corta", g.Skin.Label);
                g.Button(r);
            }
            field = g.TextField(new Rect(300, 10, 200, 30), field, 16, g.Skin.TextField);
            scroll = g.BeginScrollView(new Rect(600, 0, 200, 200), scroll, new Rect(0, 0, 200, 800));
            g.Label(new Rect(0, 0, 200, 30), "fila", g.Skin.Label);
            g.EndScrollView();
            scene.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), 100, hits);
        };

        d.Frames(30);
        // The counter covers the calling thread alone, and the difference must be exactly zero
        // bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
