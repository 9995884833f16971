/*
 * Exercises the page history and the pages' own show and back methods in a bare scene, without the
 * app, its windows or ads. Pages builds the scene with a log kept in memory and returns the
 * history next to the page objects. Tests call the history directly to check its list, or go
 * through the pages to check visibility and the remembered page underneath as well. The active
 * page is static, so it must be cleared before a new scene is built.
 */
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

public class PageHistoryTests
{
    /// <summary>
    /// Creates the pages, named Page0 upwards, before the scene starts. By default they deactivate
    /// themselves at the start, which leaves the history empty; with stayOnStart they remain active
    /// and register themselves on the first tick.
    /// </summary>
    private static (Scene scene, UIPageController history, MemoryLogSink log, List<UIPage> pages) Pages(int count, bool stayOnStart = false)
    {
        AppHarness.ResetClassState();
        var log = new MemoryLogSink();
        var scene = new Scene(new ManualClock(), new Log(log));
        scene.Container.Bind<ILog>().FromInstance(scene.Log);
        scene.Container.Bind<UIPageController>().AsSingle();
        var pages = new List<UIPage>();
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateRoot("Page" + i);
            o.AddComponent<InteractionGroup>();
            pages.Add(o.AddComponent<UIPage>().Set("deactivateIsStart", !stayOnStart));
        }
        scene.Start();
        return (scene, scene.Container.Resolve<UIPageController>(), log, pages);
    }

    [Fact]
    public void The_history_holds_257_entries_and_the_258th_show_cuts_it_to_the_last_two()
    {
        var (_, history, log, pages) = Pages(258);
        // Shows pages 0 to 256, which fills the list without a cut. Page 257 then leaves only
        // pages 256 and 257, so the new page and the one before it survive.
        for (int i = 0; i < 257; i++) history.Show(pages[i]);
        Assert.Equal(257, history.Showed.Count);
        history.Show(pages[257]);
        Assert.Equal(new[] { pages[256], pages[257] }, history.Showed);
        Assert.Same(pages[257], UIPageController.ActiveNow);
        Assert.Equal("Page -> Page257 (UIPage)", log.Texts(LogLevel.Plain).Last());
    }

    [Fact]
    public void Hide_drops_the_last_entry_and_below_two_entries_keeps_the_history_with_a_warning()
    {
        var (_, history, log, pages) = Pages(2);
        history.Show(pages[0]);
        history.Show(pages[1]);
        history.Hide();
        Assert.Same(pages[0], UIPageController.ActiveNow);
        // Only one entry is left here, so this call removes nothing: the page stays active and a
        // warning is logged.
        history.Hide();
        Assert.Equal(new[] { pages[0] }, history.Showed);
        Assert.Same(pages[0], UIPageController.ActiveNow);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("nothing to go back to"));
    }

    [Fact]
    public void Show_with_nothing_logs_the_bare_prefix()
    {
        var (_, history, log, _) = Pages(0);
        history.Show(null);
        Assert.Equal("Page -> ", log.Texts(LogLevel.Plain).Last());
        Assert.Null(UIPageController.ActiveNow);
    }

    [Fact]
    public void Showing_the_active_page_again_appends_it_and_keeps_what_it_was_shown_over()
    {
        var (_, history, _, pages) = Pages(2);
        pages[0].ShowThis();
        pages[1].ShowThis();
        Assert.False(pages[0].SceneObject.ActiveSelf);
        // If the second show took the active page as the one beneath, page 1 would be remembered
        // as lying over itself and could no longer lead back to page 0.
        pages[1].ShowThis();
        Assert.Equal(new[] { pages[0], pages[1], pages[1] }, history.Showed);
        Assert.Same(pages[0], pages[1].HideTarget);
        Assert.True(pages[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Back_twice_across_three_pages_walks_the_chain_and_appends_each_return()
    {
        var (_, history, _, pages) = Pages(3);
        var (a, b, c) = (pages[0], pages[1], pages[2]);
        a.ShowThis(); b.ShowThis(); c.ShowThis();
        // From a, b, c the first return appends b and the second appends a. The second reaches a
        // because returning to b does not replace what b was first shown over; otherwise it would
        // lead to c again.
        c.Back();
        b.Back();
        Assert.Equal(new[] { a, b, c, b, a }, history.Showed);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.False(c.SceneObject.ActiveSelf);
        a.Back(); // never shown over anything: nothing happens
        Assert.Equal(5, history.Showed.Count);
    }

    [Fact]
    public void ShowThis_without_hide_keeps_both_pages_visible()
    {
        var (_, _, _, pages) = Pages(2);
        pages[0].ShowThis();
        pages[1].ShowThis(withoutHide: true);
        Assert.True(pages[0].SceneObject.ActiveSelf);
        Assert.True(pages[1].SceneObject.ActiveSelf);
        // Leaving the lower page visible does not change what is remembered: page 1 still knows it
        // was shown over page 0.
        Assert.Same(pages[0], pages[1].HideTarget);
    }

    [Fact]
    public void ShowActive_gives_touches_to_the_active_page_and_switches_others_off()
    {
        var (scene, history, _, pages) = Pages(2, stayOnStart: true);
        scene.Tick(); // first frame: both register themselves, page 1 last
        Assert.Equal(new[] { pages[0], pages[1] }, history.Showed);
        var group = pages[1].GetComponent<InteractionGroup>()!;
        group.Interactable = false;
        // Page 1 registered last and is therefore active, so the call switches its touches back
        // on. The same call on page 0, which is not active, deactivates that page instead.
        pages[1].ShowActive();
        Assert.True(group.Interactable);
        pages[0].ShowActive();
        Assert.False(pages[0].SceneObject.ActiveSelf);
    }
}
