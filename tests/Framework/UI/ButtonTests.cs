/*
 * Tests buttons and pointer components with simulated presses at Middle, which hits whatever is
 * placed at the canvas centre, and reads back listener counts, scales and recorded sounds.
 * CountingButton and DragSink are small components added to the object under test: one counts
 * clicks, the other makes it accept drags. Animations advance with Frames, at 60 frames a second,
 * so the scale checks sit at frame counts that fall inside or after a tween.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.UI;

/// <summary>A game button that counts its clicks.</summary>
public class CountingButton : UIButtonClick
{
    public int Clicks;
    public override void OnButtonClick() => Clicks++;
}

/// <summary>Takes drags, so that sliding off the button is a drag.</summary>
public class DragSink : Behaviour, IDragHandler
{
    /// <summary>
    /// The body can stay empty: implementing the interface is enough to turn a slide off the button
    /// into a drag.
    /// </summary>
    public void OnDrag(PointerEventData eventData) { }
}

public class ButtonTests : AudioTestBase
{
    private static readonly Vector2 Middle = new(960, 540);
    /// <summary>
    /// Lies 400 from Middle and so outside the button, which reaches 65 from its centre in that
    /// direction.
    /// </summary>
    private static readonly Vector2 Away = new(960, 940);

    private static Button MakeButton()
    {
        var canvas = UIFactory.Canvas("Canvas");
        return UIFactory.Button("Button", canvas.transform, Vector2.Zero, new Vector2(400, 130), "Go");
    }

    private static float ScaleX(Component c) => c.transform.localScale.X;

    [Fact]
    public void A_game_button_listens_once_while_enabled_and_never_while_disabled()
    {
        var b = MakeButton();
        var game = b.gameObject.AddComponent<CountingButton>();
        Assert.Same(b, game.MyButton);
        for (int i = 0; i < 3; i++)
        {
            b.gameObject.SetActive(false);
            b.gameObject.SetActive(true);
        }
        game.enabled = false;
        // Not counted, as the disabled component has removed its listener; otherwise the click
        // below would leave Clicks at 2.
        b.onClick.Invoke();
        game.enabled = true;
        Assert.Equal(1, b.onClick.ListenerCount);

        PointerSim.Click(Middle);
        Assert.Equal(1, game.Clicks);
    }

    [Fact]
    public void The_base_handler_warns_and_a_button_without_a_button_is_skipped()
    {
        var b = MakeButton();
        b.gameObject.AddComponent<UIButtonClick>();
        b.Press();
        Assert.Equal(1, Log.Count(LogLevel.Warning, "Implement method in inherited scripts..."));

        // Without a Button on the object there is nothing to listen to; MyButton stays null and
        // the call must not throw.
        var bare = new GameObject("Bare").AddComponent<UIButtonClick>();
        bare.ToggleClickListener(true);
        Assert.Null(bare.MyButton);
    }

    [Fact]
    public void The_click_sound_plays_a_random_click_on_the_UI_channel()
    {
        ReadyAudio(Clip("S_Click_1"), Clip("S_Click_2"), Clip("S_Hit"));
        var b = MakeButton();
        b.gameObject.AddComponent<ButtonClickSound>();
        Frames(1);
        PointerSim.Click(Middle);
        Assert.Single(Device.Plays);
        // Either click clip may be picked, so only the shared part of the name is checked; 0.8 is
        // the UI source's volume.
        Assert.StartsWith("S_Click_", Device.Plays[0].clip.name);
        Assert.Equal(0.8f, Device.Plays[0].volume);
    }

    [Fact]
    public void Pressing_squeezes_and_releasing_bounces_on_real_time()
    {
        var b = MakeButton();
        var anim = b.gameObject.AddComponent<ButtonAnimation>();
        // Game time stands still, so the scale can change only if the tweens run on real time.
        Time.timeScale = 0f;

        PointerSim.Down(Middle);
        Frames(6);
        // After 0.1 s the squeeze is still on its way from 1 to 0.95; seven frames later it has
        // arrived.
        Assert.InRange(ScaleX(b), 0.951f, 0.99f);
        Frames(7);
        Assert.Equal(0.95f, ScaleX(b), 4);
        Assert.True(anim._isDown);

        PointerSim.Up(Middle);
        Frames(10); // 0.18 s after the release tween began
        Assert.Equal(1.03f, ScaleX(b), 2);
        Frames(8);
        Assert.Equal(1f, ScaleX(b), 4);
        Assert.False(anim._isTweeningInProgress);
        Assert.Null(anim._currentTween);
    }

    [Fact]
    public void Without_the_bounce_the_button_keeps_its_pressed_scale()
    {
        var b = MakeButton();
        b.gameObject.AddComponent<ButtonAnimation>().isScaleUp = false;
        PointerSim.Down(Middle);
        Frames(20);
        PointerSim.Up(Middle);
        Frames(30);
        Assert.Equal(0.95f, ScaleX(b), 4);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.95f)]
    public void Sliding_off_a_pressed_button_puts_it_back_at_rest_unless_it_is_a_drag(bool drag, float after)
    {
        var b = MakeButton();
        if (drag) b.gameObject.AddComponent<DragSink>();
        var anim = b.gameObject.AddComponent<ButtonAnimation>();
        PointerSim.Down(Middle);
        Frames(20);
        PointerSim.Move(Middle + new Vector2(0, 30)); // a drag starts inside the button
        PointerSim.Move(Away);
        Frames(4);
        // Min and Max give the bounds 0.951 to 1 for a return to rest and 0.95 to 0.999 for a
        // drag, so in the first case the scale must have left 0.95 already.
        Assert.InRange(ScaleX(b), MathF.Min(after, 0.951f), MathF.Max(after, 0.999f));
        Frames(4);
        Assert.Equal(after, ScaleX(b), 4);
        Assert.Equal(drag, anim._isDown);

        PointerSim.Up(Away);
        Frames(4);
        // A release after the exit plays no bounce; one during a drag does.
        if (drag) Assert.True(ScaleX(b) > 0.96f);
        else Assert.Equal(1f, ScaleX(b), 4);
    }

    [Fact]
    public void A_set_start_scale_is_the_rest_scale()
    {
        var b = MakeButton();
        var go = b.gameObject;
        // Switched off so that the start scale is in place before the object is active again; a
        // press then gives 2 x 0.95 = 1.9.
        go.SetActive(false);
        var anim = go.AddComponent<ButtonAnimation>();
        anim.bSetStartScale = true;
        anim.startScale = new Vector3(2f, 2f, 1f);
        go.SetActive(true);
        PointerSim.Down(Middle);
        Frames(15);
        Assert.Equal(1.9f, ScaleX(b), 4);
        // Changed while pressed: the release must settle at the new rest scale of 1, not at 2.
        anim.SetStartScale(Vector3.One);
        PointerSim.Up(Middle);
        Frames(25);
        Assert.Equal(1f, ScaleX(b), 4);
    }
}

public class PointerListenerTests : AudioTestBase
{
    private static readonly Vector2 Middle = new(960, 540);

    private static GameObject Area()
    {
        var canvas = UIFactory.Canvas("Canvas");
        return UIFactory.Image("Area", canvas.transform, Vector2.Zero, new Vector2(600, 400)).gameObject;
    }

    [Fact]
    public void A_click_listener_raises_its_event_for_each_click()
    {
        var listener = Area().AddComponent<ClickListener>();
        int clicks = 0;
        // Kept in a variable because removing a handler needs a delegate equal to the one added; a
        // second lambda would not match.
        ClickListener.OnClick handler = () => clicks++;
        listener.EventOnClick += handler;
        PointerSim.Click(Middle);
        PointerSim.Click(Middle);
        listener.EventOnClick -= handler;
        PointerSim.Click(Middle);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The two rows put the allowed gap between 0.3 s and 0.7 s; the first pair gives one event,
    /// not one for each click.
    /// </summary>
    [Theory]
    [InlineData(18, 1)] // 0.3 s apart
    [InlineData(42, 0)] // 0.7 s apart
    public void Two_clicks_within_the_delay_are_one_double_click(int framesApart, int events)
    {
        var listener = Area().AddComponent<DoubleClickListener>();
        int doubles = 0;
        listener.EventDoubleClick += () => doubles++;
        PointerSim.Click(Middle);
        Frames(framesApart);
        PointerSim.Click(Middle);
        Assert.Equal(events, doubles);
    }

    [Fact]
    public void The_attention_animation_pauses_while_held_and_comes_back_after_the_release_time()
    {
        var area = Area();
        var anim = area.AddComponent<ButtonAnimation>();
        var attention = area.AddComponent<SpriteAnimator>();
        var need = area.AddComponent<NeedClickButton>();
        need.ButtonAnimator = attention;
        need.ButtonAnimation = anim;

        PointerSim.Down(Middle);
        Assert.False(attention.enabled);
        PointerSim.Up(Middle);
        // At 0.25 s after the release the animation is still off; by 0.33 s it is back.
        Frames(15);
        Assert.False(attention.enabled);
        Frames(5);
        Assert.True(attention.enabled);

        need.TurnOffForever();
        // A full click and 0.5 s, longer than the release time above, must not bring it back;
        // TurnOn lifts the block.
        PointerSim.Click(Middle);
        Frames(30);
        Assert.False(attention.enabled);
        need.TurnOn();
        Assert.True(attention.enabled && need.bIsOn);
    }

    [Fact]
    public void Dragging_turns_the_model_and_a_still_tap_calls_the_release_callback()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var area = Area();
        var model = new GameObject("Model");
        var rotate = area.AddComponent<DragRotateTag>();
        rotate.bUseCanvasRaycater = true;
        rotate.RotationAxis = new Vector3(0, 0, 1);
        rotate.SetHeroVisual(model);
        int taps = 0;
        rotate.OnPointerUpEvent = () => taps++;

        // Pressed and released in place, this counts as a tap and leaves the model unturned; the
        // drag below turns it and must not raise the tap count.
        PointerSim.Click(Middle);
        Assert.Equal(1, taps);
        Assert.Equal(Quaternion.Identity, model.transform.localRotation);

        PointerSim.Drag(Middle, Middle + new Vector2(-250, 0), steps: 10);
        Assert.Equal(1, taps);
        float turned = model.transform.localEulerAngles.Z;
        Assert.NotEqual(0f, turned);
        Frames(10); // inertia keeps turning a little, then stops
        Assert.NotEqual(turned, model.transform.localEulerAngles.Z);
        Assert.True(MathF.Abs(rotate.DeltaPos.X) < MathF.Abs(rotate.RotationSpeed));
        // A move of 1 is still within the threshold, 1.5 is already a drag.
        Assert.True(rotate.CheckDragTreshold(1.5f) && !rotate.CheckDragTreshold(1f));
    }
}
