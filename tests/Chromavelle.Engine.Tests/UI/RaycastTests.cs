/*
 * Checks which graphic a screen point hits and how canvas groups, masks and component flags change
 * the answer. Each test builds overlapping images on the fixture's canvas and calls Raycast
 * directly, apart from the last, which sends a real press and release through the runtime. Images
 * are added in back-to-front order, so an expected hit on an earlier image shows that the later
 * one was passed over.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class RaycastTests
{
    private static readonly Vector2 s_centre = new(540, 960);

    [Fact]
    public void Raycast_OverlappingSiblings_ReturnsTheLaterOne()
    {
        var f = new UiFixture();
        f.AddImage("Back", Vector2.Zero, new Vector2(400, 400));
        var front = f.AddImage("Front", Vector2.Zero, new Vector2(200, 200));

        Assert.Same(front, f.Ui.Raycast(s_centre)?.Node);
        // 150 to the right is beyond the front image's half width of 100 but inside the back
        // image's 200; 300 misses both.
        Assert.Equal("Back", f.Ui.Raycast(s_centre + new Vector2(150, 0))?.Node.Name);
        Assert.Null(f.Ui.Raycast(s_centre + new Vector2(300, 0)));
    }

    /// <summary>
    /// The four cases vary both flags to show that BlocksRaycasts alone decides the hit;
    /// Interactable makes no difference to it.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Cover")]
    [InlineData(true, false, "Cover")]
    [InlineData(false, true, "Button")]
    [InlineData(false, false, "Button")]
    public void Raycast_CoverGroup_BlocksOnlyWhenItBlocksRaycasts(bool blocks, bool interactable, string expected)
    {
        var f = new UiFixture();
        f.AddImage("Button", Vector2.Zero, new Vector2(200, 100));
        var cover = f.AddImage("Cover", Vector2.Zero, new Vector2(1080, 1920));
        var group = cover.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        // Full transparency must not let the pointer through, so the cover still has to be hit
        // when its group blocks.
        group.Alpha = 0f;

        Assert.Equal(expected, f.Ui.Raycast(s_centre)?.Node.Name);
    }

    [Fact]
    public void Raycast_IgnoreParentGroups_ChildStillHitUnderNonBlockingGroup()
    {
        var f = new UiFixture();
        var panel = f.CanvasNode.CreateChild("Panel");
        panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var child = f.AddImage("Child", Vector2.Zero, new Vector2(100, 100), panel);
        var plain = f.AddImage("Plain", new Vector2(300, 0), new Vector2(100, 100), panel);
        // The child opts out of the panel's non-blocking group and can be hit again, while its
        // sibling still inherits that setting and lets the point pass.
        child.AddComponent<CanvasGroup>().IgnoreParentGroups = true;

        Assert.Same(child, f.Ui.Raycast(s_centre)?.Node);
        Assert.Null(f.Ui.Raycast(s_centre + new Vector2(300, 0)));
        Assert.NotNull(plain);
    }

    [Fact]
    public void Raycast_SkipsInactiveDisabledAndNonTargetGraphics()
    {
        var f = new UiFixture();
        // The other three images lie later and over the same centre point, so each would win the
        // raycast if its own flag were ignored.
        var back = f.AddImage("Back", Vector2.Zero, new Vector2(400, 400));
        var inactive = f.AddImage("Inactive", Vector2.Zero, new Vector2(100, 100));
        inactive.SetActive(false);
        f.AddImage("NotTarget", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!.RaycastTarget = false;
        f.AddImage("Disabled", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!.Enabled = false;

        Assert.Same(back, f.Ui.Raycast(s_centre)?.Node);
    }

    [Fact]
    public void Raycast_RectMask_ClipsChildrenOutsideIt()
    {
        var f = new UiFixture();
        var mask = f.CanvasNode.CreateChild("Mask");
        mask.SizeDelta = new Vector2(200, 200);
        mask.AddComponent<RectMask>();
        f.AddImage("Wide", Vector2.Zero, new Vector2(800, 100), mask);

        // The image reaches 400 units to each side but the mask cuts it at 100: 90 is inside both,
        // while 300 is on the image and outside the mask.
        Assert.Equal("Wide", f.Ui.Raycast(s_centre + new Vector2(90, 0))?.Node.Name);
        Assert.Null(f.Ui.Raycast(s_centre + new Vector2(300, 0)));
    }

    [Fact]
    public void Click_NonInteractableGroup_StopsPointerButDoesNotClick()
    {
        var f = new UiFixture();
        var behind = f.AddImage("Behind", Vector2.Zero, new Vector2(1080, 1920));
        int behindClicks = 0;
        behind.AddComponent<Button>().OnClick += () => behindClicks++;
        var panel = f.CanvasNode.CreateChild("Panel");
        panel.Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var button = f.AddImage("Ok", Vector2.Zero, new Vector2(200, 100), panel);
        int clicks = 0;
        button.AddComponent<Button>().OnClick += () => clicks++;
        // A group that is not interactable still blocks raycasts, so the button absorbs the press
        // without clicking and the full-screen button behind it gets nothing.
        group.Interactable = false;

        f.Pointer(PointerPhase.Down, s_centre);
        f.Step();
        f.Pointer(PointerPhase.Up, s_centre);
        f.Step();

        Assert.Equal(0, clicks);
        Assert.Equal(0, behindClicks);
        // The inherited state also shows in the button's look: its tint falls to half alpha while
        // the group is not interactable.
        Assert.Equal(0.5f, button.GetComponent<Image>()!.StateTint.A);

        group.Interactable = true;
        // The same button works once the group is interactable again, which shows that the refused
        // press left nothing behind.
        f.Runtime.Click(button);
        Assert.Equal(1, clicks);
    }
}
