/*
 * Walks the real scene with random input and stops at the first event that breaks an invariant.
 * Act performs one event and returns its description, then Check looks at the log, the page
 * history, the button handlers and the clicks. The two are linked by lastTarget and clicks: Act
 * reports what lies under the pointer before it presses, and a listener on each button records
 * that target when the button fires. The clicks are cleared after each event, so a click is judged
 * only against the event that caused it.
 */
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>
/// Seeded random use of the real scene: taps on what is interactable and on random points, drags, wheel turns,
/// back keys and time jumps, with the invariants checked after every event.
/// </summary>
public class MonkeyTests
{
    // Error lines a random walk can explain: none so far. Add a pattern here only with the situation that causes it.
    private static readonly string[] ExplainedErrors = Array.Empty<string>();

    [Theory]
    [InlineData(20261223, 100_000)]
    public void A_long_random_walk_keeps_every_invariant(int seed, int events)
    {
        using var app = new AppHarness(new Dictionary<string, object> { ["IsAdmobNpa"] = "0", ["IsVantaAdsConsent"] = "true" }).Start();
        var random = new Random(seed);
        var clicks = new List<(Button button, SceneObject target)>();
        SceneObject? lastTarget = null;
        // The recorders must be in place before the first event. They are added as persistent
        // listeners, apart from the runtime handlers that Check counts.
        foreach (var button in app.Scene.AllObjects().SelectMany(o => o.GetComponents<Button>()))
        {
            var b = button;
            b.OnClick.AddPersistentListener(() => clicks.Add((b, lastTarget!)));
        }

        var visited = new HashSet<string>();
        for (int i = 0; i < events; i++)
        {
            string what = Act(app, random, t => lastTarget = t);
            try
            {
                Check(app, clicks);
            }
            catch (Exception e)
            {
                // The seed fixes the sequence of random choices, so the seed, event number and
                // description are what is needed to replay a failure.
                throw new Exception($"invariant broken after event {i} ({what}), seed {seed}: {e.Message}", e);
            }
            clicks.Clear();
            // Sampled every 50 events, which makes 2000 samples in a walk of 100,000.
            if (i % 50 == 0) visited.UnionWith(app.VisiblePages());
        }
        // A walk stuck on one screen proves nothing: it must have seen most of the app.
        Assert.True(visited.Count >= 10, "visited only " + string.Join(", ", visited));
    }

    private static string Act(AppHarness app, Random random, Action<SceneObject?> target)
    {
        var host = app.Host;
        // One roll shares out the events: 45% taps on controls, 15% taps anywhere, 8% drags, 6%
        // wheel turns, 8% back keys and 18% time jumps.
        int roll = random.Next(100);
        if (roll < 45)
        {
            var targets = host.Elements().Where(e => e.Interactable).ToList();
            if (targets.Count == 0) { host.Frame(); return "frame"; }
            var e = targets[random.Next(targets.Count)];
            // Keeps to the middle 60% of the control, away from edges shared with a neighbour:
            // with X 10 and W 100 the tap falls between 30 and 90.
            float x = e.Rect.X + e.Rect.W * (0.2f + 0.6f * random.NextSingle());
            float y = e.Rect.Y + e.Rect.H * (0.2f + 0.6f * random.NextSingle());
            // Must come before the tap, which may close the page or move what lay at this point.
            target(host.Ui.HitTest(x, y));
            host.TapAt(x, y);
            return $"tap {e.Path}";
        }
        if (roll < 60)
        {
            float x = random.NextSingle() * host.Screen.Width, y = random.NextSingle() * host.Screen.Height;
            target(host.Ui.HitTest(x, y));
            host.TapAt(x, y);
            return $"tap at {x:0},{y:0}";
        }
        if (roll < 68)
        {
            float x = random.NextSingle() * host.Screen.Width, y = random.NextSingle() * host.Screen.Height;
            target(host.Ui.HitTest(x, y)); // a drag shorter than the threshold is a tap where it was pressed
            // Moves up to 200 pixels sideways and 400 up or down, over 1 to 8 frames.
            host.DragAt(x, y, (random.NextSingle() - 0.5f) * 400, (random.NextSingle() - 0.5f) * 800, frames: 1 + random.Next(8));
            return "drag";
        }
        if (roll < 74)
        {
            var scrolls = host.Elements().Where(e => e.Kind is "ScrollView" or "SnapList").ToList();
            if (scrolls.Count == 0) { host.Frame(); return "frame"; }
            // No target is set for wheel, back and time events, so a button that fires during one
            // of them fails the check.
            target(null);
            // The upper bound is exclusive: the turn is from -3 to 3, and zero is possible.
            host.Wheel(scrolls[random.Next(scrolls.Count)].Path, random.Next(-3, 4));
            return "wheel";
        }
        if (roll < 82)
        {
            target(null);
            host.PressBack();
            return "back";
        }
        double jump = random.Next(4) switch { 0 => 0.1, 1 => 0.5, 2 => 1.7, _ => 11 };
        target(null);
        host.Advance(jump);
        return $"advance {jump}";
    }

    private static void Check(AppHarness app, List<(Button button, SceneObject target)> clicks)
    {
        var errors = app.Lines(LogLevel.Error).Where(l => !ExplainedErrors.Any(l.Contains)).ToList();
        if (errors.Count > 0) throw new Exception("error line: " + errors[0]);
        // The history may hold one page more than MaxCountShowed.
        if (app.Pages.Showed.Count > app.Pages.MaxCountShowed + 1) throw new Exception($"history holds {app.Pages.Showed.Count}");

        foreach (var page in app.Scene.Find("Canvas")!.Children.Where(c => c.ActiveSelf))
            foreach (var b in page.GetComponentsInChildren<Button>())
                if (b.OnClick.RuntimeHandlerCount > 1)
                    throw new Exception($"{b.SceneObject.Path} has {b.OnClick.RuntimeHandlerCount} handlers attached");

        foreach (var (button, target) in clicks)
        {
            // The hit test may return a caption or icon inside the button, so a descendant of the
            // button counts as reaching it.
            bool reached = target != null && (target == button.SceneObject || IsAncestor(button.SceneObject, target));
            if (!reached) throw new Exception($"{button.SceneObject.Path} was clicked but the tap reached {target?.Path ?? "nothing"}");
        }
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        // Starts at the parent, so an object is not its own ancestor; the caller tests equality
        // itself.
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
