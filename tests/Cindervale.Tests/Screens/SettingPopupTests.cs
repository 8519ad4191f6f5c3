/*
 * Drives the settings popup over a simulated play screen and checks what the player sees, what is
 * stored and what is heard. Most tests build a ScreenFixture, open the popup with Setting.Open,
 * let it settle, and then tap, drag or press keys through the fixture's host, which also moves
 * simulated time on. The settings, the sound player, the platform services and the popup manager
 * are reached through static members, so a test touches them only after building its own fixture.
 * Two tests need no popup: they run SafeArea, ToggleSpriteSwap and ShineRotate in a bare World
 * stepped by a HeadlessHost.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.puzzle;
using Cindervale.screens;
using Quorvane.Native;
using Cindervale.services;

namespace Cindervale.Tests.Screens;

public sealed class SettingPopupTests
{
    /// <summary>
    /// Prefix of the paths given to f.Find and f.Press, which start at the popup's root name.
    /// </summary>
    const string Content = "SettingPopup/Window/Content/";

    /// <summary>
    /// Keeps every address and store id it is handed and reports success, so a test can compare the
    /// exact strings and also see that each was sent just once.
    /// </summary>
    sealed class MailExt : DummyExt
    {
        public readonly List<string> opened = new(), stores = new();
        public override bool OpenURL(string url)
        {
            opened.Add(url);
            return true;
        }

        public override bool OpenStore(string appId)
        {
            stores.Add(appId);
            return true;
        }
    }

    /// <summary>
    /// Goes through the popup manager's named instance, so the component is the one the player's
    /// taps reach.
    /// </summary>
    static Setting Handler() => SimplePopupManager.GetInstance("SettingPopup").GetComponent<Setting>()!;

    /// <summary>
    /// Gives the world position of the knob for a slider value from 0 to 1: that share of the
    /// rect's width, measured from its left edge, then taken out of local space. With a rect from
    /// -50 to 50, value 0.6 gives local x = -50 + 0.6 * 100 = 10.
    /// </summary>
    static Vector3 KnobAt(SliderToggle t, float value)
    {
        var s = t.slider!;
        var r = s.sceneObject.GetComponent<RectTransform>()!.rect;
        return s.sceneObject.TransformPoint(new Vector3(r.xMin + value * r.width, 0, 0));
    }

    /// <summary>
    /// Counts over the whole played list, so a caller compares with an earlier count or clears the
    /// list first.
    /// </summary>
    static int Clicks(ScreenFixture f) => f.audio.played.Count(p => p.clip == "button");

    public static TheoryData<int?, int?, bool, bool> StoredSwitches => new()
    {
        // stored "isSfxOn", stored "isNoticeOn" (null: never written), then what each switch shows
        { null, null, true, true },
        { 1, 1, true, true },
        { 0, 1, false, true },
        { 1, 0, true, false },
        // only exactly 1 is on
        { 2, -1, false, false },
    };

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void The_switches_show_what_is_stored_and_a_tap_flips_it_stores_it_at_once_and_saves(int? sfx, int? notice, bool sfxOn, bool noticeOn)
    {
        var f = new ScreenFixture(settings: s =>
        {
            // A null row writes no key at all, so the switch has to fall back on its default,
            // which is on.
            if (sfx is int a) s.SetInt("isSfxOn", a);
            if (notice is int b) s.SetInt("isNoticeOn", b);
        }).Opened();
        Setting.Open();
        f.Settle();
        var h = Handler();
        Assert.Equal((sfxOn, noticeOn), (Setting.isSfxOn, Setting.isNoticeOn));
        Assert.Equal((sfxOn, noticeOn), (h.SFXToggle!.isOn, h.NoticeToggle!.isOn));
        // the knobs stand at their ends at once, and the lit fill with them
        Assert.Equal(sfxOn ? 1f : 0f, h.SFXToggle.slider!.value);
        Assert.Equal(noticeOn ? 1f : 0f, h.NoticeToggle.fill!.color.a);

        // Each switch is tapped once, starting from the state its row predicts, so after the loop
        // both must be the inverse of what the row says.
        foreach (var (toggle, key, was) in new[] { (h.SFXToggle, "isSfxOn", sfxOn), (h.NoticeToggle, "isNoticeOn", noticeOn) })
        {
            int saves = f.store.SaveCount;
            f.host.RunSeconds(0.6f);
            f.host.Tap(KnobAt(toggle, toggle.slider!.value));
            Assert.Equal(!was, toggle.isOn);
            // The fallback -7 is a value neither state stores, so a key that was never written
            // fails here instead of passing as off.
            Assert.Equal(was ? 0 : 1, f.store.GetInt(key, -7));
            Assert.True(f.store.SaveCount > saves, key + " was not saved");
            // The state and the store change with the tap, but the knob is animated, so its end
            // value can only be checked once the slide's duration has passed.
            f.host.RunSeconds(SliderToggle.SlideDuration + 0.05f);
            Assert.Equal(was ? 0f : 1f, toggle.slider.value);
        }
        Assert.Equal((!sfxOn, !noticeOn), (Setting.isSfxOn, Setting.isNoticeOn));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Sound_switched_off_silences_every_effect_and_stops_one_that_loops_until_switched_on_again()
    {
        var f = new ScreenFixture().Opened();
        // The looping effect has to be running before the switch is turned off; otherwise the
        // check for a stopped channel below would have nothing to find.
        SimpleSound.Play("ticking_timer", true);
        Assert.Contains(f.audio.played, p => p.clip == "ticking_timer");
        Setting.Open();
        f.Settle();
        var sfx = Handler().SFXToggle!;
        f.host.RunSeconds(0.6f);
        // Emptied so that the next check sees only what the tap itself causes.
        f.audio.played.Clear();
        f.host.Tap(KnobAt(sfx, 1f));
        Assert.False(sfx.isOn);
        // switched off before its own click: nothing sounds
        Assert.Empty(f.audio.played);
        Assert.Contains(SimpleSound.sfxAudio!.channel, f.audio.stopped);
        f.host.Key(KeyCode.Escape);
        f.Settle();

        f.host.RunSeconds(1f);
        // Goes through the full list of effect names, so a single effect that ignored the switch
        // would leave an entry in played.
        foreach (var name in SimpleSound.EffectNames) SimpleSound.Play(name);
        // the game's own sounds too: a button press and a row dropped
        f.host.Tap(f.play.view.bottom.dropButton.sceneObject);
        f.host.RunSeconds(1f);
        Assert.Empty(f.audio.played);

        // switched on again, the switch's own click is already heard
        Setting.Open();
        f.Settle();
        // The toggle found before the popup was closed is used again, which works because
        // reopening shows the same instance. Its knob now stands at 0, hence the tap there.
        f.host.Tap(KnobAt(sfx, 0f));
        Assert.True(sfx.isOn);
        // Single also fails on a second entry, so switching on must not start the ticking timer
        // again.
        Assert.Equal("button", Assert.Single(f.audio.played).clip);
        SimpleSound.Play("coin_get");
        Assert.Equal("coin_get", f.audio.played[^1].clip);
    }

    [Fact]
    public void A_short_tap_on_the_knob_flips_and_a_drag_ends_where_the_knob_is_let_go()
    {
        var f = new ScreenFixture(settings: s => s.SetInt("isNoticeOn", 0)).Opened();
        Setting.Open();
        f.Settle();
        var t = Handler().NoticeToggle!;

        // a 0.1 s tap
        f.host.RunSeconds(0.6f);
        f.host.Tap(KnobAt(t, 0f), holdFrames: 5);
        Assert.True(t.isOn);
        f.host.RunSeconds(0.3f);
        Assert.Equal(1f, t.slider!.value);

        // dragged to 0.6 and let go after a second: on; to the middle: off
        foreach (var (to, on) in new[] { (0.6f, true), (0.5f, false), (0.7f, true) })
        {
            f.host.Press(KnobAt(t, t.slider.value));
            // The start point is worked out anew from the moving slider on each step, so the
            // pointer closes in unevenly: from 1 towards 0.6 it goes to 0.96, then 0.888. At i =
            // 10 the factor is 1 and it lands exactly on the target.
            for (int i = 1; i <= 10; i++) f.host.MoveTo(Vector3.Lerp(KnobAt(t, t.slider.value), KnobAt(t, to), i / 10f));
            Assert.Equal(to, t.slider.value, 3);
            // The long hold sets this apart from a short tap, which flips. A flip would turn the
            // first case off, as the switch is already on there; the position has to decide
            // instead.
            f.host.RunSeconds(1f);
            f.host.Release(KnobAt(t, to));
            Assert.Equal(on, t.isOn);
            Assert.Equal(on ? 1 : 0, f.store.GetInt("isNoticeOn", -7));
            f.host.RunSeconds(0.3f);
            Assert.Equal(on ? 1f : 0f, t.slider.value);
        }
    }

    [Fact]
    public void A_switch_that_takes_no_presses_keeps_its_state_and_its_knob()
    {
        var f = new ScreenFixture().Opened();
        Setting.Open();
        f.Settle();
        var t = Handler().SFXToggle!;
        // Three gestures follow that would each change a live switch or its knob: a tap on the
        // knob, a drag to 0.1 and a tap elsewhere on the toggle.
        t.interactable = false;
        f.host.RunSeconds(0.6f);
        f.host.Tap(KnobAt(t, 1f));
        f.host.Drag(KnobAt(t, 1f), KnobAt(t, 0.1f));
        f.host.Tap(t.sceneObject.TransformPoint(new Vector3(66, 0, 0)));
        // Leaves time for a slide to finish, so a change that only shows up later is caught too.
        f.host.RunSeconds(0.3f);
        Assert.True(t.isOn);
        Assert.Equal(1f, t.slider!.value);
        Assert.True(Setting.isSfxOn);
    }

    [Fact]
    public void Set_toggle_to_the_state_it_has_slides_the_knob_again_and_clicks()
    {
        var f = new ScreenFixture().Opened();
        Setting.Open();
        f.Settle();
        var t = Handler().SFXToggle!;
        f.host.RunSeconds(0.6f);
        // Moves the knob off its end without raising the change event, so isOn stays true while
        // the slide gets a distance to cover, from 0.3 to 1.
        t.slider!.SetValueWithoutNotify(0.3f);
        int clicks = Clicks(f);
        t.SetToggle(true);
        Assert.True(t.isOn);
        Assert.Equal(clicks + 1, Clicks(f));
        f.host.RunSeconds(0.1f);
        // The bounds shut out both ends: after 0.1 s the knob must have left 0.3 and not yet
        // reached 1, while 0.25 s in all must be enough to finish.
        Assert.InRange(t.slider.value, 0.31f, 0.99f);
        Assert.InRange(t.fill!.color.a, 0.31f, 0.99f);
        f.host.RunSeconds(0.15f);
        Assert.Equal(1f, t.slider.value);
        Assert.Equal(1f, t.fill.color.a);
    }

    [Fact]
    public void The_buttons_mail_support_ask_for_a_rating_play_the_tutorial_and_close()
    {
        var f = new ScreenFixture().Opened();
        var ext = new MailExt();
        // Set once the fixture exists, on the services that are current by then, and before any
        // button is pressed.
        PlatformServices.Current.ext = ext;
        Setting.Open();
        f.Settle();
        Assert.Equal("Version " + DummyExt.Version, f.Find(Content + "versionText").GetComponent<Text>()!.text);

        f.host.RunSeconds(0.6f);
        f.Press(Content + "contactButton");
        var mail = Assert.Single(ext.opened);
        // The subject is built from the last dotted part of the identifier, the version and the
        // platform, as in [name/version/platform]. Escaping turns the brackets into %5B and %5D
        // and each slash into %2F.
        Assert.Equal("mailto:" + PlatformServices.DefaultSupportMailAddress + "?subject="
                     + Uri.EscapeDataString("[" + DummyExt.Identifier.Split('.').Last() + "/" + DummyExt.Version + "/" + Quorvane.NativeInterface.PlatformName + "]"), mail);

        // "Rate Us" opens the store's review page at once, with no prompt in between
        f.host.RunSeconds(0.6f);
        f.Press(Content + "rateButton");
        Assert.Equal(new[] { "SettingPopup" }, f.Stack());
        Assert.Equal(new[] { Quorvane.NativeInterface.GetBundleIdentifier() }, ext.stores);

        // during a game the tutorial cannot start over: the rules open above the settings
        f.host.RunSeconds(0.6f);
        f.Press(Content + "tutorialButton");
        f.Settle();
        // The stack lists the top popup first.
        Assert.Equal(new[] { "RulesPopup", "SettingPopup" }, f.Stack());
        Assert.Equal("How to Play", f.TextAt("RulesPopup/Window/titleText"));
        // Ties each rule to the label named after it, so a rule added without a matching label, or
        // with other text in it, fails here.
        Assert.All(Cindervale.scenes.RulesPopup.Rules, r => Assert.Equal(r.body, f.TextAt("RulesPopup/Window/" + r.name + "Text")));
        Assert.False(Tessary.tessary!.isTutorialRunning);
        f.host.RunSeconds(0.6f);
        f.Press("RulesPopup/Window/closeButton");
        Assert.Equal(new[] { "SettingPopup" }, f.Stack());
        f.host.Key(KeyCode.Escape);
        f.Settle();

        bool closed = false;
        // The stack was emptied just before, so this is a fresh opening, and the callback belongs
        // to the close that follows.
        Setting.Open(() => closed = true);
        f.Settle();
        f.host.RunSeconds(0.6f);
        f.Press(Content + "closeButton");
        Assert.Empty(f.Stack());
        Assert.True(closed);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_coin_strip_steps_aside_while_the_settings_are_open()
    {
        var f = new ScreenFixture().Opened();
        var coin = f.world.CreateObject("CoinOverlay");
        // Registered by hand under its name, so that opening the settings finds a coin strip to
        // hide.
        SimpleOverlayManager.overlays["CoinOverlay"] = coin;
        Setting.Open();
        f.Settle();
        Assert.False(coin.activeSelf);
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.True(coin.activeSelf);
    }

    /// <summary>
    /// The shift is 0.7 times the height minus the safe top: (2400 - 2300) * 0.7 = 70. In the last
    /// row that difference is minus infinity, which must come out as no shift.
    /// </summary>
    public static TheoryData<float, float, float> Insets => new()
    {
        // screen height, top of the safe area (pixels), how far the elements move
        { 2400, 2300, 70 },
        { 1280, 1280, 0 },
        // a desktop window is told nothing: no notch
        { 0, float.PositiveInfinity, 0 },
    };

    [Theory]
    [MemberData(nameof(Insets))]
    public void The_safe_area_moves_its_elements_down_and_stretches_the_others_by_seven_tenths_of_the_inset(float height, float safeTop, float shift)
    {
        var world = new World(1, new MemorySettingsStore());
        world.MakeCurrent();
        // The display values are static, so they are set before the component runs its first
        // frame.
        SafeArea.display.height = height;
        SafeArea.display.safeAreaTop = safeTop;
        var screen = world.CreateObject("Screen");
        var top = world.CreateObject("Top", screen).AddComponent<RectTransform>();
        top.sceneObject.localPosition = new Vector3(0, 500, 0);
        var tall = world.CreateObject("Tall", screen).AddComponent<RectTransform>();
        tall.sizeDelta = new Vector2(100, 300);
        var sa = screen.AddComponent<SafeArea>();
        sa.UIs.Add(top);
        sa.Expands.Add(tall);
        // Three frames must still give a single shift, 500 - 70 = 430 and 300 + 70 = 370, so the
        // adjustment may not add up frame by frame.
        new HeadlessHost(world).Frame(3);
        Assert.Equal(500 - shift, top.sceneObject.localPosition.Y, 3);
        Assert.Equal(300 + shift, tall.sizeDelta.Y, 3);
    }

    [Fact]
    public void The_sprite_swap_follows_its_toggle_and_the_shine_turns_at_its_speed()
    {
        var world = new World(1, new MemorySettingsStore());
        world.MakeCurrent();
        var o = world.CreateObject("Switch");
        var img = o.AddComponent<Image>();
        var tg = o.AddComponent<Toggle>();
        tg.targetGraphic = img;
        var swap = o.AddComponent<ToggleSpriteSwap>();
        swap.spriteON = "on";
        swap.spriteOFF = "off";
        var host = new HeadlessHost(world, 0.25f);
        // The swap needs one frame to show its starting state; the later changes of isOn must show
        // without another frame.
        host.Frame();
        Assert.Equal("off", img.picture);
        tg.isOn = true;
        Assert.Equal("on", img.picture);
        tg.isOn = false;
        Assert.Equal("off", img.picture);

        var shine = world.CreateObject("Shine").AddComponent<ShineRotate>();
        shine.zSpeed = 40;
        host.Frame();
        float before = shine.sceneObject.localEulerAngles.Z;
        // Two frames of 0.25 s at 40 degrees a second make the 20 degrees expected below.
        host.Frame(2);
        Assert.Equal(before + 20f, shine.sceneObject.localEulerAngles.Z, 2);
    }
    [Fact]
    public void A_text_size_pressed_is_stored_shown_chosen_and_reaches_every_label_at_once_and_the_next_start()
    {
        var f = new ScreenFixture().Opened();
        var score = f.play.view.top.currentScoreLabel!;
        Setting.Open();
        f.Settle();
        var h = Handler();
        // Reads the colour of a size button's face. Index 0 is lit for 100 and index 2 for 150,
        // and a lit button wears the primary style's face.
        Color Face(int i) => ((Image)h.TextSizeButtons[i].targetGraphic!).color;
        var style = Cindervale.ui.UiStyle.Current;
        Assert.Equal(new[] { style.primary.face, style.button.face, style.button.face }, new[] { Face(0), Face(1), Face(2) });

        int saves = f.store.SaveCount;
        f.Press(Content + "TextSize/Choices/textSize150");
        Assert.Equal(150, f.store.GetInt("textScale"));
        Assert.True(f.store.SaveCount > saves);
        Assert.Equal(new[] { style.button.face, style.button.face, style.primary.face }, new[] { Face(0), Face(1), Face(2) });
        // the popup's own labels and the play screen under it, both built before
        var title = f.Find(Content + "titleText").GetComponent<Text>()!;
        Assert.True(title.drawSize > title.fontSize);
        Assert.True(score.drawSize > score.fontSize);
        // the board's digits keep their size
        Assert.All(f.tessary.blocks, b => Assert.Equal(b.numberText.fontSize, b.numberText.drawSize));

        f.Press(Content + "TextSize/Choices/textSize100");
        // At 100 the drawn size equals the font size again, so scaling starts from the font size
        // and not from the last drawn one.
        Assert.Equal((100, score.fontSize), (f.store.GetInt("textScale"), score.drawSize));

        // a stored size is the world's from the start; a value the settings never offer is 100 %
        Assert.Equal(1.25f, new ScreenFixture(settings: s => s.SetInt("textScale", 125)).world.textScale);
        var odd = new ScreenFixture(settings: s => s.SetInt("textScale", 300));
        Assert.Equal((1f, 100), (odd.world.textScale, Setting.textScale));
        Assert.Empty(f.errors);
    }
}
