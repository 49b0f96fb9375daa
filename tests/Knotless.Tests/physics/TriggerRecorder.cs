using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Physics;

/// <summary>Records the trigger reports its object receives as "Enter other", "Stay other", "Exit other".</summary>
internal sealed class TriggerRecorder : Component
{
    public List<string> Events { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("Enter " + other.SceneObject.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("Stay " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit " + other.SceneObject.Name);

    /// <summary>The events of the latest step, joined with commas, and forgets them.</summary>
    public string Take()
    {
        var s = string.Join(",", Events);
        Events.Clear();
        return s;
    }
}
