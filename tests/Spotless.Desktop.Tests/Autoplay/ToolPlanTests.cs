using System.Numerics;
using Spotless.Autoplay;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>Readers that plan drops, waits and clicks, worked by the player without it knowing their tools.</summary>
public sealed class ToolPlanTests
{
    /// <summary>Dropped inside its zone it is placed for good; let go anywhere else it jumps back.</summary>
    private sealed class Dropper : Component, IDragHandler, IDragEndHandler
    {
        public UiRect Zone = null!;
        public bool Placed;
        /// <summary>
        /// Stays -1 until the first release, so a run without a drop also fails the check for 10
        /// still frames.
        /// </summary>
        public long StillAtRelease = -1;
        private long _lastMove;

        public void OnDrag(PointerEventData data)
        {
            var p = World.Camera.ScreenToWorld(data.Position);
            Transform.Position = new Vector3(p.X, p.Y, 0f);
            // Remembers the frame of the latest drag event; with a last move in frame 50 and a
            // release in frame 61, StillAtRelease becomes 11.
            _lastMove = Time.Frame;
        }

        public void OnDragEnd(PointerEventData data)
        {
            StillAtRelease = Time.Frame - _lastMove;
            // What counts is where the pointer lets go, in the zone's own coordinates, not whether
            // the item's rectangle overlaps the zone.
            Placed = Zone.ScreenPointToLocalPoint(data.Position, data.PressCamera, out var a) && Zone.Rect.Contains(a);
            if (!Placed) Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Crushed by a click; a second click on it is a fault.</summary>
    private sealed class Crusher : Component, IClickHandler
    {
        public int Clicks;

        public void OnClick(PointerEventData data) => Clicks++;
    }

    private sealed class DropReader : IToolReader
    {
        public bool TryRead(Component c, out ToolTask task)
        {
            // The zone goes in as the task's area, which Plan later relies on being non-null.
            task = c is Dropper d ? new ToolTask(d.SceneObject, d, d.Zone) : default;
            return c is Dropper;
        }

        public bool IsDone(in ToolTask task) => task.Drag is Dropper { Placed: true };

        public string Plan(in ToolTask task, ToolPlan plan)
        {
            var area = task.Area!;
            plan.MoveTo(plan.AimFor(task.Tool, null, plan.OnScreen(area).Center), plan.StepOver(area));
            // Holding comes after the move, so the pointer rests over the zone before the release;
            // the test asks for at least these 10 frames.
            plan.Hold(10);
            return $"dropping {task.Tool.Name} into {area.SceneObject.Name}";
        }
    }

    private sealed class ClickReader : IToolReader
    {
        public bool TryRead(Component c, out ToolTask task)
        {
            // There is no area, because a click has no destination.
            task = c is Crusher k ? new ToolTask(k.SceneObject, k, null) : default;
            return c is Crusher;
        }

        /// <summary>
        /// One click is enough to be done, which is what keeps the player from choosing the same
        /// object again.
        /// </summary>
        public bool IsDone(in ToolTask task) => task.Drag is Crusher { Clicks: > 0 };

        /// <summary>
        /// Adds no steps to the plan and returns only the text for the log; the click counts in the
        /// test show that the player turns this into a single click.
        /// </summary>
        public string Plan(in ToolTask task, ToolPlan plan) => $"clicking {task.Tool.Name}";
    }

    [Fact]
    public void A_drop_is_carried_to_its_zone_held_still_and_let_go_there_and_each_crushable_is_clicked_once()
    {
        Dropper dropper = null!;
        var crushers = new List<Crusher>();
        var level = new ToolLevel(l =>
        {
            var zone = l.Rect("Basket", new Vector2(300, 100), new Vector2(200, 200));
            var item = l.Rect("Cloth", new Vector2(-400, -200), new Vector2(80, 80));
            dropper = (Dropper)item.AddComponent(new Dropper { Zone = zone.GetComponent<UiRect>()! });
            for (var i = 0; i < 2; i++)
                crushers.Add(l.Rect($"Can_{i}", new Vector2(-300 + 200 * i, 250), new Vector2(60, 60)).AddComponent<Crusher>());
        });
        var player = new AutoPlayer(level.World, [new DropReader(), new ClickReader()]);

        level.Play(player, 20, () => dropper.Placed && crushers.TrueForAll(c => c.Clicks > 0));
        // Three more seconds give a wrongly repeated click time to happen before the counts are
        // compared with 1.
        level.Play(player, 3);

        Assert.True(dropper.Placed);
        Assert.True(dropper.StillAtRelease >= 10, $"let go after {dropper.StillAtRelease} still frames");
        Assert.All(crushers, c => Assert.Equal(1, c.Clicks));
        Assert.Contains(level.Lines, l => l.Text == "autoplay: dropping Cloth into Basket in Mode_0_0");
        Assert.Contains(level.Lines, l => l.Text == "autoplay: clicking Can_1 in Mode_0_0");
        Assert.DoesNotContain(level.Lines, l => l.Level == LogLevel.Error);
    }
}
