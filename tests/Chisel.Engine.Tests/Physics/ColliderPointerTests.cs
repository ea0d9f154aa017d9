/*
 * Checks which pointer callbacks colliders receive, and in which order, as the pointer hovers,
 * presses, drags and releases. Scene sets up a main camera and two boxes with a probe on each, and
 * works out the screen points that lie over them. A test moves the pointer, steps the engine and
 * then empties the probe with Take, so each expected list covers just what happened since the last
 * Take.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Physics;

/// <summary>Writes down every pointer callback it gets.</summary>
public sealed class PointerProbe : Behaviour, IColliderPointerHandler
{
    public readonly List<string> Calls = new();
    public void OnMouseEnter() => Calls.Add("enter");
    public void OnMouseOver() => Calls.Add("over");
    public void OnMouseExit() => Calls.Add("exit");
    public void OnMouseDown() => Calls.Add("down");
    public void OnMouseDrag() => Calls.Add("drag");
    public void OnMouseUp() => Calls.Add("up");
    public void OnMouseUpAsButton() => Calls.Add("click");
    /// <summary>
    /// Copies the calls before clearing; returning Calls itself would hand back a list that has
    /// just been emptied.
    /// </summary>
    public List<string> Take() { var c = Calls.ToList(); Calls.Clear(); return c; }
}

/// <summary>Implements only the drag callback, as a slicing handle does.</summary>
public sealed class DragOnly : Behaviour, IColliderPointerHandler
{
    public int Drags;
    public void OnMouseDrag() => Drags++;
}

public class ColliderPointerTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessEngine E = new();
        public readonly Camera Cam;
        public readonly PointerProbe A, B;
        public readonly Vector2 OnA, OnB, Empty;

        public Scene()
        {
            // The tag makes this the main camera, without which the pointer hits no collider.
            Cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            Cam.transform.position = new Vector3(0, 0, -10);
            A = Boxes.Box("A", new Vector3(-2, 0, 0)).gameObject.AddComponent<PointerProbe>();
            B = Boxes.Box("B", new Vector3(2, 0, 0)).gameObject.AddComponent<PointerProbe>();
            // The boxes are one unit deep and the camera looks from z = -10, so z = -0.5 is the
            // face towards it.
            OnA = Screen2(new Vector3(-2, 0, -0.5f));
            OnB = Screen2(new Vector3(2, 0, -0.5f));
            Empty = new Vector2(20, 20);
            E.Step();
        }

        /// <summary>
        /// The conversion to Vector2 drops the depth that WorldToScreenPoint returns in z.
        /// </summary>
        private Vector2 Screen2(Vector3 world) => Cam.WorldToScreenPoint(world);
        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void Hovering_raises_enter_over_and_exit()
    {
        using var s = new Scene();
        s.E.Hover(s.OnA);
        Assert.Equal(new[] { "enter", "over" }, s.A.Take());
        // Three pixels along is still on box A, so neither enter nor exit is repeated.
        s.E.Hover(s.OnA + new Vector2(3, 0));
        Assert.Equal(new[] { "over" }, s.A.Take());
        s.E.Hover(s.OnB);
        Assert.Equal(new[] { "exit" }, s.A.Take());
        Assert.Equal(new[] { "enter", "over" }, s.B.Take());
        s.E.Hover(s.Empty);
        Assert.Equal(new[] { "exit" }, s.B.Take());
        Assert.Empty(s.A.Take());
    }

    [Fact]
    public void A_press_that_begins_on_a_collider_drags_it_until_released_anywhere()
    {
        using var s = new Scene();
        s.E.FingerDown(0, s.OnA);
        s.E.Step();
        // Order matters within the frame: a press on a collider that was not hovered before still
        // gets its enter first.
        Assert.Equal(new[] { "enter", "down", "over" }, s.A.Take());

        s.E.FingerMove(0, s.OnA + new Vector2(2, 0));
        s.E.Step();
        Assert.Equal(new[] { "drag", "over" }, s.A.Take());

        // Off the collider, over the other one: the drag goes on, the other sees nothing.
        s.E.FingerMove(0, s.OnB);
        s.E.Step();
        Assert.Equal(new[] { "exit", "drag" }, s.A.Take());
        // A second step without movement shows that exit comes once while drag goes on for as long
        // as the button is held.
        s.E.Step();
        Assert.Equal(new[] { "drag" }, s.A.Take());
        Assert.Empty(s.B.Take());

        s.E.FingerUp(0);
        s.E.Step();
        // The release happens over B, so A gets its up but no click.
        Assert.Equal(new[] { "up" }, s.A.Take());
        Assert.Equal(new[] { "enter", "over" }, s.B.Take()); // the pointer rests there after the release
    }

    [Fact]
    public void A_release_over_the_pressed_collider_is_also_a_click()
    {
        using var s = new Scene();
        s.E.Tap(s.OnA);
        // The first three calls belong to the press frame and the last three to the release frame,
        // where the pointer still hovers.
        Assert.Equal(new[] { "enter", "down", "over", "up", "click", "over" }, s.A.Take());
    }

    [Fact]
    public void A_press_that_began_elsewhere_never_drags_a_collider_it_crosses()
    {
        using var s = new Scene();
        // The finger stays down at the end, so the next steps hold a press over A that began on
        // empty space.
        s.E.Drag(s.Empty, s.OnA, frames: 4, lift: false);
        s.E.Step(3);
        Assert.Empty(s.A.Take());
        s.E.FingerUp(0);
        s.E.Step();
        // Looks at Calls directly, since Take would empty the list before the full comparison
        // below.
        Assert.DoesNotContain("up", s.A.Calls);
        Assert.DoesNotContain("drag", s.A.Calls);
        Assert.Equal(new[] { "enter", "over" }, s.A.Take()); // plain hover once the press is over
    }

    [Fact]
    public void Only_enabled_components_of_active_objects_hear_the_callbacks()
    {
        using var s = new Scene();
        var second = s.A.gameObject.AddComponent<DragOnly>();
        // Two components of one type share the object, so the enabled flag must be checked per
        // component, not per object.
        var off = s.A.gameObject.AddComponent<DragOnly>();
        off.enabled = false;
        s.E.Drag(s.OnA, s.OnA + new Vector2(30, 0), frames: 3);
        // Three drag frames give three calls. The count must still be 3 after the second drag,
        // when the object is inactive.
        Assert.Equal(3, second.Drags);
        Assert.Equal(0, off.Drags);

        s.A.gameObject.SetActive(false);
        s.E.Drag(s.OnA, s.OnA + new Vector2(30, 0), frames: 3);
        Assert.Equal(3, second.Drags);
    }

    [Fact]
    public void Layers_the_camera_does_not_draw_are_not_hit()
    {
        using var s = new Scene();
        s.A.gameObject.layer = LayerMask.NameToLayer("Auxiliary");
        // Clears just the Auxiliary bit, so the camera still draws B's layer but no longer A's.
        s.Cam.cullingMask = ~LayerMask.GetMask("Auxiliary");
        s.E.Tap(s.OnA);
        Assert.Empty(s.A.Take());
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_hit()
    {
        using var s = new Scene();
        // Disabling the component is enough: the object keeps its tag and stays active, yet the
        // camera no longer serves as the main one.
        s.Cam.enabled = false;
        s.E.Tap(s.OnA);
        Assert.Empty(s.A.Take());
    }
}
