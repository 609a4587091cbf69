/*
 * Checks what Node.Instantiate produces from an inactive template: an independent copy of the tree
 * whose references into the template point at the matching nodes and components of the copy, while
 * references to nodes outside it stay as they were. BuildCell makes the template for the first
 * three tests, and its CellView component holds references, collections and counters that show
 * what was copied, redirected or shared. The animator test builds its own small tree. Templates
 * are switched off before cloning, so a test that needs a live copy activates it first.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class InstantiateTests
{
    [Fact]
    public void Clone_CopiesTreeLayoutAndComponents_RedirectingInnerReferences()
    {
        var f = new UiFixture();
        var outside = f.CanvasNode.CreateChild("Outside");
        var template = BuildCell(f.CanvasNode, outside);
        var list = f.CanvasNode.CreateChild("List");

        var copy = Node.Instantiate(template, list);
        var view = copy.GetComponent<CellView>()!;
        var original = template.GetComponent<CellView>()!;

        Assert.Equal("Cell", copy.Name);
        Assert.Same(list, copy.Parent);
        Assert.Equal(template.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(template.SizeDelta, copy.SizeDelta);
        Assert.False(copy.ActiveSelf);
        Assert.NotSame(original, view);
        Assert.Same(copy.Find("Label")!.GetComponent<Text>(), view.Label);
        Assert.Same(copy.Find("Label/Icon"), view.Icon);
        // Outside is not a descendant of the template, so it has no counterpart in the copy and
        // must stay the same node.
        Assert.Same(outside, view.Outside);
        Assert.Equal([copy.Find("Label")!, copy.Find("Label/Icon")!], view.Parts);
        // The copy's Parts holds two entries of its own; if it shared the template's list,
        // redirected nodes could turn up here.
        Assert.Equal(2, original.Parts.Count);
        // The copy starts from the template's count and its own Awake adds one, even though the
        // copy is inactive.
        Assert.Equal(original.AwakeCount + 1, view.AwakeCount);
        Assert.Equal("Hello", view.Label!.Value);
    }

    [Fact]
    public void Clone_CollectionsAreCopiedNotShared()
    {
        var f = new UiFixture();
        var template = BuildCell(f.CanvasNode, f.CanvasNode);
        var original = template.GetComponent<CellView>()!;
        original.Numbers.Add(1);
        original.Seen.Add(5);
        original.ByName["icon"] = template.Find("Label/Icon")!;
        // One slot lies inside the template and one outside, so a single array shows both
        // outcomes: slot 0 is redirected and slot 1 is kept.
        original.Slots = [template.Find("Label")!, f.CanvasNode];

        var copy = Node.Instantiate(template, f.CanvasNode);
        var view = copy.GetComponent<CellView>()!;
        // Adding to the copy after cloning exposes a shared collection, because the new element
        // would then appear in the original too.
        view.Numbers.Add(2);
        view.Seen.Add(6);

        Assert.Equal([1], original.Numbers);
        Assert.Equal([1, 2], view.Numbers);
        Assert.Equal([5], original.Seen);
        Assert.True(view.Seen.SetEquals([5, 6]));
        Assert.Same(copy.Find("Label/Icon"), view.ByName["icon"]);
        Assert.Same(copy.Find("Label"), view.Slots![0]);
        Assert.Same(f.CanvasNode, view.Slots[1]);
        Assert.Same(template.Find("Label"), original.Slots[0]);
    }

    [Fact]
    public void Clone_ButtonHandlerBoundToTemplateComponent_CallsTheCopy()
    {
        var f = new UiFixture();
        var template = BuildCell(f.CanvasNode, f.CanvasNode);
        var a = Node.Instantiate(template, f.CanvasNode);
        var b = Node.Instantiate(template, f.CanvasNode);
        a.SetActive(true);
        b.SetActive(true);
        // Both copies start at the template's position; moving one 300 units away clears the
        // 120-unit cell height, so each click can reach its own cell.
        b.AnchoredPosition = new Vector2(0, -300);
        int outerCalls = 0;
        // This handler is added to one copy after cloning, so the click on the other copy must not
        // raise it.
        a.GetComponent<Button>()!.OnClick += () => outerCalls++;

        f.Runtime.Click(b);
        f.Runtime.Click(a);

        Assert.Equal(1, a.GetComponent<CellView>()!.Clicks);
        Assert.Equal(1, b.GetComponent<CellView>()!.Clicks);
        Assert.Equal(0, template.GetComponent<CellView>()!.Clicks);
        Assert.Equal(1, outerCalls);
    }

    [Fact]
    public void Clone_AnimatorStatesTargetTheCopy()
    {
        var f = new UiFixture();
        var template = f.CanvasNode.CreateChild("Badge");
        var star = template.CreateChild("Star");
        var animator = template.AddComponent<StateAnimator>();
        // Scale names no target and acts on the animator's own node, while Rotate names a child
        // explicitly; the copy has to resolve both within its own tree.
        animator.AddState("Pop", 0.1f).Scale(Vector2.Zero, Vector2.One).Rotate(0, 90, star);
        template.SetActive(false);

        var copy = Node.Instantiate(template, f.CanvasNode);
        copy.SetActive(true);
        f.Step(10);

        Assert.Equal(Vector2.One, copy.LocalScale);
        Assert.Equal(90f, copy.Find("Star")!.LocalRotation);
        // The template's star must still be at 0 degrees, which shows that the copied state no
        // longer drives the node it was written for.
        Assert.Equal(0f, star.LocalRotation);
        Assert.Equal(Vector2.One, template.LocalScale);
    }

    private static Node BuildCell(Node parent, Node outside)
    {
        var cell = parent.CreateChild("Cell");
        cell.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(300, 120));
        cell.AddComponent<Image>();
        var button = cell.AddComponent<Button>();
        var label = cell.CreateChild("Label");
        var text = label.AddComponent(new Text { Value = "Hello" });
        var icon = label.CreateChild("Icon");
        var view = cell.AddComponent<CellView>();
        view.Label = text;
        view.Icon = icon;
        view.Outside = outside;
        view.Parts.Add(label);
        view.Parts.Add(icon);
        // The delegate's target is the template's CellView, so a clone has to rebind it for clicks
        // to be counted on the copy.
        button.OnClick += view.OnClicked;
        // Deactivation comes last, so the components are added while the cell is still active and
        // the template has already been through Awake when it is cloned.
        cell.SetActive(false);
        return cell;
    }

    private sealed class CellView : Component
    {
        public Text? Label { get; set; }

        public Node? Icon { get; set; }

        public Node? Outside { get; set; }

        public List<Node> Parts { get; } = [];

        public List<int> Numbers { get; } = [];

        public HashSet<int> Seen { get; } = [];

        public Dictionary<string, Node> ByName { get; } = new(StringComparer.Ordinal);

        public Node[]? Slots { get; set; }

        public int Clicks { get; private set; }

        public int AwakeCount { get; private set; }

        public void OnClicked() => Clicks++;

        protected internal override void Awake() => AwakeCount++;
    }
}
