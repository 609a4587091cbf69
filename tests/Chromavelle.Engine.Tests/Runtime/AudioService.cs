/*
 * Records which of its hooks ran, so that tests of PersistentSingleton can tell the kept instance
 * from a duplicate, whose FirstAwakeRan stays false and whose Updates stays 0.
 */
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.Tests.Runtime;

/// <summary>An application-wide component as the game declares one.</summary>
internal sealed class AudioService : PersistentSingleton<AudioService>
{
    public bool FirstAwakeRan { get; private set; }

    public bool InstanceDestroyRan { get; private set; }

    public int Updates { get; private set; }

    protected override void OnFirstAwake() => FirstAwakeRan = true;

    protected override void OnInstanceDestroy() => InstanceDestroyRan = true;

    protected internal override void Update() => Updates++;
}
