/*
 * Checks that input which starts and ends inside one frame is handled event by event, not just as
 * the state left at the end of the frame. Frame installs a OneFrame source that writes a scripted
 * list of events into InputState, steps the screen once and puts the simulated input back. The
 * tests then look at what the widgets did and at what the static Input reports for that same
 * frame.
 */
using System.Numerics;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

/// <summary>Presses, releases and keys that begin and end within one frame, several to a frame.</summary>
public class QuickInputTests
{
    sealed class OneFrame(Action<InputState> fill) : IInputSource
    {
        public void Poll(InputState st) => fill(st);
    }

    static void Frame(UIScreen s, Action<InputState> fill)
    {
        Input.SetSource(new OneFrame(fill));
        s.Step();
        // Restored so that later calls on s.Input reach the engine again. The state of the
        // scripted frame can still be read until the next Step.
        Input.SetSource(s.Input);
    }

    [Fact]
    public void ClicksWithinOneFrameEachReachTheObjectUnderThemInOrder()
    {
        // The two buttons span 60 to 140 and 260 to 340 across, so neither covers the other's
        // click point.
        var s = new UIScreen();
        var log = new List<string>();
        Vector2 a = new(100, 100), b = new(300, 100);
        foreach (var (name, at) in new[] { ("a", a), ("b", b) })
        {
            var button = s.Add<Button>(name, at, new(80, 40));
            button.SceneObject.AddComponent<Image>();
            button.OnClick.AddListener(() => log.Add(name));
        }
        s.Step();
        bool down = false, up = false, held = true;
        s.Input.MoveTo(new(500, 500));
        Frame(s, st =>
        {
            foreach (var at in new[] { a, b, a })
            {
                st.PressButton(0, at);
                st.ReleaseButton(0, at);
            }
            // The pointer ends the frame away from both buttons, so the clicks can only be found
            // from the position given with each press and release.
            st.MousePosition = new(500, 500);
        });
        down = Input.GetMouseButtonDown(0); up = Input.GetMouseButtonUp(0); held = Input.GetMouseButton(0);
        Assert.Equal(["a", "b", "a"], log);
        Assert.True(down && up && !held, "a click inside the frame reads as down and up, not held");

        // A press outside and a release on the button is no click; the engine's own tap gives one.
        Frame(s, st => { st.PressButton(0, new(500, 500)); st.ReleaseButton(0, a); });
        s.Input.MoveTo(b); s.Input.Tap(); s.Step();
        // Just one "b" is added, by the tap; the press at (500, 500) released over "a" logs
        // nothing.
        Assert.Equal(["a", "b", "a", "b"], log);
    }

    [Fact]
    public void KeysAndTextWithinOneFrameEditInTheOrderTheyCame()
    {
        var s = new UIScreen();
        var (field, _) = WidgetTests.NewField(s);
        // Focuses the field, which NewField centres at (200, 100).
        s.Click(new(200, 100));
        Frame(s, st =>
        {
            st.AddText("ab");
            st.PressKey(KeyCode.Backspace); st.ReleaseKey(KeyCode.Backspace);
            st.AddText("c");
            // The field goes "ab", "a", "ac", then "a" and empty through these two presses, and
            // ends as "xyz". Handling all text before all keys would give another result.
            st.PressKey(KeyCode.Backspace); st.PressKey(KeyCode.Backspace); // a repeat
            st.ReleaseKey(KeyCode.Backspace);
            st.AddText("xyz");
        });
        Assert.Equal("xyz", field.Text);

        // Control tapped together with A is up again when the frame reads it; the key still selects all.
        Frame(s, st =>
        {
            // The modifier is passed with each key event, so select-all does not depend on Control
            // still being held at the end of the frame. Typing "q" then replaces the selected
            // "xyz".
            st.PressKey(KeyCode.LeftControl, KeyModifiers.Control);
            st.PressKey(KeyCode.A, KeyModifiers.Control);
            st.ReleaseKey(KeyCode.A, KeyModifiers.Control);
            st.ReleaseKey(KeyCode.LeftControl);
            st.AddText("q");
        });
        Assert.Equal("q", field.Text);
        Assert.True(Input.GetKeyUp(KeyCode.A) && Input.GetKeyDown(KeyCode.A));
        // One more frame, with the ordinary source, shows that the taps left nothing held.
        s.Step();
        Assert.False(Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftControl), "nothing stays held after a tap");
    }
}
