using System.Numerics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using GColor = Chromavelle.Engine.Graphics.Color;

namespace Chromavelle.Engine.Animation;

/// <summary>
/// A named state: property tracks played over <see cref="Duration"/> seconds, and named operations called
/// at given times (start, end or in between). Targets default to the animator's node.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTrack> _tracks = [];
    private readonly List<(float Time, string Operation)> _events = [];

    internal AnimatorState(StateAnimator animator, string name, float duration)
    {
        Animator = animator;
        Name = name;
        Duration = Math.Max(0f, duration);
    }

    public string Name { get; }

    public float Duration { get; set; }

    /// <summary>Starts over at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Maps linear progress 0..1 to eased progress; linear when null.</summary>
    public Func<float, float>? Ease { get; set; }

    internal StateAnimator Animator { get; }

    internal List<(float Time, string Operation)> Events => _events;

    internal IReadOnlyList<AnimatorTrack> Tracks => _tracks;

    /// <summary>Anchored position from <paramref name="from"/> (or wherever the node is, when null) to <paramref name="to"/>.</summary>
    public AnimatorState Move(Vector2? from, Vector2 to, Node? target = null) =>
        Add(new AnimatorTrack(TrackProperty.Position, target, null, Pack(from), Pack(to)));

    public AnimatorState Scale(Vector2? from, Vector2 to, Node? target = null) =>
        Add(new AnimatorTrack(TrackProperty.Scale, target, null, Pack(from), Pack(to)));

    public AnimatorState Rotate(float? from, float to, Node? target = null) =>
        Add(new AnimatorTrack(TrackProperty.Rotation, target, null, from is float f ? new Vector4(f, 0, 0, 0) : null, new Vector4(to, 0, 0, 0)));

    /// <summary>Alpha of a group (the target node's group when null).</summary>
    public AnimatorState Alpha(float? from, float to, CanvasGroup? group = null) =>
        Add(new AnimatorTrack(TrackProperty.Alpha, null, group, from is float f ? new Vector4(f, 0, 0, 0) : null, new Vector4(to, 0, 0, 0)));

    public AnimatorState Color(Graphic graphic, GColor? from, GColor to) =>
        Add(new AnimatorTrack(TrackProperty.Color, null, graphic, from is GColor c ? Pack(c) : null, Pack(to)));

    /// <summary>Scale through keys of (seconds into the state, value).</summary>
    public AnimatorState ScaleKeys(Node? target, params (float Time, Vector2 Value)[] keys) =>
        Add(new AnimatorTrack(TrackProperty.Scale, target, null, null, default) { Keys = PackKeys(keys) });

    public AnimatorState MoveKeys(Node? target, params (float Time, Vector2 Value)[] keys) =>
        Add(new AnimatorTrack(TrackProperty.Position, target, null, null, default) { Keys = PackKeys(keys) });

    /// <summary>Any other property: called with the eased progress 0..1 every frame of the state.</summary>
    public AnimatorState Custom(Action<float> apply) =>
        Add(new AnimatorTrack(TrackProperty.Custom, null, null, null, default) { CustomApply = apply });

    public AnimatorState OnStart(string operation) => At(0f, operation);

    /// <summary>Calls the operation when the state has played to its end (each round when looping).</summary>
    public AnimatorState OnEnd(string operation) => At(float.PositiveInfinity, operation);

    /// <summary>Calls a named operation <paramref name="seconds"/> into the state.</summary>
    public AnimatorState At(float seconds, string operation)
    {
        _events.Add((seconds, operation));
        return this;
    }

    internal AnimatorState CloneFor(StateAnimator owner, Func<object, object> map)
    {
        var copy = new AnimatorState(owner, Name, Duration) { Loop = Loop, Ease = Ease };
        copy._events.AddRange(_events);
        foreach (var t in _tracks)
        {
            copy._tracks.Add(t.CloneMapped(map));
        }

        return copy;
    }

    internal void Begin()
    {
        foreach (var t in _tracks)
        {
            t.Begin(Animator.Node);
        }
    }

    internal void Apply(float time)
    {
        float progress = Progress(time);
        foreach (var t in _tracks)
        {
            t.Apply(Animator.Node, time, progress);
        }
    }

    internal float Progress(float time)
    {
        float p = Duration <= 0f ? 1f : Math.Clamp(time / Duration, 0f, 1f);
        return Ease is null ? p : Ease(p);
    }

    private static Vector4? Pack(Vector2? v) => v is Vector2 p ? new Vector4(p.X, p.Y, 0, 0) : null;

    private static Vector4 Pack(Vector2 v) => new(v.X, v.Y, 0, 0);

    private static Vector4 Pack(GColor c) => new(c.R, c.G, c.B, c.A);

    private static (float, Vector4)[] PackKeys((float Time, Vector2 Value)[] keys)
    {
        var packed = new (float, Vector4)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            packed[i] = (keys[i].Time, Pack(keys[i].Value));
        }

        return packed;
    }

    private AnimatorState Add(AnimatorTrack track)
    {
        _tracks.Add(track);
        return this;
    }
}
