using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

public sealed partial class UiSystem
{
    // Children first, so a group sizes itself from children whose own fitters already ran.
    private void LayoutNode(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutNode(children[i]);
        }

        if (node.GetComponent<ContentSizeFitter>() is { IsDestroyed: false, Enabled: true } fitter)
        {
            fitter.Apply(TextMeasurer);
        }

        if (LayoutUtility.EnabledLayoutGroup(node) is { } group)
        {
            group.Arrange(TextMeasurer);
        }
    }
}
