using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Hosting;

/// <summary>The engine passes every host registers, in order: input first, then the UI pass.</summary>
public static class EngineSystems
{
    public static UiSystem AddDefaults(GameRuntime runtime)
    {
        var ui = UiSystem.AddTo(runtime);

        // Scripts click nodes where a user would, after the same checks: visible, on screen, not covered.
        runtime.Automation.NodeLocator = node =>
        {
            try
            {
                return NodeTarget.At(UiTestExtensions.ClickablePoint(runtime, node));
            }
            catch (InvalidOperationException ex)
            {
                return NodeTarget.Fails(ex.Message);
            }
        };
        return ui;
    }
}
