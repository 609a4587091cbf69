/*
 * Checks the featured pager's ring of cards, its timer, dragging, suspension, cleaning and card
 * taps. PagerRig builds the pager in a band at the top of a canvas, runs one frame and then hands
 * it the pages. Time passes only through stepped frames, so RunFor turns seconds into frames and
 * tests choose spans on either side of the one-second rest. The content slides to bring a card to
 * the centre while cards are re-placed around it, so most checks compare the content's x with the
 * cards' own x, and AssertRing states that rule once for any page count.
 */
using System.Numerics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

/// <summary>The featured pager on its own, in a top-panel band of a phone-sized canvas (one screen pixel per unit).</summary>
// One test sets the settings' process-wide instance; the class runs beside nothing else that reads it.
[Collection(StaticInstancesCollection.Name)]
public sealed class SnapPagerTests
{
    private const float Pitch = SnapPagerController.CARD_PITCH;

    [Fact]
    public void PreparePages_ThreePages_RingFromPageTwoAndOneSecondLaterPageOneWithPageTwoMovedRight()
    {
        using var p = new PagerRig(3);

        // The last page waits on the left of the first, so the ring can turn either way from the
        // start.
        Assert.Equal([0f, Pitch, -Pitch], p.CardXs());
        Assert.All(p.Pager.pageItems, c => Assert.Equal(SnapPagerController.CARD_Y, c.Node.AnchoredPosition.Y));
        Assert.Equal(0, p.ActiveDot());

        // Fifty frames are about 0.83 s, short of the one-second rest. The 0.6 s that follow take
        // the total to about 1.43 s, past the rest and the centring but before a second advance.
        p.Rig.Step(50);
        Assert.Equal(0, p.Pager.centerIndex);
        p.RunFor(0.6);

        Assert.Equal(1, p.Pager.centerIndex);
        Assert.Equal(-Pitch, p.Pager.ContentX);
        // Page index 2 has moved from one pitch left of the start to two pitches right. With the
        // content at minus one pitch, it shows to the right of the centred card.
        Assert.Equal([0f, Pitch, 2 * Pitch], p.CardXs());
        Assert.Equal(1, p.ActiveDot());
    }

    // Each advance, by the timer, centres the next page; the neighbours are the pages before and after it in the ring.
    [Theory]
    [InlineData(1, new[] { 0, 0, 0, 0 })]
    [InlineData(2, new[] { 1, 0, 1, 0 })]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    [InlineData(4, new[] { 1, 2, 3, 0 })]
    public void AutoAdvance_PageCounts_CentresThePagesInRingOrder(int pages, int[] expected)
    {
        using var p = new PagerRig(pages);
        var centred = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            // Covers the one-second rest and the six-frame centring but not a second advance, so
            // each pass sees exactly one.
            p.RunFor(1.3);
            Assert.False(p.Pager.m_CenterProgress);
            centred.Add(p.Pager.centerIndex);
            p.AssertRing();
        }

