/*
 * Drives one property of a node or component while an animator state plays. AnimatorState calls
 * Begin on entry to fix the start value, then Apply with the seconds played and the eased
 * progress. Values travel as Vector4, so one interpolation serves positions, scales, angles,
 * alphas and colours; Read and Write must therefore use the same component layout for a property.
 */
using System.Numerics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using GColor = Chromavelle.Engine.Graphics.Color;

namespace Chromavelle.Engine.Animation;

/// <summary>One animated property. Kept as data, not closures, so that a cloned animator can retarget it.</summary>
internal sealed class AnimatorTrack(TrackProperty property, Node? node, Component? component, Vector4? from, Vector4 to)
{
    private Vector4 _start;

    public TrackProperty Property { get; } = property;

    public Node? TargetNode { get; private set; } = node;

    public Component? TargetComponent { get; private set; } = component;

    public Vector4? From { get; } = from;

    public Vector4 To { get; } = to;

    public (float Time, Vector4 Value)[]? Keys { get; init; }

    public Action<float>? CustomApply { get; init; }

    /// <summary>
    /// Null targets stay null, so the clone follows its new owner's node. The key array and the
    /// custom delegate are shared with the source, while _start is not copied and stays zero until
    /// Begin runs.
    /// </summary>
    public AnimatorTrack CloneMapped(Func<object, object> map) =>
        new(Property, TargetNode is null ? null : (Node)map(TargetNode), TargetComponent is null ? null : (Component)map(TargetComponent), From, To)
        {
            Keys = Keys,
            CustomApply = CustomApply,
        };

    /// <summary>
    /// Without a From, the pose at entry becomes the start, so the motion continues from wherever
    /// the node is.
    /// </summary>
    public void Begin(Node owner) => _start = From ?? Read(owner);

    public void Apply(Node owner, float time, float progress)
    {
        switch (Property)
        {
            case TrackProperty.Custom:
                CustomApply?.Invoke(progress);
                return;
            default:
                // Keys are sampled by raw seconds, so easing does not touch them. Lerp does not
                // clamp, so an ease that returns 1.1 carries the value past To by a tenth of the
                // distance.
                Write(owner, Keys is { Length: > 0 } keys ? Sample(keys, time) : Vector4.Lerp(_start, To, progress));
                return;
        }
    }

    /// <summary>
    /// Keys must be in ascending time. Before the first key and after the last, that key's value
    /// holds; of two keys at one time, the earlier applies at that instant and the later just after
    /// it.
    /// </summary>
    private static Vector4 Sample((float Time, Vector4 Value)[] keys, float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                // With keys at 0.2 s and 0.6 s, a time of 0.3 s gives 0.1 / 0.4, a quarter of the
                // way.
                return Vector4.Lerp(v0, v1, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
            }
        }

        return keys[^1].Value;
    }

    private Node NodeOf(Node owner) => TargetNode ?? owner;

    private CanvasGroup Group(Node owner) => TargetComponent as CanvasGroup ?? NodeOf(owner).GetComponent<CanvasGroup>()
        ?? throw new InvalidOperationException($"An alpha track needs a group on '{NodeOf(owner).Path}'.");

    private Graphic Graphic(Node owner) => TargetComponent as Graphic ?? NodeOf(owner).GetComponent<Graphic>()
        ?? throw new InvalidOperationException($"A colour track needs a graphic on '{NodeOf(owner).Path}'.");

    private Vector4 Read(Node owner)
    {
        switch (Property)
        {
            case TrackProperty.Position:
                var p = NodeOf(owner).AnchoredPosition;
                return new Vector4(p.X, p.Y, 0, 0);
            case TrackProperty.Scale:
                var s = NodeOf(owner).LocalScale;
                return new Vector4(s.X, s.Y, 0, 0);
            case TrackProperty.Rotation:
                return new Vector4(NodeOf(owner).LocalRotation, 0, 0, 0);
            case TrackProperty.Alpha:
                return new Vector4(Group(owner).Alpha, 0, 0, 0);
            case TrackProperty.Color:
                var c = Graphic(owner).Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            // Custom tracks have no From, so Begin gets here; Apply returns before using this
            // zero.
            default:
                return default;
        }
    }

    private void Write(Node owner, Vector4 v)
    {
        switch (Property)
        {
            case TrackProperty.Position:
                NodeOf(owner).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TrackProperty.Scale:
                NodeOf(owner).LocalScale = new Vector2(v.X, v.Y);
                break;
            case TrackProperty.Rotation:
                NodeOf(owner).LocalRotation = v.X;
                break;
            case TrackProperty.Alpha:
                Group(owner).Alpha = v.X;
                break;
            case TrackProperty.Color:
                Graphic(owner).Color = new GColor(v.X, v.Y, v.Z, v.W);
                break;
        }
    }
}
