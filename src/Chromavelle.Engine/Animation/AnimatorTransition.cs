/*
 * Decides when a StateAnimator may leave a state. The fluent When methods add conditions that
 * Holds requires together. The animator tests its transitions in the order they were added and
 * takes the first one that holds and whose target exists, calling ConsumeTriggers before it enters
 * that target.
 */
namespace Chromavelle.Engine.Animation;

/// <summary>A move from one state (or any state) to another when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    private readonly List<Condition> _conditions = [];

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state; null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    /// <summary>Waits until the source state has played to its end.</summary>
    public bool HasExitTime { get; private set; }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        // Stored as 1 or 0 so that bools and integers share one record; Holds turns it back with
        // != 0.
        _conditions.Add(new Condition(ConditionKind.Bool, parameter, value ? 1 : 0, AnimatorCompare.Equal));
        return this;
    }

    public AnimatorTransition WhenInteger(string parameter, AnimatorCompare compare, int value)
    {
        _conditions.Add(new Condition(ConditionKind.Integer, parameter, value, compare));
        return this;
    }

    /// <summary>Fires once per <see cref="StateAnimator.SetTrigger"/>; the trigger is consumed.</summary>
    public AnimatorTransition WhenTrigger(string parameter)
    {
        _conditions.Add(new Condition(ConditionKind.Trigger, parameter, 0, AnimatorCompare.Equal));
        return this;
    }

    public AnimatorTransition AfterEnd()
    {
        HasExitTime = true;
        return this;
    }

    internal bool Holds(StateAnimator animator, bool stateFinished)
    {
        // The animator never reports a looping state as finished, so AfterEnd blocks leaving one.
        if (HasExitTime && !stateFinished)
        {
            return false;
        }

        // A parameter that was never set reads as false or 0, and with no conditions the
        // transition holds at once.
        foreach (var c in _conditions)
        {
            bool ok = c.Kind switch
            {
                ConditionKind.Bool => animator.GetBool(c.Parameter) == (c.Value != 0),
                ConditionKind.Trigger => animator.IsTriggerSet(c.Parameter),
                _ => Compare(animator.GetInteger(c.Parameter), c.Compare, c.Value),
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Kept apart from Holds so that a failed test leaves triggers set: a trigger paired with
    /// "greater than 3" waits while the integer is 2 and is used up once it reaches 4.
    /// </summary>
    internal void ConsumeTriggers(StateAnimator animator)
    {
        foreach (var c in _conditions)
        {
            if (c.Kind == ConditionKind.Trigger)
            {
                animator.ResetTrigger(c.Parameter);
            }
        }
    }

    private static bool Compare(int actual, AnimatorCompare compare, int value) => compare switch
    {
        AnimatorCompare.Equal => actual == value,
        AnimatorCompare.NotEqual => actual != value,
        AnimatorCompare.Greater => actual > value,
        _ => actual < value,
    };

    private enum ConditionKind
    {
        Bool,
        Integer,
        Trigger,
    }

    private readonly record struct Condition(ConditionKind Kind, string Parameter, int Value, AnimatorCompare Compare);
}