        Assert.Equal(expected, centred);
        Assert.Equal(expected[^1], p.ActiveDot());
    }

    [Fact]
    public void AutoAdvance_ReducedMotion_TurnsThePageInOneFrame()
    {
        using var p = new PagerRig(3);
        var settings = p.Rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        settings.OnButtonReducedMotionClicked();
        var xs = new HashSet<float>();
        // 96 frames are 1.6 s, enough for one advance and too few for two.
        for (int i = 0; i < 96; i++)
        {
            p.Rig.Step();
            xs.Add(p.Pager.ContentX);
        }

        Assert.Equal(1, p.Pager.centerIndex);
        // The set holds each distinct position seen. Two values mean no frame showed the content
        // between the cards.
        Assert.Equal([0f, -Pitch], xs.Order().Reverse());
    }

    [Fact]
    public void OnePage_StaysCentredWithoutAdvancingAndADragSnapsBack()
    {
        using var p = new PagerRig(1);

        p.RunFor(3);
        Assert.Equal([0f], p.CardXs());
        Assert.Equal(0f, p.Pager.ContentX);
        Assert.False(p.Pager.m_CenterProgress);

        // With more pages 500 units would turn the page, since 400 is enough; a lone card has no
        // neighbour to give way to.
        p.Drag(-500f);
        p.RunFor(0.5);
        Assert.Equal(0, p.Pager.centerIndex);
        Assert.Equal(0f, p.Pager.ContentX);
        Assert.Equal([0f], p.CardXs());
    }

    // Released at 390 units a card comes back, at 400 the next one comes; past 705 it moves while the finger is down.
    [Theory]
    [InlineData(3, -300f, true, 0)]
    [InlineData(3, -390f, true, 0)]
    [InlineData(3, -400f, true, 1)]
    [InlineData(3, -710f, false, 1)]
    [InlineData(3, 300f, true, 0)]
    [InlineData(3, 400f, true, 2)]
    [InlineData(3, 710f, false, 2)]
    [InlineData(2, 400f, true, 1)]
    [InlineData(2, -400f, true, 1)]
    public void Drag_Distance_SnapsToTheNearestCard(int pages, float dx, bool release, int expectedIndex)
    {
        using var p = new PagerRig(pages);

        p.Drag(dx, release);
        // In these rows the finger is still down when the page turns. The later release, at the
        // same offset, must not turn it a second time.
        if (!release)
        {
            p.RunFor(0.4);
            Assert.Equal(expectedIndex, p.Pager.centerIndex);
            Assert.False(p.Pager.m_Dragging);
            p.Release(dx);
        }

        p.RunFor(0.4);
        // With two pages the next and the previous card are the same one, so dragging 400 either
        // way expects index 1.
        Assert.Equal(expectedIndex, p.Pager.centerIndex);
        Assert.Equal(-p.Pager.centerX, p.Pager.ContentX);
        p.AssertRing();
        Assert.Equal(expectedIndex, p.ActiveDot());
    }

    [Fact]
    public void Drag_PreviousTwiceWithTwoPagesThenTheTimer_KeepsOneNeighbourOnTheLeft()
    {
        using var p = new PagerRig(2);

        // Dragging right goes to the previous page, and 450 is beyond the 400 that turns it. Two
        // pages therefore go 0, 1, 0, and the single neighbour has to be moved back to the left
        // each time.
        p.Drag(450f);
        p.RunFor(0.3);
        p.Drag(450f);
        p.RunFor(0.3);
        Assert.Equal(0, p.Pager.centerIndex);
        p.AssertRing();

        p.RunFor(1.3);
        Assert.Equal(1, p.Pager.centerIndex);
        p.AssertRing();
    }

    [Fact]
    public void Drag_WhileHeld_HoldsTheTimerAtZero()
    {
        using var p = new PagerRig(3);
        p.Drag(-100f, release: false);

        // Twice the rest period, so a timer that kept running would have turned the page.
        p.RunFor(2);

        Assert.Equal(0, p.Pager.centerIndex);
        Assert.True(p.Pager.m_Dragging);
        Assert.Equal(0f, p.Pager.progressUpdate);
    }

    // A first frame longer than the centring used to give zero steps and an infinite step size.
    [Theory]
    [InlineData(0.25, 1)]
    [InlineData(1.0 / 60.0, 6)]
    [InlineData(1.0 / 30.0, 3)]
    public void FrameCount_FirstFrameDuration_IsAtLeastOneAndTheAdvanceLandsOnTheCard(double frameTime, int frames)
    {
        using var p = new PagerRig(3, frameTime);

        // The centring lasts 0.1 s: 6 frames at 60 fps and 3 at 30 fps. A 0.25 s frame would give
        // less than one, so the count is held at 1.
        Assert.Equal(frames, p.Pager.frameCount);
        p.RunFor(1.6);

        Assert.Equal(1, p.Pager.centerIndex);
        Assert.Equal(-Pitch, p.Pager.ContentX);
    }

    [Fact]
    public void SuspendLayout_HoldsTheCarouselAndResumeRestartsTheRestFromZero()
    {
        using var p = new PagerRig(3);
        p.RunFor(0.8);

        p.Pager.SuspendLayout();
        p.RunFor(2);
        Assert.Equal(0, p.Pager.centerIndex);

        p.Pager.ResumeLayout();
        // With the earlier 0.8 s kept, the timer would reach 1.7 s here and the page would have
        // turned. Counted from zero it stands at 0.9 s, and the next 0.4 s take it past one
        // second.
        p.RunFor(0.9);
        Assert.Equal(0, p.Pager.centerIndex);
        p.RunFor(0.4);
        Assert.Equal(1, p.Pager.centerIndex);
    }

    [Fact]
    public void Clean_ThenPreparePagesAgain_StartsFromTheFirstCardWithNoLeftovers()
    {
        using var p = new PagerRig(3);
        p.RunFor(1.3);
        Assert.Equal(1, p.Pager.centerIndex);

        p.Pager.Clean();
        Assert.Empty(p.Pager.m_Content!.Children);
        Assert.Empty(p.Pager.m_Indicator!.Children);
        p.Pager.PreparePages(PagerRig.Pages(2));

        Assert.Equal(0, p.Pager.centerIndex);
        Assert.Equal(0f, p.Pager.ContentX);
        // With two pages the only neighbour sits on the left, unlike the three-page ring, where
        // index 1 starts on the right.
        Assert.Equal([0f, -Pitch], p.CardXs());
        Assert.Equal(2, p.Pager.m_Indicator.Children.Count);
    }

    [Fact]
    public void CardTap_ByKind_CallsTheWebOrThePictureHandlerAndOtherKindsNothing()
    {
        // Starts without pages, so the kinds and both handlers are set before any card is made.
        using var p = new PagerRig(0);
        var pages = PagerRig.Pages(3);
        pages[0].ItemKind = PageItem.PAGE_ITEM_KIND_OPEN_URL;
        pages[1].ItemKind = PageItem.PAGE_ITEM_KIND_GAME_DATA;
        pages[2].ItemKind = 1005;
        var opened = new List<string>();
        p.Pager.openUrl = c => opened.Add("url " + c.itemIndex);
        p.Pager.playGame = c => opened.Add("play " + c.itemIndex);
        p.Pager.PreparePages(pages);
        p.Rig.Step();

        for (int i = 0; i < 3; i++)
        {
            // The timer brings each card to the centre in turn, so the click lands on a card that
            // is in view.
            Assert.Equal(i, p.Pager.centerIndex);
            p.Rig.Runtime.Click(p.Pager.pageItems[i].Node);
            p.RunFor(1.3);
        }

        Assert.Equal(["url 0", "play 1"], opened);
        // The ring has turned by now, yet the child order is still the page order: cards change
        // position, not their place among the children.
        Assert.Equal(["Page 0", "Page 1", "Page 2"], p.Pager.m_Content!.Children.Select(c => c.Name));
        Assert.Equal("Title 1", p.Pager.pageItems[1].lbTitle!.Value);
        Assert.Equal("GO", p.Pager.pageItems[1].lbAction!.Value);
    }

    private sealed class PagerRig : IDisposable
    {
        public PagerRig(int pages, double step = 1.0 / 60.0)
        {
            Rig = new TestRig(step: step);
            var canvas = Rig.CreateCanvas();
            var place = canvas.CreateChild("FeaturedPager");
            place.AnchorMin = new Vector2(0f, 1f);
            place.AnchorMax = new Vector2(1f, 1f);
            place.Pivot = new Vector2(0.5f, 1f);
            // With both anchors on the top edge, a zero width here means the full canvas width and
            // y is the band's height.
            place.SizeDelta = new Vector2(0f, HomeScreen.PagerHeight);
            Pager = HomeScreen.BuildFeaturedPager(place);
            Rig.Step();
            if (pages > 0)
            {
                Pager.PreparePages(Pages(pages));
            }
        }

        public TestRig Rig { get; }

        public SnapPagerController Pager { get; }

        private Vector2 Centre => Pager.Node.GetScreenRect().Center;

        public static List<PageItem> Pages(int count) =>
            [.. Enumerable.Range(0, count).Select(i => new PageItem { Title = "Title " + i, Action = "GO", ItemID = 700 + i, ItemKind = PageItem.PAGE_ITEM_KIND_OPEN_URL })];

        public float[] CardXs() => [.. Pager.pageItems.Select(SnapPagerController.CardX)];

        /// <summary>
        /// Gives the index of the first dot in the active colour, or -1 if there is none, which
        /// would fail a comparison with a page index.
        /// </summary>
        public int ActiveDot() => Pager.pageIndicators.FindIndex(d => d.Color == Pager.activeColor);

        public void RunFor(double seconds)
        {
            // Rounds up to whole frames, so at least the asked time passes: 1.6 s in 0.25 s frames
            // is 7 frames, or 1.75 s.
            int frames = (int)Math.Ceiling(seconds / Rig.Clock.Step);
            Rig.Step(frames);
        }

        /// <summary>
        /// Without release the pointer stays down at the end point; a later Release with the same
        /// dx lifts it there without further movement.
        /// </summary>
        public void Drag(float dx, bool release = true) =>
            Rig.Runtime.Drag(Centre, Centre + new Vector2(dx, 0f), frames: 10, release: release);

        public void Release(float dx)
        {
            Rig.Runtime.Input.Enqueue(new Engine.Input.RawPointerEvent(0, Centre + new Vector2(dx, 0f), Engine.Input.PointerPhase.Up));
            Rig.Step();
        }

        /// <summary>The centred card sits at the content's rest, its ring neighbours one pitch to each side.</summary>
        public void AssertRing()
        {
            int n = Pager.pageItems.Count;
            int c = Pager.centerIndex;
            Assert.Equal(Pager.centerX, SnapPagerController.CardX(Pager.pageItems[c]));
            Assert.Equal(-Pager.centerX, Pager.ContentX);
            if (n >= 2)
            {
                // Adding n before the modulo keeps the index from going negative: for c = 0 and n
                // = 3 it is 2. With two cards this left slot holds the only neighbour, so the
                // right slot is checked from three cards up.
                Assert.Equal(Pager.centerX - Pitch, SnapPagerController.CardX(Pager.pageItems[(c + n - 1) % n]));
            }

            if (n >= 3)
            {
                Assert.Equal(Pager.centerX + Pitch, SnapPagerController.CardX(Pager.pageItems[(c + 1) % n]));
            }

            // No two cards share a slot.
            Assert.Equal(n, CardXs().Distinct().Count());
        }

        public void Dispose() => Rig.Dispose();
    }
}
