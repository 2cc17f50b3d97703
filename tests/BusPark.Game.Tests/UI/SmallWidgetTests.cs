/*
 * Exercises the small UI widgets (unlock popup, shine, hide button, tab bar, avatar button, button
 * sprites, image set) against a headless world. The constructor resets the game statics, installs
 * an in-memory preference store and a silent audio backend, then creates the host and a canvas;
 * Dispose quits the host and resets the statics again. Tests build a widget with its nodes under
 * that canvas, drive it through direct calls, events or simulated pointer input, step frames where
 * time must pass, and read back scales, sprites, blockers or recorded audio calls.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters because the
/// game statics, the tap blockers and the audio setup are process-wide, and two hosts running at
/// once would overwrite each other's state.
/// </summary>
[Collection("Statics")]
public sealed class SmallWidgetTests : IDisposable
{
    const string TapFile = "tap.wav";

    readonly HeadlessHost _host;
    readonly Canvas _canvas;
    readonly NullAudioBackend _audio = new();

    public SmallWidgetTests()
    {
        GameStatics.ResetAll();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        VexoAudio.Configure(_audio, null);
        _host = HeadlessHost.Create();
        _canvas = World.CreateNode("Canvas").AddComponent<Canvas>();
        _host.Step();
    }

    public void Dispose()
    {
        _host.Quit();
        GameStatics.ResetAll();
    }

    World World => _host.World;

    /// <summary>
    /// Recovers the turn about Z from the quaternion, where Z is sin(a/2) and W is cos(a/2). A
    /// quarter turn has both near 0.7071, so Atan2 gives 45 degrees and doubling gives 90. It holds
    /// only for rotations purely about Z.
    /// </summary>
    static float Angle(Transform t) => MathX.WrapDegrees(2f * MathF.Atan2(t.LocalRotation.Z, t.LocalRotation.W) * MathX.Rad2Deg);

    (UnlockPopup popup, Transform panel, Shine shine) NewUnlockPopup()
    {
        var node = World.CreateNode("Unlock", _canvas.Node);
        node.AddComponent<UIRect>();
        var panel = World.CreateNode("Panel", node).AddComponent<UIRect>();
        var shine = World.CreateNode("Shine", panel.Node).AddComponent<Shine>();
        var icon = World.CreateNode("Icon", panel.Node).AddComponent<Image>();
        // The popup component goes on last, when its icon, shine and panel already exist and can
        // be handed over in the initializer.
        var popup = node.AddComponent(new UnlockPopup { iconImage = icon, Shine = shine, panelTransform = panel.Transform });
        return (popup, panel.Transform, shine);
    }

    [Fact]
    public void Unlock_popup_outlives_a_level_and_goes_only_after_it_has_shrunk()
    {
        var (popup, panel, shine) = NewUnlockPopup();
        popup.OpenPopup(Sprite.Disc);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        Assert.Same(Sprite.Disc, popup.iconImage!.Sprite);
        Assert.True(VexoRaycast.IsBlocked);

        _host.StepFor(0.2f);
        // Kills the tweens in the middle of the opening. The panel can still reach full scale
        // afterwards only if its opening tween carries the persistent id.
        World.Tweens.KillAllExcept(VexoSDK.TweenId_Persistent); // the level is destroyed
        _host.StepFor(0.4f);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.True(shine.RotationTween.IsActive);
        Assert.True(VexoRaycast.IsBlocked);

        popup.ClosePopup();
        Assert.False(shine.RotationTween.IsActive);
        Assert.Equal(0f, Angle(shine.Transform), 3);
        // ClosePopup stops and straightens the shine within the call, but the taps come back only
        // once a frame has run.
        _host.Step();
        Assert.False(VexoRaycast.IsBlocked);
        // Brackets the moment of destruction: the popup is alive one frame plus 0.45 s after
        // closing and gone 0.1 s later, which leaves the shrink time to finish first.
        _host.StepFor(0.45f);
        Assert.True(popup.IsAlive);
        _host.StepFor(0.1f);
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void Unlock_popup_destroyed_while_open_releases_the_taps()
    {
        var (popup, _, _) = NewUnlockPopup();
        popup.OpenPopup(null);
        _host.StepFrames(3);
        // Destroys the node without calling ClosePopup, so the blocker has to be given up by the
        // destruction itself. The empty Blockers list shows that no stale entry stays behind.
        popup.Node.Destroy();
        _host.StepFrames(2);
        Assert.False(VexoRaycast.IsBlocked);
        Assert.Empty(VexoRaycast.Blockers);
    }

    [Fact]
    public void Rotating_the_shine_again_restarts_from_upright_without_a_second_turn()
    {
        var (_, _, shine) = NewUnlockPopup();
        shine.RotateShine();
        _host.StepFor(5f);
        // Precision 0 compares whole degrees, which absorbs frame rounding. A turn of 90 degrees
        // in 5 s is 18 degrees per second.
        Assert.Equal(90f, Angle(shine.Transform), 0);
        shine.RotateShine();
        Assert.Equal(0f, Angle(shine.Transform), 3);
        _host.StepFor(5f);
        Assert.Equal(90f, Angle(shine.Transform), 0);
        // One tween killed means the second RotateShine replaced the first. Two running side by
        // side would leave a count of 2 here.
        Assert.Equal(1, World.Tweens.KillTarget(shine.Node));
    }

    HideButtonController NewHideButton(out Transform target)
    {
        var panel = World.CreateNode("Panel", _canvas.Node).AddComponent<UIRect>();
        // A scale other than one tells "restored to what it was" apart from "set to one".
        panel.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var button = World.CreateNode("Hide", _canvas.Node).AddComponent<Image>();
        button.Rect.SizeDelta = new Vector2(200, 200);
        target = panel.Transform;
        // The audio component plays one known file with no cooldown, so Taps can match on the path
        // and a press and release close together can both count.
        World.CreateNode("Audio").AddComponent(new VexoAudio
        {
            _lib = new AudioLibrary { Tap = new VexoSoundClip { clips = [TapFile], cooldown = 0f } },
            defaultSoundtrack = null,
        });
        var hide = button.Node.AddComponent(new HideButtonController { TargetObject = panel.Transform });
        _host.Step();
        return hide;
    }

    /// <summary>
    /// Counts from the start of the test, since the backend keeps its list of calls: 1 after the
    /// press, 2 after the release.
    /// </summary>
    int Taps()
    {
        int n = 0;
        foreach (var call in _audio.Calls)
            if (call.Kind == AudioCallKind.Play && call.Path == TapFile) n++;
        return n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the level fails while the panel is hidden
    public void Holding_hides_the_panel_and_letting_go_restores_it_with_one_tap(bool failWhileHeld)
    {
        var hide = NewHideButton(out var target);
        var centre = _host.UiCenter("Hide");
        _host.Pointer.Press(centre);
        for (int i = 0; i < 10; i++) _host.Pointer.Move(centre, true);
        _host.StepFrames(6);
        Assert.True(hide.IsHolding);
        Assert.Equal(Vector3.Zero, target.LocalScale);
        Assert.Equal(1, Taps());

        if (failWhileHeld)
        {
            // The event must restore the panel within the call, while the pointer is still down.
            // The release that follows must then neither change the scale again nor lose its tap
            // sound.
            EventManager.RaiseOnLevelFailed();
            Assert.Equal(new Vector3(0.8f, 0.8f, 1f), target.LocalScale);
        }

        _host.StepFrames(5);
        _host.Pointer.Release(centre);
        _host.StepFrames(3);
        Assert.False(hide.IsHolding);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), target.LocalScale);
        // Both cases end at two sounds, one for the press and one for the release; the level
        // failure adds none.
        Assert.Equal(2, Taps());
    }

    [Fact]
    public void A_destroyed_hide_button_no_longer_follows_level_failures()
    {
        var hide = NewHideButton(out var target);
        hide.Node.Destroy();
        _host.Step();
        // Zero is set by hand after the button is gone. A handler still subscribed would write 0.8
        // back when the event is raised.
        target.LocalScale = Vector3.Zero;
        EventManager.RaiseOnLevelFailed();
        Assert.Equal(Vector3.Zero, target.LocalScale);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(9, 4)] // past the end: the last place
    public void Tab_is_brought_to_its_sibling_index(int tabCount, int expected)
    {
        var bar = World.CreateNode("Tabs", _canvas.Node);
        for (int i = 0; i < 5; i++) World.CreateNode("Tab" + i, bar);
        // The tab starts at index 1 of five, so each expected index (3, 0 and 4) is a real move.
        // With a tabCount of 9 the index stops at 4, the last child.
        var tab = bar.GetChild(1);
        bar.AddComponent(new TabController { tabCount = tabCount }).SetTabFront(tab);
        Assert.Equal(expected, tab.GetSiblingIndex());
    }

    [Fact]
    public void Avatar_button_has_one_listener_and_passes_the_index_held_at_click_time()
    {
        var image = World.CreateNode("Avatar", _canvas.Node).AddComponent<Image>();
        image.Rect.SizeDelta = new Vector2(200, 200);
        var button = image.Node.AddComponent<Button>();
        var avatar = image.Node.AddComponent(new AvatarSelectionButton { _button = button, _image = image });
        var chosen = new List<int>();
        // This listener would record -4. The second Set must replace it, and since SetIndex runs
        // only afterwards, a result of exactly 4 also shows that the index is read at the click
        // and not when the listener was set.
        avatar.Set(i => chosen.Add(-i));
        avatar.Set(chosen.Add);
        avatar.SetIndex(Sprite.Disc, 4);
        _host.TapUi("Avatar");
        Assert.Equal([4], chosen);
        Assert.Same(Sprite.Disc, image.Sprite);
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData(true, "source")]
    [InlineData(false, "disabled")]
    public void Button_sprites_follow_the_button_state(bool interactable, string drawn)
    {
        var image = World.CreateNode("Give", _canvas.Node).AddComponent<Image>();
        var button = image.Node.AddComponent<Button>();
        var sprites = new ButtonSpriteChanger
        {
            sourceImage = Sprite.FromPath("source.png"),
            pressedImage = Sprite.FromPath("pressed.png"),
            disabledImage = Sprite.FromPath("disabled.png"),
        };
        sprites.SetButtonImages(button);
        button.Interactable = interactable;
        // The assigned sprite stays the source in either state; only DrawSprite, the one actually
        // drawn, switches to the disabled image.
        Assert.Same(sprites.sourceImage, image.Sprite);
        Assert.Equal(drawn, image.DrawSprite!.Name);
        Assert.Same(sprites.pressedImage, button.SpriteState.PressedSprite);
    }

    [Fact]
    public void Image_set_starts_closed_and_opens_one_group()
    {
        var coin = World.CreateNode("Coin", _canvas.Node);
        var heart = World.CreateNode("Heart", _canvas.Node);
        // The null entry in AllImages must be skipped when the set closes its images. No frame is
        // stepped before the checks, so closing has to happen while the component is being added.
        var set = World.CreateNode("Set", _canvas.Node).AddComponent(new ImageSet
        {
            CoinImages = [coin], HeartImages = [heart], AllImages = [coin, heart, null],
        });
        Assert.False(coin.ActiveSelf);
        Assert.False(heart.ActiveSelf);
        set.OpenHeartImages();
        Assert.False(coin.ActiveSelf);
        Assert.True(heart.ActiveSelf);
    }
}
