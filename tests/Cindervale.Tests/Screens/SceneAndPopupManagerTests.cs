/*
 * Drives the scene and popup managers through the real main scene, built by ScreenFixture in a
 * headless world. A push or pop first asks the interstitial gate, may wait for an advert, then
 * fades, and the manager reports isStable again only at the end. Requests made in between are
 * refused with a log line, so tests step frames with Opened or Settle before the next request.
 * Refusals are read from a log sink and adverts are played by RecordingGate.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenLogCollection
{
    // the log is process-wide: tests that read refusals from it run alone
    public const string Name = "screen log";
}

[Collection(ScreenLogCollection.Name)]
public sealed class SceneAndPopupManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with an empty
    /// sink, and Dispose detaches it.
    /// </summary>
    readonly MemoryLogSink log = new();

    public SceneAndPopupManagerTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    [Fact]
    public void The_first_change_finds_no_scene_to_close_then_fades_PlayScene_in_below_every_popup()
    {
        var f = new ScreenFixture();
        // Building the fixture already requests PlayScene. The change tries to close a current
        // scene first, finds an empty stack and logs this, then carries on with the push.
        Assert.True(log.Contains("<color=red>Scene is not opened</color>"));
        Assert.True(log.Contains(LogLevel.Info, "Push Scene: PlayScene"));
        var root = SimpleSceneManager.GetInstance("PlayScene");
        Assert.Same(root, SimpleSceneManager.current);
        Assert.True(root.activeSelf);
        Assert.False(SimpleSceneManager.isStable);
        // Popups count their sorting order up from 0, so -1 keeps the screen beneath the lowest of
        // them.
        Assert.Equal(-1, root.GetComponent<Canvas>()!.sortingOrder);
        // the game starts as the screen appears, in the same frame
        Assert.False(Tessary_isGameOver());
        var group = root.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha, 3);

        f.host.RunSeconds(0.25f);
        // The wide range only proves that the fade is under way at 0.25 s; by 0.55 s in total it
        // must have finished.
        Assert.InRange(group.alpha, 0.2f, 0.95f);
        f.host.RunSeconds(0.3f);
        Assert.Equal(1f, group.alpha, 3);
        Assert.True(SimpleSceneManager.isStable);
        Assert.Empty(f.errors);
    }

    static bool Tessary_isGameOver() => puzzle.Tessary.isGameOver;

    [Fact]
    public void A_second_transition_during_the_fade_is_refused_and_logged_not_queued()
    {
        // Opened is left out on purpose: the first fade is still running when the three requests
        // arrive.
        var f = new ScreenFixture();
        log.Clear();
        SimpleSceneManager.ChangeTo("PlayScene");
        SimpleSceneManager.PushScene("PlayScene");
        SimpleSceneManager.PopScene();
        Assert.True(log.Contains("<color=red>Another Scene is opening or closing</color>"));
        // This text differs from the one above only by a missing space; both must appear, so the
        // strings have to stay exactly as they are.
        Assert.True(log.Contains("<color=red>AnotherScene is opening or closing</color>"));
        // Long enough for a queued transition to have started and shown itself in the stack or the
        // alpha.
        f.host.RunSeconds(1.5f);
        // nothing was queued: the one scene is still open, and no second fade started
        Assert.Single(SimpleSceneManager.sceneStack);
        Assert.True(SimpleSceneManager.current!.activeSelf);
        Assert.Equal(1f, SimpleSceneManager.current.GetComponent<CanvasGroup>()!.alpha, 3);

        log.Clear();
        // The manager is at rest now, so this refusal comes from the name being open already, not
        // from a running fade.
        SimpleSceneManager.PushScene("PlayScene");
        Assert.True(log.Contains("<color=red>Scene is already opened</color>"));
    }

    [Fact]
    public void Two_pushes_in_one_frame_open_only_the_first_and_the_refusals_are_logged_as_errors()
    {
        var f = new ScreenFixture().Opened();
        log.Clear();
        SimplePopupManager.PushPopup("TutorialPopup");
        SimplePopupManager.PushPopup("RatePopup", 0);
        Assert.True(log.Contains(LogLevel.Error, "AnotherPopup is opening or closing"));
        f.Settle();
        Assert.Equal(new[] { "TutorialPopup" }, f.Stack());
        Assert.False(SimplePopupManager.GetInstance("RatePopup").activeSelf);

        // After Settle the transition check passes, which lets the duplicate check be the one that
        // refuses.
        SimplePopupManager.PushPopup("TutorialPopup");
        Assert.True(log.Contains(LogLevel.Error, "Popup is already opened"));
        f.Settle();
        Assert.Single(f.Stack());

        SimplePopupManager.PopPopup();
        f.Settle();
        SimplePopupManager.PopPopup();
        Assert.True(log.Contains(LogLevel.Error, "Popup is not opened"));
        Assert.Empty(f.Stack());
    }

    [Fact]
    public void Popups_stack_above_the_screen_and_punch_their_window()
    {
        var f = new ScreenFixture().Opened();
        SimplePopupManager.PushPopup("RatePopup", 2);
        // Three frames land inside the opening animation; after Settle the scale would already be
        // back at 1.
        f.host.Frame(3);
        var window = SimplePopupManager.GetInstance("RatePopup").Children.Single(c => c.name == "Window");
        // mid-fade the frame is punched away from its rest scale, and rests at 1 when the fade is over
        Assert.NotEqual(Vector3.One, window.localScale);
        f.Settle();
        Assert.Equal(Vector3.One, window.localScale);
        var first = SimplePopupManager.GetInstance("RatePopup").GetComponent<Canvas>()!;
        Assert.Equal((SimplePopupManager.PopupLayer, 0), (first.sortingLayer, first.sortingOrder));

        f.Open("TutorialPopup");
        var second = SimplePopupManager.GetInstance("TutorialPopup").GetComponent<Canvas>()!;
        // The order follows the depth in the stack: 0 for the first popup, 1 for the one opened
        // over it.
        Assert.Equal((SimplePopupManager.PopupLayer, 1), (second.sortingLayer, second.sortingOrder));
        // The stack lists its top entry first, so the popup opened last leads.
        Assert.Equal(new[] { "TutorialPopup", "RatePopup" }, f.Stack());
    }

    [Fact]
    public void A_popup_gets_the_parameter_of_its_own_push_not_an_earlier_one()
    {
        var f = new ScreenFixture().Opened();
        var rate = SimplePopupManager.GetInstance("RatePopup").GetComponent<RatePopupHandler>()!;
        f.Open("RatePopup", 2);
        Assert.Equal(2, rate.popupNum);
        SimplePopupManager.PopPopup();
        f.Settle();
        // opened again with no parameter: it shows no step rather than the last one's
        f.Open("RatePopup");
        // A push without a parameter must reset the handler to -1; the 2 from the earlier push
        // would otherwise survive, because the same popup instance is reused.
        Assert.Equal(-1, rate.popupNum);
    }

    [Fact]
    public void The_close_callback_gets_the_result_after_the_fade_and_may_open_the_next_popup_at_once()
    {
        var f = new ScreenFixture().Opened();
        var order = new List<string>();
        f.Open("TutorialPopup", null, result =>
        {
            order.Add("closed " + (result ?? "none"));
            // The manager must already be at rest when the callback runs, or the push on the next
            // line would be refused.
            Assert.True(SimplePopupManager.isStable);
            SimplePopupManager.PushPopup("RatePopup", 0);
        });
        SimplePopupManager.PopPopup("done", () => order.Add("after"));
        f.Settle();
        // One wait is for the close and one for the popup that the callback opens; a wait that
        // finds the manager at rest does no harm.
        f.Settle();
        // The close callback given at the push runs before the one given at the pop, and it
        // receives the pop's "done" as its result.
        Assert.Equal(new[] { "closed done", "after" }, order);
        Assert.False(SimplePopupManager.GetInstance("TutorialPopup").activeSelf);
        Assert.Equal(new[] { "RatePopup" }, f.Stack());
    }

    [Fact]
    public void Every_push_and_pop_asks_the_interstitial_gate_with_the_name_and_direction()
    {
        var gate = new RecordingGate();
        var f = new ScreenFixture(gate: gate).Opened();
        f.Open("TutorialPopup");
        SimplePopupManager.PopPopup();
        f.Settle();
        // True marks an opening and false a closing. The PlayScene entry comes from building the
        // fixture.
        Assert.Equal(new[] { ("PlayScene", true), ("TutorialPopup", true), ("TutorialPopup", false) }, gate.asked);
        Assert.Empty(gate.shown);
    }

    [Fact]
    public void An_advert_holds_the_popup_until_it_closes_and_a_player_with_ad_removal_never_waits()
    {
        var gate = new RecordingGate { showAds = true };
        var f = new ScreenFixture(gate: gate);
        // the screen itself waits for its advert
        Assert.Equal(new[] { ("PlayScene", true) }, gate.shown);
        // The gate keeps the completion callback until CloseAd, so however many frames pass the
        // scene stays inactive.
        f.host.Frame(5);
        Assert.False(SimpleSceneManager.GetInstance("PlayScene").activeSelf);
        gate.CloseAd();
        f.Opened();

        SimplePopupManager.PushPopup("TutorialPopup");
        f.host.Frame(30);
        Assert.False(SimplePopupManager.GetInstance("TutorialPopup").activeSelf);
        // Waiting for an advert counts as a transition, so further pushes would be refused
        // meanwhile.
        Assert.False(SimplePopupManager.isStable);
        gate.CloseAd();
        f.Settle();
        Assert.Equal(new[] { "TutorialPopup" }, f.Stack());

        // showAds stays true, so if the gate were still asked, the pop would hang on an advert
        // that nobody closes.
        gate.rich = true;
        gate.asked.Clear();
        SimplePopupManager.PopPopup();
        f.host.Frame(20);
        Assert.Empty(f.Stack());
        Assert.Empty(gate.asked);
    }

    [Fact]
    public void The_buttons_of_the_manager_play_their_sound_before_opening_and_closing()
    {
        var f = new ScreenFixture().Opened();
        f.audio.played.Clear();
        SimplePopupManager.pm!.OnClickOpen("TutorialPopup");
        Assert.Contains(f.audio.played, p => p.clip == "button");
        f.Settle();
        Assert.Equal(new[] { "TutorialPopup" }, f.Stack());
        // A repeated sound can be dropped when it comes within its minimum interval, so game time
        // moves on before the second click.
        f.host.RunSeconds(0.6f);
        f.audio.played.Clear();
        SimplePopupManager.pm.OnClickClose();
        Assert.Contains(f.audio.played, p => p.clip == "button");
        f.Settle();
        Assert.Empty(f.Stack());
    }

    sealed class HookLog : PopupHandler
    {
        /// <summary>
        /// Both popups write to one shared list, which gives the order across them. It has to be
        /// assigned before the first hook runs, as it starts out null.
        /// </summary>
        public List<string> calls = null!;
        public override void OnEnter(object? param) => calls.Add(name + ".enter");
        public override void OnCovered() => calls.Add(name + ".covered");
        public override void OnUncovered() => calls.Add(name + ".uncovered");
        public override void OnExit() => calls.Add(name + ".exit");
    }

    [Fact]
    public void The_managers_call_the_lifecycle_hooks_of_the_screen_and_the_popups_in_stack_order()
    {
        var f = new ScreenFixture().Opened();
        var calls = new List<string>();
        foreach (var n in new[] { "A", "B" })
        {
            var ui = UiBuilder.Popup(f.world, n, Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
            ui.node.AddComponent<HookLog>().calls = calls;
            SimplePopupManager.pm!._popups.Add(ui.node);
        }
        // The popups were added to the list after the scene was built, so the manager registers
        // again before they can be opened by name.
        SimplePopupManager.pm!.Register();
        f.Open("A");
        f.Open("B");
        // Escape closes only the top popup, B, which produces B.exit and then A.uncovered.
        f.host.Key(KeyCode.Escape);
        f.Settle();
        SimplePopupManager.PopPopup();
        f.Settle();
        // The popup below is told it is covered before the new one enters, and uncovered only
        // after the upper one has left.
        Assert.Equal(new[] { "A.enter", "A.covered", "B.enter", "B.exit", "A.uncovered", "A.exit" }, calls);
        Assert.Empty(f.Stack());
    }
}
