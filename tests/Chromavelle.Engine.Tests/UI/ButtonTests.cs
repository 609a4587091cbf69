/*
 * Checks how pointer input turns into down, up and click events on a Button. AddButton places a
 * 200 x 100 button on a UiFixture and returns a log that its three handlers append to, so a test
 * can compare the order of events as well as their number. Pointer tests send phases by hand and
 * call Step before reading the log, while the helper tests go through Runtime.Click and read the
 * log straight afterwards.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class ButtonTests
{
    private static readonly Vector2 s_centre = new(540, 960);

    [Fact]
    public void PressAndRelease_SameButton_ClicksOnceWithDownAndUp()
    {
        var f = new UiFixture();
        var (node, log) = AddButton(f, "Play", Vector2.Zero);

        f.Pointer(PointerPhase.Down, s_centre);
        f.Step();
        Assert.Equal(["down"], log);
        Assert.True(node.GetComponent<Button>()!.IsPressed);

        // A drift of 5 stays well inside the button, whose half-width is 100, so the release still
        // counts as a click.
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(5, 0));
        f.Pointer(PointerPhase.Up, s_centre + new Vector2(5, 0));
        f.Step();

        Assert.Equal(["down", "up", "click"], log);
        Assert.False(node.GetComponent<Button>()!.IsPressed);
    }

    /// <summary>
    /// The press decides who hears the release: the left button gets the "up" even though the
    /// finger lifts over the right one, which hears nothing.
    /// </summary>
    [Fact]
    public void PressOnOneReleaseOnAnother_NeitherClicks()
    {
        var f = new UiFixture();
        var (_, left) = AddButton(f, "Left", new Vector2(-200, 0));
        var (_, right) = AddButton(f, "Right", new Vector2(200, 0));

        f.Pointer(PointerPhase.Down, s_centre + new Vector2(-200, 0));
        f.Step();
        f.Pointer(PointerPhase.Up, s_centre + new Vector2(200, 0));
        f.Step();

        Assert.Equal(["down", "up"], left);
        Assert.Empty(right);
    }

    [Fact]
    public void PressLeavesAndComesBack_StillClicks()
    {
        var f = new UiFixture();
        var (_, log) = AddButton(f, "Play", Vector2.Zero);

        f.Pointer(PointerPhase.Down, s_centre);
        // An offset of 400 is far beyond the half-width of 100, so the finger really leaves the
        // button before it returns. Only the place of the release matters for the click.
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(400, 0));
        f.Pointer(PointerPhase.Move, s_centre);
        f.Pointer(PointerPhase.Up, s_centre);
        f.Step();

        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void TwoFingers_ClickIndependently()
    {
        var f = new UiFixture();
        var (_, left) = AddButton(f, "Left", new Vector2(-200, 0));
        var (_, right) = AddButton(f, "Right", new Vector2(200, 0));

        f.Pointer(PointerPhase.Down, s_centre + new Vector2(-200, 0), finger: 1);
        f.Pointer(PointerPhase.Down, s_centre + new Vector2(200, 0), finger: 2);
        f.Step();
        // Both fingers lift over the right button, but finger 1 pressed the left one. Only finger
        // 2 has its press and release on the same button, so presses must be tracked per finger.
        f.Pointer(PointerPhase.Up, s_centre + new Vector2(200, 0), finger: 1);
        f.Pointer(PointerPhase.Up, s_centre + new Vector2(200, 0), finger: 2);
        f.Step();

        Assert.Equal(["down", "up"], left);
        Assert.Equal(["down", "up", "click"], right);
    }

    [Fact]
    public void NotInteractable_IgnoresPressAndClick()
    {
        var f = new UiFixture();
        var (node, log) = AddButton(f, "Play", Vector2.Zero);
        node.GetComponent<Button>()!.Interactable = false;

        f.Pointer(PointerPhase.Down, s_centre);
        f.Pointer(PointerPhase.Up, s_centre);
        f.Step();

        Assert.Empty(log);
        // The disabled look is a tint at half alpha on the button's Image.
        Assert.Equal(0.5f, node.GetComponent<Image>()!.StateTint.A);
    }

    [Fact]
    public void ClickHelper_ClicksThroughChildLabel()
    {
        var f = new UiFixture();
        var (node, log) = AddButton(f, "Play", Vector2.Zero);
        var label = node.CreateChild("Label");
        label.Stretch();
        label.AddComponent(new Text { Value = "Play" });

        // The label has no Button of its own, so the click must reach the one on its parent. The
        // second call finds the button by its path from the root instead.
        f.Runtime.Click(label);
        f.Runtime.Click("Canvas/Play");

        Assert.Equal(["down", "up", "click", "down", "up", "click"], log);
    }

    [Fact]
    public void ClickHelper_UnclickableNodes_FailWithThePath()
    {
        var f = new UiFixture();
        var (inactive, _) = AddButton(f, "Inactive", new Vector2(-300, 0));
        inactive.SetActive(false);
        var (faded, _) = AddButton(f, "Faded", new Vector2(300, 0));
        faded.AddComponent<CanvasGroup>().Alpha = 0f;
        var (off, _) = AddButton(f, "Off", new Vector2(2000, 0));
        var (covered, log) = AddButton(f, "Covered", Vector2.Zero);
        // Added after the button and 300 units square, the cover lies over the whole 200 x 100
        // button and takes the hit at its centre.
        f.AddImage("Cover", Vector2.Zero, new Vector2(300, 300));

        Assert.Contains("Canvas/Inactive", Assert.Throws<InvalidOperationException>(() => f.Runtime.Click(inactive)).Message);
        Assert.Contains("transparent", Assert.Throws<InvalidOperationException>(() => f.Runtime.Click(faded)).Message);
        Assert.Contains("off the", Assert.Throws<InvalidOperationException>(() => f.Runtime.Click(off)).Message);
        var blocked = Assert.Throws<InvalidOperationException>(() => f.Runtime.Click(covered)).Message;
        Assert.Contains("Canvas/Covered", blocked);
        // The closing quote matters: "Canvas/Covered" also contains "Canvas/Cover", so without it
        // the check would pass even if the message never named the blocking node.
        Assert.Contains("Canvas/Cover'", blocked);
        Assert.Empty(log);
    }

    [Fact]
    public void HandlerThrows_IsLoggedAndInputGoesOn()
    {
        var f = new UiFixture();
        var (node, log) = AddButton(f, "Play", Vector2.Zero);
        // This handler is added after the logging one from AddButton, so "click" is recorded
        // before the throw. The second click then shows that input survived the first exception.
        node.GetComponent<Button>()!.OnClick += () => throw new InvalidOperationException("boom");

        f.Runtime.Click(node);
        f.Runtime.Click(node);

        Assert.Equal(2, log.Count(e => e == "click"));
        Assert.Contains(f.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("boom"));
    }

    /// <summary>
    /// The Image made by AddImage gives the button its rectangle. Handlers are attached in the
    /// order down, up, click, but the log shows the order in which they fire. A test that adds its
    /// own OnClick handler runs after the logging one.
    /// </summary>
    internal static (Node Node, List<string> Log) AddButton(UiFixture f, string name, Vector2 position, Node? parent = null)
    {
        var node = f.AddImage(name, position, new Vector2(200, 100), parent);
        var button = node.AddComponent<Button>();
        var log = new List<string>();
        button.OnPointerDown += () => log.Add("down");
        button.OnPointerUp += () => log.Add("up");
        button.OnClick += () => log.Add("click");
        return (node, log);
    }
}
